/*
 * Checks the top-down camera's follow, aim look-ahead, focus limits, screen shake and the main
 * camera pose by ticking a real scene with fixed time steps. The constructor resets the
 * process-wide state and then builds one camera; a test registers the fake hero as local hero if
 * the camera is to follow, sets hub or shake state, ticks, and compares positions. Hero, input
 * hub, game time and trauma are reached through statics, so the reset has to come before the scene
 * is built.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Tests.Input;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the shared scene, hub and trauma
/// need.
/// </summary>
[Collection(SceneCollection.Name)]
public class TopDownCameraTests
{
    readonly FakeHero m_Hero = new();
    readonly TopDownCamera m_Camera;

    /// <summary>
    /// xUnit makes a new instance per test, so this reset also clears trauma and input left by the
    /// test before.
    /// </summary>
    public TopDownCameraTests()
    {
        InputStatics.Reset();
        var obj = new SceneObject("Camera");
        m_Camera = obj.AddComponent<TopDownCamera>();
        // The aiming theory expects stick right to mean world +x, so it depends on this starting
        // rotation.
        m_Camera.AlignRotation();
    }

    SceneObject CameraObject => m_Camera.SceneObject;

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs the scene for a while at a steady frame rate.</summary>
    static void Run(float seconds, float frameRate)
    {
        // Rounded, not truncated, so a product just under a whole number does not lose a frame:
        // 0.5 s at 90 frames per second is 45 ticks.
        int frames = (int)MathF.Round(seconds * frameRate);
        for (int i = 0; i < frames; i++) Scene.Current.Tick(1f / frameRate);
    }

    [Fact]
    public void Each_step_covers_one_minus_e_to_the_minus_sharpness_dt_of_the_way()
    {
        LocalHero.Set(m_Hero);
        m_Hero.Position = new Vector3(10f, 0f, 0f);
        Scene.Current.Tick(1f / 60f);
        // The camera started at the origin; its goal is the hero plus the offset.
        var goal = m_Hero.Position + m_Camera.offset;
        // Dividing by the goal's length works only because the camera started at the origin, where
        // that length is the whole way.
        float covered = 1f - Vector3.Distance(goal, CameraObject.Position) / goal.Length();
        // With sharpness 8 and a step of 1/60 s, 1 − e^(−0.1333) is about 0.1248.
        Assert.Equal(1f - MathF.Exp(-8f / 60f), covered, 4);
        Assert.Equal(0.125f, covered, 2);
    }

    [Fact]
    public void The_follow_converges_on_the_offset_point_without_overshoot()
    {
        LocalHero.Set(m_Hero);
        m_Hero.Position = new Vector3(6f, 0f, 9f);
        var goal = m_Hero.Position + new Vector3(0f, 15f, -12.5f);
        float last = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            Scene.Current.Tick(1f / 60f);
            var p = CameraObject.Position;
            float distance = Vector3.Distance(goal, p);
            // Once the camera has arrived, rounding stops the distance from shrinking further, so
            // below 1e-4 a strict decrease is no longer asked for.
            Assert.True(distance < last || distance < 1e-4f, $"frame {i}: {distance} after {last}");
            Assert.InRange(p.X, 0f, goal.X + 1e-4f);
            // Z runs from 0 down to 9 − 12.5 = −3.5, and passing below that would be overshoot.
            Assert.InRange(p.Z, goal.Z - 1e-4f, 9f);
            last = distance;
        }
        AssertClose(goal, CameraObject.Position, 1e-3f);
    }

    [Fact]
    public void The_follow_does_not_depend_on_the_frame_rate()
    {
        LocalHero.Set(m_Hero);
        m_Hero.Position = new Vector3(8f, 0f, 4f);
        // Fifteen steps here and 45 below both leave e^(−8 × 0.5), about 1.8 %, of the way. The
        // camera is compared while still moving, since after arrival any frame rate would agree.
        Run(0.5f, 30f);
        var at30 = CameraObject.Position;

        InputStatics.Reset();
        // The reset starts a fresh scene, so the hero is registered again and a second camera
        // starts from the origin as the first did.
        LocalHero.Set(m_Hero);
        var camera = new SceneObject("Camera").AddComponent<TopDownCamera>();
        Run(0.5f, 90f);
        AssertClose(at30, camera.SceneObject.Position, 1e-3f);
    }

    [Fact]
    public void Without_a_local_hero_the_camera_holds_its_placed_position()
    {
        CameraObject.Position = new Vector3(1f, 2f, 3f);
        Run(1f, 60f);
        Assert.Equal(new Vector3(1f, 2f, 3f), CameraObject.Position);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    public void Aiming_looks_ahead_along_the_aim_in_proportion_to_its_deflection(float deflection, float metres)
    {
        LocalHero.Set(m_Hero);
        m_Hero.Position = new Vector3(-4f, 0f, 2f);
        InputHub.IsAiming = true;
        InputHub.Aim = new Vector2(deflection, 0f);
        // Four seconds leave e^(−32) of the way, so what is compared is the goal itself.
        Run(4f, 60f);
        AssertClose(m_Hero.Position + new Vector3(metres, 0f, 0f) + m_Camera.offset, CameraObject.Position, 1e-3f);

        // The last aim is kept after release, but it no longer moves the camera.
        InputHub.IsAiming = false;
        Run(4f, 60f);
        AssertClose(m_Hero.Position + m_Camera.offset, CameraObject.Position, 1e-3f);
    }

    [Fact]
    public void The_look_ahead_turns_with_the_camera_yaw()
    {
        LocalHero.Set(m_Hero);
        // The pitch of 0.8 must not shorten the look-ahead: a forward vector merely flattened to
        // the ground would give 2 × cos 0.8, about 1.39 m, instead of 2.
        CameraObject.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.8f, 0f);
        InputHub.IsAiming = true;
        InputHub.Aim = new Vector2(0f, 1f);
        Run(4f, 60f);
        // Yawed 90°, stick up points along world +x.
        AssertClose(new Vector3(2f, 0f, 0f) + m_Camera.offset, CameraObject.Position, 1e-3f);
    }

    [Fact]
    public void Focus_limits_clamp_only_the_axes_that_have_one()
    {
        LocalHero.Set(m_Hero);
        // A limit of 0 means none: X is held at 10 while Z keeps −40. The clamp applies to the
        // focus before the offset is added, and height is untouched.
        m_Camera.focusLimits = new Vector2(10f, 0f);
        m_Hero.Position = new Vector3(25f, 3f, -40f);
        Run(5f, 60f);
        AssertClose(new Vector3(10f, 3f, -40f) + m_Camera.offset, CameraObject.Position, 1e-3f);
    }

    [Fact]
    public void Shake_adds_sixty_percent_per_call_and_stays_within_one()
    {
        TopDownCamera.Shake(1f);
        Assert.Equal(0.6f, TopDownCamera.Trauma, 5);
        TopDownCamera.Shake(1f);
        Assert.Equal(1f, TopDownCamera.Trauma);
        // 1 − 5 × 0.6 would be −2, and the result is held at 0.
        TopDownCamera.Shake(-5f);
        Assert.Equal(0f, TopDownCamera.Trauma);
        // NaN passes through an ordinary clamp unchanged, so it needs its own handling to stay out
        // of the trauma.
        TopDownCamera.Shake(float.NaN);
        Assert.Equal(0f, TopDownCamera.Trauma);
    }

    [Fact]
    public void With_the_screen_shake_setting_off_nothing_shakes()
    {
        var previous = Morrowgate.Platform.Preferences.PreferenceStore.Current;
        // An in-memory store keeps the switched setting out of the store that was current before.
        Morrowgate.Platform.Preferences.PreferenceStore.Current = new Morrowgate.Platform.Preferences.MemoryPreferences();
        Morrowgate.Settings.GameSettings.ResetStatics();
        try
        {
            Morrowgate.Settings.GameSettings.ScreenShake = false;
            TopDownCamera.Shake(1f);
            Assert.Equal(0f, TopDownCamera.Trauma);
            Morrowgate.Settings.GameSettings.ScreenShake = true;
            TopDownCamera.Shake(1f);
            // Exactly one call's worth, so the shake refused above left nothing behind.
            Assert.Equal(0.6f, TopDownCamera.Trauma, 5);
        }
        finally
        {
            // The settings and the store are static and outlive this test, so they are put back
            // even when an assertion fails.
            Morrowgate.Settings.GameSettings.ResetStatics();
            Morrowgate.Platform.Preferences.PreferenceStore.Current = previous;
        }
    }

    [Fact]
    public void Shake_fades_on_real_time_while_the_game_is_paused_and_never_moves_the_follow()
    {
        LocalHero.Set(m_Hero);
        m_Hero.Position = new Vector3(5f, 0f, 5f);
        CameraObject.Position = new Vector3(-3f, 10f, 0f);
        // Scaled time stands still, so the follow stays put though its goal is elsewhere, and any
        // offset measured below is shake alone.
        GameTime.TimeScale = 0f;
        TopDownCamera.Shake(1f);

        float largest = 0f, elapsed = 0f;
        // The one-second cap ends the loop if trauma never fades.
        while (TopDownCamera.Trauma > 0f && elapsed < 1f)
        {
            Scene.Current.Tick(1f / 60f);
            elapsed += 1f / 60f;
            var offset = CameraObject.Position - new Vector3(-3f, 10f, 0f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(offset.X), MathF.Max(MathF.Abs(offset.Y), MathF.Abs(offset.Z))));
        }

        // Amplitude 2 × 0.6² × 0.7 = 0.504, so at most ±0.252 on each axis; gone after about 0.6 / 2.2 s.
        Assert.InRange(largest, 0.01f, 0.2521f);
        // Fading 2.2 / 60 per frame, 0.6 is used up on the 17th frame, at about 0.283 s.
        Assert.InRange(elapsed, 0.26f, 0.29f);
        Scene.Current.Tick(1f / 60f);
        // Exact equality shows that shake is not accumulated into the followed position.
        Assert.Equal(new Vector3(-3f, 10f, 0f), CameraObject.Position);
    }

    [Fact]
    public void The_main_camera_carries_the_pose_the_camera_ends_the_frame_with()
    {
        Assert.True(MainCamera.Exists);
        LocalHero.Set(m_Hero);
        // Shaking during the tick makes the comparison cover the final pose, not just the follow.
        TopDownCamera.Shake(0.5f);
        Scene.Current.Tick(1f / 60f);
        Assert.Equal(CameraObject.Position, MainCamera.Position);
        Assert.Equal(CameraObject.Rotation, MainCamera.Rotation);

        CameraObject.SetActive(false);
        Assert.False(MainCamera.Exists);
        CameraObject.SetActive(true);
        Assert.True(MainCamera.Exists);
        Scene.Current.DestroyImmediate(CameraObject);
        Assert.False(MainCamera.Exists);
    }
}
