/*
 * Checks how keyboard and mouse become moves, aims, attacks and supers in InputHub. Each test
 * writes device state through DesktopRig, which runs one scene frame per call so that DesktopInput
 * reads it, and then looks at the hub's values or at the attacks and supers the rig recorded. An
 * attack needs at least two frames, one with the button held and one with it released. Pointer
 * positions are mostly found by projecting a ground point through the main camera, so the camera
 * must be in place before the pixel is worked out.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Input;

/// <summary>
/// The hub, devices, local hero and scene are static. Sharing one collection keeps these test
/// classes from running at the same time and disturbing each other.
/// </summary>
[Collection(SceneCollection.Name)]
public class DesktopInputTests
{
    /// <summary>
    /// Loose enough for the rounding of a trip from world to pixel and back to the ground.
    /// </summary>
    const float Tolerance = 1e-3f;

    /// <summary>
    /// xUnit builds the class anew for each test, so each gets a fresh rig. The hero stands off the
    /// origin, so an aim measured from the world's centre would show up as wrong.
    /// </summary>
    readonly DesktopRig m_Rig = new(new Vector3(3f, 0.5f, -2f));

    static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// W and D add up to (1, 1), which is scaled to 0.7071 on each axis. Opposite keys cancel, so
    /// W, A and D together leave (0, 1).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.S }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.A, Key.D }, 0f, 1f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void Keys_move_with_diagonals_of_length_one(Key[] held, float x, float y)
    {
        m_Rig.Frame(d =>
        {
            foreach (var key in held) d.SetKey(key, true);
        });
        AssertClose(new Vector2(x, y), InputHub.Move, 1e-5f);
    }

    [Fact]
    public void Without_a_keyboard_held_keys_do_not_move()
    {
        // A leftover value is planted so that the zero below proves the frame wrote it.
        InputHub.Move = new Vector2(0.3f, 0.3f);
        m_Rig.Frame(d =>
        {
            d.SetKey(Key.W, true);
            d.KeyboardPresent = false;
        });
        Assert.Equal(Vector2.Zero, InputHub.Move);
    }

    [Fact]
    public void Mouse_five_metres_right_of_the_hero_on_screen_aims_right()
    {
        var pixel = DesktopRig.PixelOf(m_Rig.Hero.Position + new Vector3(5f, 0f, 0f));
        Assert.True(pixel.X > DesktopRig.Screen.X / 2f, "world +x must show to the right of the screen");
        m_Rig.Frame(d => d.PointerPosition = pixel);
        AssertClose(new Vector2(1f, 0f), InputHub.Aim);
        // Moving the pointer alone turns the aim; only a held button counts as aiming.
        Assert.False(InputHub.IsAiming);
    }

    /// <summary>
    /// At a yaw of 90 degrees the camera faces world +X, so a point on +X is straight up the stick,
    /// (0, 1), and one on +Z is to the left, (-1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, -1f, 0f)]
    [InlineData(180f, 1f, 1f, -0.70710677f, -0.70710677f)]
    public void Aim_is_the_pointer_direction_on_the_ground_in_camera_space(
        float yawDegrees, float worldX, float worldZ, float stickX, float stickY)
    {
        // A camera turned by the yaw, looking down at the hero from 19.5 m.
        var rotation = Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(yawDegrees), GameMath.DegToRad(50f), 0f);
        var position = m_Rig.Hero.Position - Vector3.Transform(Vector3.UnitZ, rotation) * 19.5f;
        // Switching the rig's camera off gives up the main camera, so the fixed pose is set
        // afterwards; PixelOf and the input then both use it.
        m_Rig.Camera.SceneObject.SetActive(false);
        MainCamera.Set(this, position, rotation);

        var pixel = DesktopRig.PixelOf(m_Rig.Hero.Position + new Vector3(worldX, 0f, worldZ) * 4f);
        m_Rig.Frame(d => d.PointerPosition = pixel);
        AssertClose(new Vector2(stickX, stickY), InputHub.Aim);
    }

    [Fact]
    public void A_pointer_on_the_hero_or_above_the_horizon_keeps_the_last_aim()
    {
        m_Rig.Frame(d => d.PointerPosition = m_Rig.PixelAtStick(new Vector2(0f, 1f), 5f));
        AssertClose(new Vector2(0f, 1f), InputHub.Aim);

        // Five centimetres from the hero is too close to give a direction, so the aim stays up
        // instead of turning right.
        m_Rig.Frame(d => d.PointerPosition = m_Rig.PixelAtStick(new Vector2(1f, 0f), 0.05f));
        AssertClose(new Vector2(0f, 1f), InputHub.Aim);

        // A camera looking level sees the top half of the screen above the ground: those rays never land.
        m_Rig.Camera.SceneObject.SetActive(false);
        MainCamera.Set(this, m_Rig.Hero.Position + new Vector3(0f, 2f, -10f), Quaternion.Identity);
        // Pixel 900 is right of the middle (640), so a ray used by mistake would pull the aim off
        // (0, 1).
        m_Rig.Frame(d => d.PointerPosition = new Vector2(900f, 10f));
        AssertClose(new Vector2(0f, 1f), InputHub.Aim);
    }

    [Fact]
    public void Holding_then_releasing_the_left_button_raises_one_attack_toward_the_pointer()
    {
        var right = m_Rig.PixelAtStick(new Vector2(1f, 0f), 5f);
        m_Rig.Hold(right);
        Assert.True(InputHub.IsAiming);
        Assert.Empty(m_Rig.Attacks);

        m_Rig.Release(right);
        Assert.False(InputHub.IsAiming);
        var attack = Assert.Single(m_Rig.Attacks);
        Assert.NotNull(attack);
        AssertClose(new Vector2(1f, 0f), attack.Value);

        // One more frame with the button up shows that the release is not raised again.
        m_Rig.Frame();
        Assert.Single(m_Rig.Attacks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_no_aim_and_no_attack()
    {
        // The button is already up when the frame is read, so no hold is seen. The empty frame
        // after it would catch a late attack.
        m_Rig.Frame(d =>
        {
            d.PointerPosition = m_Rig.PixelAtStick(new Vector2(1f, 0f), 5f);
            d.SetButton(MouseButton.Left, true);
            d.SetButton(MouseButton.Left, false);
        });
        m_Rig.Frame();
        Assert.False(InputHub.IsAiming);
        Assert.Empty(m_Rig.Attacks);
    }

    [Fact]
    public void A_press_that_starts_on_the_interface_never_aims_even_when_dragged_off()
    {
        var ground = m_Rig.PixelAtStick(new Vector2(1f, 0f), 5f);
        // Where the press begins decides for the whole hold: dragging to open ground does not
        // start an aim, and the release there fires nothing.
        m_Rig.Hold(DesktopRig.OnButton);
        Assert.False(InputHub.IsAiming);
        m_Rig.Hold(ground);
        Assert.False(InputHub.IsAiming);
        m_Rig.Release(ground);
        Assert.Empty(m_Rig.Attacks);
    }

    [Fact]
    public void An_aim_dragged_over_the_interface_still_fires_on_release()
    {
        var ground = m_Rig.PixelAtStick(new Vector2(1f, 0f), 5f);
        m_Rig.Hold(ground);
        // The reverse case: a hold that began on the ground stays an aim over the button.
        m_Rig.Hold(DesktopRig.OnButton);
        Assert.True(InputHub.IsAiming);
        m_Rig.Release(DesktopRig.OnButton);
        var attack = Assert.Single(m_Rig.Attacks);
        // The aim follows the pointer over the button, so the shot goes where it was released.
        Assert.Equal(InputHub.Aim, attack);
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_interface()
    {
        // With no hit test the button's rectangle is plain screen, so a press there aims.
        InputState.Current.InterfaceHitTest = null;
        m_Rig.Hold(DesktopRig.OnButton);
        Assert.True(InputHub.IsAiming);
    }

    [Fact]
    public void Clear_during_an_aim_lasts_until_the_next_frame_and_the_release_still_fires()
    {
        var ground = m_Rig.PixelAtStick(new Vector2(0f, 1f), 5f);
        m_Rig.Hold(ground);
        // Clear empties the hub but not the input's own memory of the press, so the next held
        // frame fills the aim in again and the release still counts.
        InputHub.Clear();
        Assert.False(InputHub.IsAiming);
        Assert.Equal(Vector2.Zero, InputHub.Aim);

        m_Rig.Hold(ground);
        Assert.True(InputHub.IsAiming);
        m_Rig.Release(ground);
        var attack = Assert.Single(m_Rig.Attacks);
        AssertClose(new Vector2(0f, 1f), attack!.Value);
    }

    [Fact]
    public void A_mouse_that_vanishes_mid_aim_ends_the_aim_with_an_attack()
    {
        m_Rig.Hold(m_Rig.PixelAtStick(new Vector2(1f, 0f), 5f));
        // A missing mouse acts as a release, so the hero is not left aiming for ever.
        m_Rig.Frame(d => d.MousePresent = false);
        Assert.False(InputHub.IsAiming);
        Assert.Single(m_Rig.Attacks);
    }

    [Fact]
    public void Right_button_or_space_pressed_raises_the_super_once_per_press()
    {
        // The second frame still holds the button and adds nothing. Later Space goes down as the
        // button comes up, which is a new press and makes two.
        m_Rig.Frame(d => d.SetButton(MouseButton.Right, true));
        m_Rig.Frame(d => d.SetButton(MouseButton.Right, true));
        Assert.Equal(1, m_Rig.Supers);

        m_Rig.Frame(d =>
        {
            d.SetButton(MouseButton.Right, false);
            d.SetKey(Key.Space, true);
        });
        m_Rig.Frame(d => d.SetKey(Key.Space, true));
        Assert.Equal(2, m_Rig.Supers);
    }

    [Fact]
    public void In_touch_mode_the_hub_is_left_to_the_sticks()
    {
        InputHub.ForceTouchMode(true);
        // W would give (0, 1), so the planted value surviving shows that the desktop input wrote
        // nothing.
        InputHub.Move = new Vector2(0.2f, 0f);
        m_Rig.Frame(d =>
        {
            d.SetKey(Key.W, true);
            d.SetButton(MouseButton.Right, true);
        });
        Assert.Equal(new Vector2(0.2f, 0f), InputHub.Move);
        Assert.Equal(0, m_Rig.Supers);
    }

    [Fact]
    public void Without_a_local_hero_or_camera_the_desktop_frame_is_skipped()
    {
        LocalHero.Clear(m_Rig.Hero);
        m_Rig.Frame(d => d.SetKey(Key.D, true));
        Assert.Equal(Vector2.Zero, InputHub.Move);

        // The hero is put back first, so that only the camera is missing in the second half.
        LocalHero.Set(m_Rig.Hero);
        m_Rig.Camera.SceneObject.SetActive(false);
        Assert.False(MainCamera.Exists);
        m_Rig.Frame(d => d.SetKey(Key.D, true));
        Assert.Equal(Vector2.Zero, InputHub.Move);
    }

    [Fact]
    public void The_first_frame_already_aims_through_the_placed_camera()
    {
        // Input runs before the camera's first follow step; the camera must be known from its placement.
        m_Rig.Frame(d => d.PointerPosition = m_Rig.PixelAtStick(new Vector2(-1f, 0f), 5f));
        // Checked before the aim, so that a failed callback is reported as such and not as a wrong
        // direction.
        Assert.Equal(0, Scene.Current.CallbackFailures);
        AssertClose(new Vector2(-1f, 0f), InputHub.Aim);
    }
}
