/*
 * Checks how CameraSpace turns stick values into directions on the ground and back, using only the
 * yaw of the main camera. ToWorld takes no camera argument, so each case first leaves MainCamera
 * unset or fills it, then compares vectors within a small tolerance. YawDegrees is tested on bare
 * rotations, with no camera set.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Tests.Input;
using Xunit;

namespace Morrowgate.Tests.Heroes;

[Collection(SceneCollection.Name)]
public class CameraSpaceTests
{
    /// <summary>
    /// xunit builds a new instance for each test, so this runs before every case; the first test
    /// needs that no main camera is left over from another.
    /// </summary>
    public CameraSpaceTests() => InputStatics.Reset();

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Without_a_main_camera_stick_up_walks_along_world_forward()
    {
        Assert.False(MainCamera.Exists);
        Assert.Equal(Quaternion.Identity, CameraSpace.CameraYaw());
        AssertClose(Vector3.UnitZ, CameraSpace.ToWorld(new Vector2(0f, 1f)));
        AssertClose(Vector3.UnitX, CameraSpace.ToWorld(new Vector2(1f, 0f)));
    }

    /// <summary>
    /// At yaw 90, stick up (0, 1) becomes world +x: stick y runs along the camera's flat forward
    /// and stick x along its right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(180f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(-90f, 0.5f, 0f, 0f, 0f, 0.5f)]
    public void With_a_camera_stick_values_turn_by_its_yaw_only(
        float yaw, float stickX, float stickY, float worldX, float worldY, float worldZ)
    {
        // The pitch and roll of the camera must not tip the walking direction off the ground.
        var rotation = Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(yaw), GameMath.DegToRad(50f), GameMath.DegToRad(5f));
        MainCamera.Set(this, new Vector3(0f, 15f, -12.5f), rotation);
        var world = CameraSpace.ToWorld(new Vector2(stickX, stickY));
        AssertClose(new Vector3(worldX, worldY, worldZ), world);
        var back = CameraSpace.ToStick(world, CameraSpace.CameraYaw());
        Assert.True(Vector2.Distance(new Vector2(stickX, stickY), back) < 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(200f)]
    public void Yaw_is_read_even_from_a_camera_looking_straight_down(float yaw)
    {
        var down = Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(yaw), GameMath.DegToRad(90f), 0f);
        // Yaw is a circle: 359.995 read for 0 gives a delta of 359.995, and only the shorter way
        // round, 0.005, counts as the error.
        float delta = MathF.Abs(CameraSpace.YawDegrees(down) - yaw) % 360f;
        Assert.True(MathF.Min(delta, 360f - delta) < 0.01f, $"yaw {CameraSpace.YawDegrees(down)} for {yaw}");
    }

    [Fact]
    public void The_default_camera_placement_has_yaw_zero_and_looks_down_about_fifty_degrees()
    {
        // The camera looks from this position at the origin, so the view direction is the negated
        // position.
        var rotation = GameMath.LookRotation(-new Vector3(0f, 15f, -12.5f));
        float yaw = CameraSpace.YawDegrees(rotation);
        Assert.True(yaw < 1e-3f || yaw > 360f - 1e-3f, $"yaw {yaw}");
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float pitch = MathF.Asin(-forward.Y) * 180f / MathF.PI;
        Assert.Equal(MathF.Atan(15f / 12.5f) * 180f / MathF.PI, pitch, 3);
        Assert.Equal(50.19f, pitch, 1);
    }
}
