/*
 * Checks that ViewFrustum drops boxes outside the camera's view without ever dropping one that
 * shows. ViewProjection builds the camera matrix, ViewFrustum.FromViewProjection derives the
 * frustum from it, and OnScreen projects single points through the same matrix as an independent
 * judge. The random test compares the two over thousands of boxes; the others cover chosen edge
 * cases and the bounds of a transformed box.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

public class ViewFrustumTests
{
    /// <summary>
    /// Row-vector order, so the view comes before the projection. The far plane lies at 200, which
    /// the box at Z = 400 further down relies on.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, float aspect = 16f / 9f)
    {
        var rotation = GameMath.LookRotation(Vector3.Normalize(target - eye));
        return CameraProjection.View(eye, rotation) * CameraProjection.PerspectiveGl(50f, aspect, 0.3f, 200f);
    }

    /// <summary>
    /// A point shows when its clip X, Y and Z each lie between -W and W. W must also be positive,
    /// which rules out points level with the eye or behind it.
    /// </summary>
    static bool OnScreen(Vector3 p, in Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        // The game's top-down view, a low view along the ground, and one looking straight down.
        { new Vector3(0f, 14f, -10f), Vector3.Zero },
        { new Vector3(-12f, 2f, 5f), new Vector3(10f, 1f, 0f) },
        { new Vector3(3f, 25f, 3.01f), new Vector3(3f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void No_box_with_a_point_on_screen_is_dropped_and_boxes_far_outside_are(Vector3 eye, Vector3 target)
    {
        var m = ViewProjection(eye, target);
        var frustum = ViewFrustum.FromViewProjection(m);
        // The fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var random = new Random(17);
        int seen = 0, dropped = 0;
        for (int n = 0; n < 4000; n++)
        {
            var centre = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 20f - 5f, random.NextSingle() * 120f - 60f);
            var half = new Vector3(random.NextSingle() * 3f, random.NextSingle() * 3f, random.NextSingle() * 3f) + new Vector3(0.01f);
            var min = centre - half;
            var max = centre + half;
            bool visible = false;
            // Corners, face centres and inner points: a box partly on screen shows at least one of them.
            for (int k = 0; k < 64 && !visible; k++)
            {
                // The first eight samples are the corners, one bit per axis: k = 5 is binary 101
                // and gives (1, 0, 1). The other 56 are random points inside the box.
                var t = k < 8 ? new Vector3(k & 1, (k >> 1) & 1, (k >> 2) & 1) : new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                visible = OnScreen(min + (max - min) * t, m);
            }
            bool kept = frustum.Intersects(min, max);
            // Only a visible box that was dropped is an error. A kept box with no sample on screen
            // passes, because the samples can miss a small visible part and culling may keep too
            // much.
            if (visible)
            {
                seen++;
                Assert.True(kept, $"box {min} – {max} shows on screen but was dropped");
            }
            else if (!kept) dropped++;
        }
        Assert.True(seen > 100, $"only {seen} boxes were on screen: the test says nothing");
        Assert.True(dropped > 1000, $"only {dropped} boxes were dropped: culling does nothing");
    }

    [Fact]
    public void A_box_around_the_eye_or_wider_than_the_view_is_kept_and_one_behind_the_eye_is_not()
    {
        var eye = new Vector3(0f, 14f, -10f);
        var m = ViewProjection(eye, Vector3.Zero);
        var frustum = ViewFrustum.FromViewProjection(m);
        Assert.True(frustum.Intersects(eye - Vector3.One, eye + Vector3.One));
        // The ground far beyond the screen's edges on every side, no corner of it on screen.
        Assert.True(frustum.Intersects(new Vector3(-80f, 0f, -80f), new Vector3(80f, 0f, 80f)));
        // The eye is at Z = -10 looking towards positive Z, so this box at eye height lies 18 to
        // 20 units behind it. The next one lies in front but past the far plane.
        Assert.False(frustum.Intersects(new Vector3(-1f, 13f, -30f), new Vector3(1f, 15f, -28f)));
        Assert.False(frustum.Intersects(new Vector3(-1f, 0f, 400f), new Vector3(1f, 1f, 402f)));
    }

    [Fact]
    public void A_moved_box_holds_every_moved_corner()
    {
        var m = Matrix4x4.CreateScale(0.5f, 2f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 0.2f) * Matrix4x4.CreateTranslation(4f, 1f, -2f);
        var min = new Vector3(-1f, 0f, -0.5f);
        var max = new Vector3(2f, 1.5f, 0.5f);
        ViewFrustum.TransformBounds(min, max, m, out var wmin, out var wmax);
        for (int k = 0; k < 8; k++)
        {
            // Each bit of k picks min or max on one axis, which gives the eight corners. The 1e-4
            // below allows for rounding, as the bounds may be reached by a different sum.
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, m);
            Assert.True(p.X >= wmin.X - 1e-4f && p.Y >= wmin.Y - 1e-4f && p.Z >= wmin.Z - 1e-4f, $"{p} below {wmin}");
            Assert.True(p.X <= wmax.X + 1e-4f && p.Y <= wmax.Y + 1e-4f && p.Z <= wmax.Z + 1e-4f, $"{p} above {wmax}");
        }
    }
}
