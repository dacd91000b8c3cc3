/*
 * Checks how spawn markers are kept in one ordered list per kind and how Pick chooses from it.
 * Enabled markers join the list of their kind and disabled ones leave it; Pick wraps a
 * non-negative index around that list, draws at random for a negative one and returns the origin
 * when the list is empty.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Director;

[Collection(SceneCollection.Name)]
public class SpawnPointTests
{
    /// <summary>
    /// The kind is set before the component is added, because adding it already enters the marker
    /// in the list of its kind.
    /// </summary>
    static SpawnPoint Marker(SpawnPoint.Kind kind, float x)
    {
        var obj = new SceneObject($"{kind}{x}") { LocalPosition = new Vector3(x, 0, 0) };
        var marker = new SpawnPoint { kind = kind };
        obj.AddComponent(marker);
        return marker;
    }

    /// <summary>
    /// The lists are static and would otherwise carry markers from one test into the next.
    /// </summary>
    public SpawnPointTests()
    {
        Scene.Reset();
        SpawnPoint.ResetRegistries();
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 3f)]
    [InlineData(4, 2f)]
    public void Pick_takes_the_index_modulo_the_marker_count(int index, float expectedX)
    {
        Marker(SpawnPoint.Kind.Hero, 1);
        Marker(SpawnPoint.Kind.Hero, 2);
        Marker(SpawnPoint.Kind.Hero, 3);
        // A marker of another kind must not count: with four in the list, index 5 would give the
        // second marker instead of 5 mod 3 = 2, the third.
        Marker(SpawnPoint.Kind.Zombie, 9);
        Assert.Equal(expectedX, SpawnPoint.Pick(SpawnPoint.Kind.Hero, index).X);
    }

    /// <summary>
    /// An empty list has no valid remainder or random index, so both kinds of index must end at the
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    public void Pick_of_a_kind_without_markers_is_the_origin(int index)
    {
        Marker(SpawnPoint.Kind.Hero, 1);
        Assert.Equal(Vector3.Zero, SpawnPoint.Pick(SpawnPoint.Kind.Zombie, index));
    }

    [Fact]
    public void A_negative_index_draws_a_random_marker()
    {
        Marker(SpawnPoint.Kind.Zombie, 4);
        for (int i = 0; i < 20; i++) Assert.Equal(4f, SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1).X);

        Marker(SpawnPoint.Kind.Zombie, 5);
        var seen = new HashSet<float>();
        // With two markers and an even draw, 200 tries all but rule out missing one.
        for (int i = 0; i < 200; i++) seen.Add(SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1).X);
        Assert.Equal(new HashSet<float> { 4f, 5f }, seen);
    }

    [Fact]
    public void A_marker_enabled_again_moves_to_the_end_of_its_list()
    {
        var first = Marker(SpawnPoint.Kind.Hero, 1);
        Marker(SpawnPoint.Kind.Hero, 2);
        first.Enabled = false;
        Assert.Equal(2f, SpawnPoint.Pick(SpawnPoint.Kind.Hero, 0).X);
        first.Enabled = true;
        // Enabling appends instead of restoring the old place, so index 0 stays with the second
        // marker.
        Assert.Equal(2f, SpawnPoint.Pick(SpawnPoint.Kind.Hero, 0).X);
        Assert.Equal(1f, SpawnPoint.Pick(SpawnPoint.Kind.Hero, 1).X);
    }

    [Fact]
    public void Deactivating_the_marker_object_takes_it_out_of_the_list()
    {
        var marker = Marker(SpawnPoint.Kind.Hero, 1);
        marker.SceneObject.SetActive(false);
        Assert.Equal(0, SpawnPoint.Count(SpawnPoint.Kind.Hero));
    }
}
