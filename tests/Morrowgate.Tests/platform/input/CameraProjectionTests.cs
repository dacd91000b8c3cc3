/*
 * Checks that the matrices used for drawing agree with the separate pixel maths of CameraRay, and
 * that depth follows the OpenGL range. One test sends a world point through both paths and
 * compares the pixels; the other checks depth at the near and far planes.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Platform.Input;

public class CameraProjectionTests
{
    static readonly Vector2 s_Screen = new(1280f, 720f);

    [Theory]
    [InlineData(0f, 50f, 3f, -1f, 20f)]
    [InlineData(135f, 35f, -4f, 2f, 9f)]
    [InlineData(300f, 80f, 0.5f, 6f, 40f)]
    public void The_drawn_pixel_is_the_one_the_camera_ray_picks(float yaw, float pitch, float right, float up, float ahead)
    {
        var position = new Vector3(2f, 15f, -12.5f);
        var rotation = Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(yaw), GameMath.DegToRad(pitch), 0f);
        // Placed in camera axes and then turned into world space, so each row is sure to lie ahead
        // of the camera.
        var world = position + Vector3.Transform(new Vector3(right, up, ahead), rotation);

        // Vectors are rows here, so the view matrix comes first in the product.
        var clip = Vector4.Transform(new Vector4(world, 1f),
            CameraProjection.View(position, rotation) * CameraProjection.PerspectiveGl(45f, s_Screen.X / s_Screen.Y, 0.3f, 300f));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Maps -1..1 to pixels, with y flipped because pixel rows grow downwards: (0, 0) gives
        // (640, 360).
        var drawn = new Vector2((ndc.X + 1f) * 0.5f * s_Screen.X, (1f - ndc.Y) * 0.5f * s_Screen.Y);

        Assert.True(CameraRay.TryWorldToScreen(position, rotation, 45f, s_Screen, world, out var picked));
        Assert.True(Vector2.Distance(picked, drawn) < 0.01f, $"ray maths {picked}, drawing {drawn}");
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(300f, 1f)]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(float distance, float depth)
    {
        var clip = Vector4.Transform(new Vector4(0f, 0f, distance, 1f), CameraProjection.PerspectiveGl(60f, 1.5f, 0.3f, 300f));
        Assert.Equal(depth, clip.Z / clip.W, 4);
    }
}
