/*
 * Checks the conversions between screen pixels and world rays, and where a ray meets a horizontal
 * plane. Pixels start at the top left with y down, while the camera looks along +z with x right
 * and y up. The projection tests compare directions as unit vectors, and one test goes from world
 * to pixel and back to show that the two conversions undo each other. Degenerate input, such as an
 * empty screen or a point behind the camera, has its own test.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Platform.Input;

public class CameraRayTests
{
    static readonly Vector2 s_Screen = new(1600f, 900f);

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // A 90° field of view on a square screen: the edges are at 45°.
    [InlineData(400f, 200f, 1f, 0f, 1f)]
    [InlineData(0f, 200f, -1f, 0f, 1f)]
    [InlineData(200f, 0f, 0f, 1f, 1f)]
    [InlineData(200f, 400f, 0f, -1f, 1f)]
    [InlineData(200f, 200f, 0f, 0f, 1f)]
    public void Pixels_map_to_x_right_y_up_z_forward(float px, float py, float x, float y, float z)
    {
        // Half the 400-pixel screen is 200 and tan 45° is 1, so pixel (400, 200) is one unit right
        // for each unit forward.
        var ray = CameraRay.ScreenPointToRay(new Vector3(1f, 2f, 3f), Quaternion.Identity, 90f, new Vector2(400f, 400f), new Vector2(px, py));
        Assert.Equal(new Vector3(1f, 2f, 3f), ray.Origin);
        AssertClose(Vector3.Normalize(new Vector3(x, y, z)), ray.Direction);
    }

    [Fact]
    public void The_field_of_view_is_vertical_and_the_width_follows_the_aspect()
    {
        // 16:9 with 60° vertical: the right edge sits at tan(30°) × 16/9 to the side.
        var ray = CameraRay.ScreenPointToRay(Vector3.Zero, Quaternion.Identity, 60f, s_Screen, new Vector2(1600f, 450f));
        AssertClose(Vector3.Normalize(new Vector3(MathF.Tan(MathF.PI / 6f) * 16f / 9f, 0f, 1f)), ray.Direction);
    }

    /// <summary>
    /// Position, yaw and pitch in degrees, where a positive pitch looks down. The first pose looks
    /// at the world origin, since tan 50.19443° is 15 / 12.5; the last looks almost straight down.
    /// </summary>
    public static TheoryData<Vector3, float, float> Poses => new()
    {
        { new Vector3(0f, 15f, -12.5f), 0f, 50.19443f },
        { new Vector3(4f, 10f, 7f), 135f, 35f },
        { new Vector3(-3f, 20f, 1f), 270f, 89f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_world_point_projected_to_screen_lies_on_the_ray_back_through_its_pixel(Vector3 position, float yaw, float pitch)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(yaw), GameMath.DegToRad(pitch), 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var target = position + forward * 18f + right * 3f;

        Assert.True(CameraRay.TryWorldToScreen(position, rotation, 55f, s_Screen, target, out var pixel));
        // The round trip alone would also pass if both conversions mirrored x, so the side is
        // checked on its own.
        Assert.True(pixel.X > s_Screen.X / 2f, "a point to the camera's right shows right of centre");
        var ray = CameraRay.ScreenPointToRay(position, rotation, 55f, s_Screen, pixel);
        AssertClose(Vector3.Normalize(target - position), ray.Direction);
    }

    [Fact]
    public void Points_behind_the_camera_or_an_empty_screen_have_no_pixel()
    {
        Assert.False(CameraRay.TryWorldToScreen(Vector3.Zero, Quaternion.Identity, 60f, s_Screen, new Vector3(0f, 0f, -5f), out _));
        Assert.False(CameraRay.TryWorldToScreen(Vector3.Zero, Quaternion.Identity, 60f, Vector2.Zero, new Vector3(0f, 0f, 5f), out _));
        // A ray has no way to report failure, so an empty screen gives the camera's forward
        // direction whatever the pixel.
        var ray = CameraRay.ScreenPointToRay(Vector3.Zero, Quaternion.Identity, 60f, Vector2.Zero, new Vector2(5f, 5f));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    [Theory]
    [InlineData(10f, -1f, true, 0f)]   // down onto the ground
    [InlineData(10f, 1f, false, 0f)]   // up, away from it
    [InlineData(-2f, -1f, false, 0f)]  // already below it, going down
    [InlineData(10f, 0f, false, 0f)]   // level
    public void A_ray_meets_a_horizontal_plane_only_ahead_of_its_origin(float originY, float directionY, bool hits, float planeY)
    {
        // From height 10 with slope (1, -1) the ray drops 10 while moving 10 along x, from 1 to
        // 11. The expected hit is fixed, so any new row that hits must also end at (11, 0, 2).
        var ray = new WorldRay(new Vector3(1f, originY, 2f), Vector3.Normalize(new Vector3(1f, directionY, 0f)));
        Assert.Equal(hits, ray.TryHitHorizontalPlane(planeY, out var hit));
        if (hits) AssertClose(new Vector3(11f, 0f, 2f), hit);
    }
}
