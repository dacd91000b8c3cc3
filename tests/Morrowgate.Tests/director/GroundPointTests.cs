using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Director;

/// <summary>A 20 × 20 m floor with a 4 × 4 m block on the origin: where an enemy may stand.</summary>
[Collection(SceneCollection.Name)]
public sealed class GroundPointTests : BlockOnFloor
{
    public GroundPointTests() : base(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "block", new NavGridSettings())
    {
    }

    [Fact]
    public void A_spot_over_the_floor_gives_the_floor_under_it()
    {
        Assert.True(GameDirector.TryGroundPoint(new Vector3(5f, 1f, -4f), out var point));
        Assert.Equal(new Vector3(5f, 0f, -4f), point);
    }

    [Fact]
    public void A_spot_inside_an_obstacle_is_moved_to_the_first_ring_sample_that_reaches_the_floor()
    {
        // The block grown by the agent radius leaves the origin 2.5 m from the floor: ring 0 misses, the first
        // sample of ring 1 (1.5 m toward +z) finds the edge 1 m further.
        Assert.True(GameDirector.TryGroundPoint(Vector3.Zero, out var point));
        Assert.Equal(0f, point.X, 3);
        Assert.Equal(2.5f, point.Z, 1);
        Assert.Equal(0f, point.Y);
    }

    [Fact]
    public void Far_from_any_floor_the_zombie_marker_is_the_fallback_and_without_one_the_wanted_spot_is_a_failure()
    {
        var far = new Vector3(40f, 0f, 40f);
        // No zombie marker: the fallback looks around the origin, inside the block, and finds nothing within 2 m.
        Assert.False(GameDirector.TryGroundPoint(far, out var point));
        Assert.Equal(far, point);

        var marker = new SceneObject("ZombieSpawn") { LocalPosition = new Vector3(6f, 0f, 6f) };
        marker.SetActive(false);
        marker.AddComponent<SpawnPoint>().kind = SpawnPoint.Kind.Zombie;
        marker.SetActive(true);
        Assert.True(GameDirector.TryGroundPoint(far, out point));
        Assert.Equal(new Vector3(6f, 0f, 6f), point);
    }
}
