/*
 * Checks the ground warnings alone, with no boss and no host: the unit meshes, the growth of the
 * fill, and the reuse of finished warnings. SpawnCircle and SpawnLane place a warning, ticking the
 * scene makes its fill grow, and shortly after its duration it returns to a static pool. That pool
 * outlives a single scene, so the constructor resets statics, clock and scene before each test;
 * otherwise the pool counts would depend on which tests ran earlier.
 */
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>The boss's ground warnings: the two shapes, how the fill grows, how long a warning lives, the pool.</summary>
[Collection(SceneCollection.Name)]
public sealed class BossTelegraphTests : IDisposable
{
    const float Frame = 1f / 60f;

    public BossTelegraphTests()
    {
        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.TimeScale = 1f;
        Scene.Reset();
    }

    public void Dispose() => Scene.Reset();

    static void Run(float seconds)
    {
        // Rounded, not truncated: a division that comes out just under a whole number, such as
        // 29.9999 for half a second, would otherwise lose a frame.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Scene.Current.Tick(Frame);
    }

    // Which way a triangle faces, by our meshes' winding.
    static Vector3 Facing(MeshData mesh, int triangle)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        // The cross product of two edges is perpendicular to the triangle. Callers use only the
        // sign of its Y, which flips when the winding is reversed.
        return Vector3.Cross(p[i[3 * triangle + 1]] - p[i[3 * triangle]], p[i[3 * triangle + 2]] - p[i[3 * triangle]]);
    }

    [Fact]
    public void The_disc_and_the_lane_are_the_shapes_named_and_face_up_like_every_ground_mesh()
    {
        var disc = BossTelegraph.Disc;
        var rect = BossTelegraph.Rect;
        Assert.Equal("BossDisc", disc.Name);
        // One centre vertex and 40 on the rim make a fan of 40 triangles. Neighbours on the rim
        // are 9 degrees apart, so starting from vertex 1 at +Z, vertex 11 is ten steps or 90
        // degrees on, at +X.
        Assert.Equal(41, disc.VertexCount);
        Assert.Equal(40, disc.TriangleCount);
        Assert.Equal(Vector3.Zero, disc.Positions[0]);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.5f), disc.Positions[1]) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0f), disc.Positions[11]) < 1e-6f);
        Assert.Equal("BossRect", rect.Name);
        Assert.Equal(4, rect.VertexCount);
        // The near edge lies at z = 0 instead of the middle, so stretching the mesh along Z moves
        // only its far end.
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), rect.BoundsMin);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), rect.BoundsMax);

        // The wanted side comes from the platform's own disc rather than a fixed sign, so the
        // check follows whatever winding its meshes use.
        float up = MathF.Sign(Facing(PrimitiveMeshes.Disc, 0).Y);
        for (int t = 0; t < disc.TriangleCount; t++) Assert.Equal(up, MathF.Sign(Facing(disc, t).Y));
        for (int t = 0; t < rect.TriangleCount; t++) Assert.Equal(up, MathF.Sign(Facing(rect, t).Y));
    }

    [Fact]
    public void A_disc_of_radius_four_fills_to_half_at_half_time_and_goes_back_to_the_pool_at_its_end_plus_a_moment()
    {
        var t = BossTelegraph.SpawnCircle(null, new Vector3(3f, 5f, -2f), 4f, 1f);
        // The height given, 5, is dropped: warnings lie at one fixed height above the ground.
        Assert.Equal(new Vector3(3f, BossTelegraph.Height, -2f), t.SceneObject.Position);
        // The unit disc has radius 0.5, so radius 4 needs a scale of 8.
        Assert.Equal(new Vector3(8f, 1f, 8f), t.SceneObject.Find("Base")!.LocalScale);
        Assert.Equal(Vector3.Zero with { Y = 1f }, t.FillScale);
        Assert.Equal(BossTelegraph.BaseColor, t.BaseRenderer!.Properties.BaseColor);
        Assert.Equal(BossTelegraph.FillColor, t.FillRenderer!.Properties.BaseColor);
        Assert.NotEqual(BlendMode.Opaque, t.FillRenderer.Blend);

        Run(0.5f);
        // Half the time gives half the full scale of 8. One decimal leaves room for a small timing
        // error.
        Assert.Equal(4f, t.FillScale.X, 1);
        Assert.Equal(4f, t.FillScale.Z, 1);
        Run(0.5f);
        Assert.Equal(8f, t.FillScale.X, 4);
        // Full at the end of its second but still showing; it is released only within the next 0.1
        // s.
        Assert.True(t.Running);
        Run(0.1f);
        Assert.False(t.Running);
        Assert.Equal(1, BossTelegraph.PooledCount);
    }

    [Fact]
    public void A_lane_starts_at_its_origin_and_fills_forward_at_full_width()
    {
        // The direction's upward part is ignored: (0, 5, 1) flattens to plain +Z, so the lane is
        // not tilted or shortened.
        var t = BossTelegraph.SpawnLane(null, new Vector3(2f, 1f, 0f), new Vector3(0f, 5f, 1f), 10f, 3f, 1f);
        var obj = t.SceneObject;
        var fill = obj.Find("Fill")!;
        Assert.Equal(BossTelegraph.Height, obj.Position.Y, 5);
        // Corners of the whole lane, in the world.
        var baseChild = obj.Find("Base")!;
        var near = baseChild.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        var far = baseChild.TransformPoint(new Vector3(0.5f, 0f, 1f));
        // A width of 3 about x = 2 spans 0.5 to 3.5. Taking the larger and the smaller X keeps the
        // check independent of which corner falls on which side.
        Assert.Equal(3.5f, MathF.Max(near.X, far.X), 4);
        Assert.Equal(0.5f, MathF.Min(near.X, far.X), 4);
        Assert.Equal(0f, near.Z, 4);
        Assert.Equal(10f, far.Z, 4);
        Run(0.5f);
        // At half time the fill's far end is at 5 of 10 m, while its width is already the full 3.
        Assert.Equal(5f, fill.TransformPoint(new Vector3(0f, 0f, 1f)).Z, 1);
        Assert.Equal(3f, t.FillScale.X, 4);
    }

    [Fact]
    public void A_direction_with_no_ground_part_points_forward_and_a_short_warning_lasts_five_hundredths()
    {
        // Straight up leaves nothing once flattened, and a zero vector has no direction to
        // normalise, so +Z stands in. The duration of 0.01 s is raised to the minimum.
        var t = BossTelegraph.SpawnLane(null, Vector3.Zero, Vector3.UnitY, 4f, 1f, 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, t.SceneObject.Forward) < 1e-5f);
        Assert.Equal(BossTelegraph.MinDuration, t.Duration);
    }

    [Fact]
    public void Two_slams_in_a_row_make_two_warnings_and_a_third_after_both_reuses_the_one_pooled_last()
    {
        var a = BossTelegraph.SpawnCircle(null, Vector3.Zero, 2f, 0.2f);
        // The second starts while the first is still running, so it cannot take the first one's
        // object, and it also finishes later.
        Run(0.1f);
        var b = BossTelegraph.SpawnCircle(null, Vector3.Zero, 2f, 0.2f);
        Assert.NotSame(a, b);
        Run(0.5f);
        Assert.Equal(2, BossTelegraph.PooledCount);
        var c = BossTelegraph.SpawnCircle(null, Vector3.Zero, 2f, 0.2f);
        // The pool hands back the latest arrival first; the second warning ended last, so it is
        // the one reused.
        Assert.Same(b, c);
    }

    [Fact]
    public void A_warning_torn_down_with_its_scene_is_skipped()
    {
        var a = BossTelegraph.SpawnCircle(null, Vector3.Zero, 2f, 0.05f);
        Run(0.2f);
        Assert.Equal(1, BossTelegraph.PooledCount);
        // The reset destroys the pooled warning's object while the static pool can still refer to
        // it, so the next spawn must pass over the dead entry and build a live one.
        Scene.Reset();
        var b = BossTelegraph.SpawnCircle(null, Vector3.Zero, 2f, 0.05f);
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive);
    }
}
