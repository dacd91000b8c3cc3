/*
 * Checks how a gamepad drives InputHub beside the keyboard and mouse. A Pad record describes one
 * frame of the pad; Play writes it to the devices and runs the frame through DesktopRig, which
 * records the attacks and supers raised. Sequences lists whole runs of such frames, and Describe
 * turns the recorded attacks into the short text the rows expect. The dead zone is also tested
 * alone, as a plain function.
 */
using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Input;

[Collection(SceneCollection.Name)]
public sealed class GamepadInputTests
{
    readonly DesktopRig m_Rig = new(new Vector3(3f, 0.5f, -2f));

    /// <summary>
    /// The dead zone ends at 0.2 and the rest is stretched to reach 1: 0.6 gives (0.6 - 0.2) / 0.8
    /// = 0.5. It goes by length, so (0.12, -0.12), about 0.17 long, is still rest. One NaN axis
    /// zeroes the whole stick.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.12f, -0.12f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    // A pad's square corners reach past 1: the rim holds the length at 1.
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void A_stick_has_a_round_dead_zone_and_reaches_one_at_its_rim(float x, float y, float expectedX, float expectedY)
    {
        var value = GamepadInput.ApplyDeadZone(new Vector2(x, y));
        Assert.True(Vector2.Distance(new Vector2(expectedX, expectedY), value) < 1e-5f, $"got {value}");
    }

    // One frame of the pad: both sticks and both triggers as they stand, and the buttons held.
    public sealed record Pad(Vector2 Left = default, Vector2 Right = default, float LeftTrigger = 0f, float RightTrigger = 0f,
        GamepadButton[]? Held = null, bool Present = true, bool MouseMoves = false);

    /// <summary>
    /// A trigger has separate points for pull and release. 0.7 counts as a pull and 0.5 from rest
    /// does not, yet 0.5 after a pull is still held and only 0.3 lets go. So 0.7, 1, 0.5, 0.7, 0.3,
    /// 0.7 fires twice.
    /// </summary>
    public static TheoryData<string, Pad[], string, int> Sequences => new()
    {
        // name, frames, attacks raised ("-" for none, "auto" for no direction, else the x,y of the direction), supers.
        { "aim right then let go fires right", new[] { new Pad(Right: new(0.9f, 0f)), new Pad(Right: new(0.9f, 0f)), new Pad() }, "1,0", 0 },
        { "a push inside the dead zone is no aim", new[] { new Pad(Right: new(0.15f, 0f)), new Pad() }, "-", 0 },
        { "trigger with the aim stick at rest lets the hero aim", new[] { new Pad(RightTrigger: 1f), new Pad() }, "auto", 0 },
        { "trigger while aiming fires that way, and letting go does not fire again",
            new[] { new Pad(Right: new(0f, 1f)), new Pad(Right: new(0f, 1f), RightTrigger: 1f), new Pad(Right: new(0f, 1f)), new Pad() }, "0,1", 0 },
        { "a trigger held fires once; half let go is still held; let go and pulled again fires again",
            new[] { new Pad(RightTrigger: 0.7f), new Pad(RightTrigger: 1f), new Pad(RightTrigger: 0.5f), new Pad(RightTrigger: 0.7f),
                new Pad(RightTrigger: 0.3f), new Pad(RightTrigger: 0.7f) }, "auto auto", 0 },
        { "left trigger and X fire the super, each once per pull or press",
            new[] { new Pad(LeftTrigger: 1f), new Pad(LeftTrigger: 1f), new Pad(), new Pad(Held: new[] { GamepadButton.FaceLeft }),
                new Pad(Held: new[] { GamepadButton.FaceLeft }) }, "-", 2 },
        { "A, B and Start do nothing in play", new[] { new Pad(Held: new[] { GamepadButton.FaceDown, GamepadButton.FaceRight, GamepadButton.Start }) }, "-", 0 },
        { "a plugged pad whose triggers read half way at rest takes nothing over", new[] { new Pad(LeftTrigger: 0.5f, RightTrigger: 0.5f),
            new Pad(LeftTrigger: 0.5f, RightTrigger: 0.5f) }, "-", 0 },
        { "a pad unplugged mid-aim ends the aim without a shot", new[] { new Pad(Right: new(1f, 0f)), new Pad(Present: false), new Pad() }, "-", 0 },
        { "a pad plugged in mid-match plays at once", new[] { new Pad(Present: false), new Pad(Present: false), new Pad(Right: new(-1f, 0f)), new Pad() }, "-1,0", 0 },
        { "the mouse moving takes the aim back: letting the stick go then fires nothing",
            new[] { new Pad(Right: new(1f, 0f)), new Pad(Right: new(1f, 0f), MouseMoves: true), new Pad() }, "-", 0 },
    };

    /// <summary>
    /// Writes every axis and button each time, so whatever a Pad leaves out goes back to rest. That
    /// makes an empty Pad the frame in which everything is let go.
    /// </summary>
    void Play(Pad pad, int frame)
    {
        m_Rig.Frame(d =>
        {
            d.GamepadPresent = pad.Present;
            d.SetGamepadAxis(GamepadAxis.LeftX, pad.Left.X);
            d.SetGamepadAxis(GamepadAxis.LeftY, pad.Left.Y);
            d.SetGamepadAxis(GamepadAxis.RightX, pad.Right.X);
            d.SetGamepadAxis(GamepadAxis.RightY, pad.Right.Y);
            d.SetGamepadAxis(GamepadAxis.LeftTrigger, pad.LeftTrigger);
            d.SetGamepadAxis(GamepadAxis.RightTrigger, pad.RightTrigger);
            // With Held null the comparison is false, so all buttons come up.
            foreach (var button in Enum.GetValues<GamepadButton>()) d.SetGamepadButton(button, pad.Held?.Contains(button) == true);
            // The frame number shifts the pointer, so it differs from the frame before and counts
            // as a movement: frame 1 puts it at x = 240, away from the starting 640.
            if (pad.MouseMoves) d.PointerPosition = new Vector2(200f + 40f * frame, 300f);
        });
    }

    /// <summary>
    /// A null direction is written "auto". Rounding hides float noise, and the invariant culture
    /// keeps the decimal point from turning into a comma, which already separates x and y.
    /// </summary>
    static string Describe(List<Vector2?> attacks) =>
        attacks.Count == 0 ? "-" : string.Join(" ", attacks.Select(a => a is { } v
            ? $"{MathF.Round(v.X, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)},{MathF.Round(v.Y, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : "auto"));

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_pad_fires_and_casts_the_super_through_the_hub(string name, Pad[] frames, string attacks, int supers)
    {
        // The game starts on the keyboard and mouse: the pad takes over when it is touched.
        m_Rig.Frame(d => d.PointerPosition = new Vector2(640f, 360f));
        for (int i = 0; i < frames.Length; i++) Play(frames[i], i);
        // Compared inside Assert.True so that the message can name the row that failed.
        Assert.True(attacks == Describe(m_Rig.Attacks), $"{name}: expected {attacks}, got {Describe(m_Rig.Attacks)}");
        Assert.True(supers == m_Rig.Supers, $"{name}: expected {supers} supers, got {m_Rig.Supers}");
        // Among the rows, only the one with both triggers resting half way passes this filter. It
        // must leave the keyboard and mouse as the device in use.
        if (attacks == "-" && supers == 0 && frames.All(f => f.Right == default && f.Held == null && f.Left == default))
            Assert.Equal(InputDevice.KeyboardMouse, InputState.Current.LastDevice);
    }

    [Fact]
    public void The_left_stick_walks_keys_win_while_held_and_the_right_stick_holds_a_unit_aim()
    {
        // The left stick keeps its strength after the dead zone, 0.6 becoming 0.5, while the aim
        // is brought to length 1 however far the right stick is pushed.
        Play(new Pad(Left: new(0.6f, 0f), Right: new(0.5f, 0.5f)), 0);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0f), InputHub.Move) < 1e-5f, $"move {InputHub.Move}");
        Assert.True(InputHub.IsAiming);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(1f, 1f)), InputHub.Aim) < 1e-5f, $"aim {InputHub.Aim}");
        Assert.Equal(InputDevice.Gamepad, InputState.Current.LastDevice);

        // The left stick is still pushed right, so a move of -1 shows that the key replaces the
        // stick instead of adding to it.
        m_Rig.Frame(d =>
        {
            d.SetKey(Key.A, true);
            d.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        });
        Assert.Equal(new Vector2(-1f, 0f), InputHub.Move);
        Assert.Equal(InputDevice.KeyboardMouse, InputState.Current.LastDevice);
    }
}
