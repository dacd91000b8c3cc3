using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Director;

/// <summary>A grid that walks onto a 0.6 m dais: the dais is walkable, but never ground for an enemy.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaisedGroundTests : BlockOnFloor
{
    public RaisedGroundTests()
        : base(new Vector3(0f, 0.3f, 0f), new Vector3(4f, 0.6f, 4f), "dais", new NavGridSettings { MaxFloorHeight = 1f, StepHeight = 1f })
    {
    }

    [Fact]
    public void A_spot_on_the_dais_is_moved_down_to_the_first_ring_that_reaches_the_floor()
    {
        Assert.True(NavGrid.Current!.SamplePosition(new Vector3(0f, 0.6f, 0f), 0.5f, out var top));
        Assert.Equal(0.6f, top.Position.Y, 3);

        Assert.True(GameDirector.TryGroundPoint(new Vector3(0f, 0.6f, 0f), out var point));
        // Rings 0 and 1 stay on the dais (2 m from its centre to its edge); ring 2 starts 3 m towards +z.
        Assert.Equal(new Vector3(0f, 0f, 3f), point);
    }
}
