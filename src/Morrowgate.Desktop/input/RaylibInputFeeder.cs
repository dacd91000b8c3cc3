using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Raylib_cs;
using GameButton = Morrowgate.Platform.Input.MouseButton;
using GameKey = Morrowgate.Platform.Input.Key;
using PadAxis = Morrowgate.Platform.Input.GamepadAxis;
using PadButton = Morrowgate.Platform.Input.GamepadButton;

namespace Morrowgate.Desktop.Input;

/// <summary>
/// Copies raylib's keyboard, mouse, first gamepad and window size into the game's device state. Call <see cref="Feed"/> once
/// per frame, after raylib has polled its events (they are polled in EndDrawing) and before the scene's frame.
/// </summary>
public static class RaylibInputFeeder
{
    static readonly (GameKey Game, KeyboardKey Device)[] s_Keys =
    {
        (GameKey.W, KeyboardKey.W),
        (GameKey.A, KeyboardKey.A),
        (GameKey.S, KeyboardKey.S),
        (GameKey.D, KeyboardKey.D),
        (GameKey.Space, KeyboardKey.Space),
        (GameKey.Escape, KeyboardKey.Escape),
        (GameKey.Enter, KeyboardKey.Enter),
        (GameKey.Backspace, KeyboardKey.Backspace),
        (GameKey.Delete, KeyboardKey.Delete),
        (GameKey.Tab, KeyboardKey.Tab),
        (GameKey.Left, KeyboardKey.Left),
        (GameKey.Right, KeyboardKey.Right),
        (GameKey.Up, KeyboardKey.Up),
        (GameKey.Down, KeyboardKey.Down),
        (GameKey.Home, KeyboardKey.Home),
        (GameKey.End, KeyboardKey.End),
        (GameKey.Digit1, KeyboardKey.One),
        (GameKey.Digit2, KeyboardKey.Two),
        (GameKey.Digit3, KeyboardKey.Three),
        (GameKey.F3, KeyboardKey.F3),
        (GameKey.F11, KeyboardKey.F11),
        (GameKey.Alt, KeyboardKey.LeftAlt),
        (GameKey.Shift, KeyboardKey.LeftShift),
        (GameKey.Control, KeyboardKey.LeftControl),
        (GameKey.B, KeyboardKey.B),
        (GameKey.C, KeyboardKey.C),
        (GameKey.E, KeyboardKey.E),
        (GameKey.F, KeyboardKey.F),
        (GameKey.G, KeyboardKey.G),
        (GameKey.H, KeyboardKey.H),
        (GameKey.I, KeyboardKey.I),
        (GameKey.J, KeyboardKey.J),
        (GameKey.K, KeyboardKey.K),
        (GameKey.L, KeyboardKey.L),
        (GameKey.M, KeyboardKey.M),
        (GameKey.N, KeyboardKey.N),
        (GameKey.O, KeyboardKey.O),
        (GameKey.P, KeyboardKey.P),
        (GameKey.Q, KeyboardKey.Q),
        (GameKey.R, KeyboardKey.R),
        (GameKey.T, KeyboardKey.T),
        (GameKey.U, KeyboardKey.U),
        (GameKey.V, KeyboardKey.V),
        (GameKey.X, KeyboardKey.X),
        (GameKey.Y, KeyboardKey.Y),
        (GameKey.Z, KeyboardKey.Z),
        (GameKey.Digit0, KeyboardKey.Zero),
        (GameKey.Digit4, KeyboardKey.Four),
        (GameKey.Digit5, KeyboardKey.Five),
        (GameKey.Digit6, KeyboardKey.Six),
        (GameKey.Digit7, KeyboardKey.Seven),
        (GameKey.Digit8, KeyboardKey.Eight),
        (GameKey.Digit9, KeyboardKey.Nine),
    };

    static readonly (PadButton Game, Raylib_cs.GamepadButton Device)[] s_PadButtons =
    {
        (PadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (PadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    const int MaxPads = 4;

    // raylib's key codes pressed since the last frame, from its queue of presses.
    [ProcessWide("the window's key queue between two frames; belongs to the window")]
    static readonly bool[] s_Queued = new bool[512];

    /// <summary>
    /// The mouse as one finger: off by default, so the mouse stays a mouse; on, the device reports a touchscreen
    /// whose one touch is the held left button, which lets the on-screen sticks be tried on a desktop.
    /// </summary>
    [field: ProcessWide("chosen on the command line for the whole process")]
    public static bool EmulateTouchWithMouse { get; set; }

    public static void Feed()
    {
        var state = InputState.Current;
        state.BeginFrame();

        state.KeyboardPresent = true;
        // raylib samples whether a key is down once a frame but queues every press: a key tapped between two
        // frames is in the queue and up again, and still counts as pressed this frame.
        Array.Clear(s_Queued);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)s_Queued.Length) s_Queued[code] = true;
        for (int i = 0; i < s_Keys.Length; i++)
        {
            var (game, device) = s_Keys[i];
            bool held = Raylib.IsKeyDown(device);
            bool queued = s_Queued[(int)device];
            // The keypad's Enter confirms like the main one.
            if (game == GameKey.Enter)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
                queued |= s_Queued[(int)KeyboardKey.KpEnter];
            }
            else if (game == GameKey.Alt)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.RightAlt);
                queued |= s_Queued[(int)KeyboardKey.RightAlt];
            }
            else if (game == GameKey.Shift)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.RightShift);
                queued |= s_Queued[(int)KeyboardKey.RightShift];
            }
            else if (game == GameKey.Control)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.RightControl);
                queued |= s_Queued[(int)KeyboardKey.RightControl];
            }
            state.ReportKey(game, queued, held);
            if (Raylib.IsKeyPressedRepeat(device)) state.SetKeyRepeated(game);
        }

        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            if (codepoint is > 0 and <= 0xFFFF) state.AddTypedCharacter((char)codepoint);

        state.MousePresent = !EmulateTouchWithMouse;
        // Every change of a button since the last frame, in order, where the pointer was; then the state now,
        // which is all there is where the window's events cannot be read.
        WindowButtonEvents.TryInstall();
        var events = WindowButtonEvents.Drain();
        for (int i = 0; i < events.Length; i++) state.SetButton(events[i].Button, events[i].Down, events[i].Position);
        state.PointerPosition = Raylib.GetMousePosition();
        state.SetButton(GameButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetButton(GameButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetButton(GameButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.AddWheel(Raylib.GetMouseWheelMove());

        state.TouchscreenPresent = EmulateTouchWithMouse;
        if (EmulateTouchWithMouse)
        {
            int count = Raylib.GetTouchPointCount();
            for (int i = 0; i < count && i < InputState.MaxTouches; i++)
                state.SetTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
            // Desktop windows report no touch points of their own: the held left button is the one finger.
            if (count == 0 && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)) state.SetTouch(0, Raylib.GetMousePosition());
        }

        FeedGamepad(state);

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.ScreenSize = screen;
        state.SafeArea = new ScreenRect(0f, 0f, screen.X, screen.Y);

        state.EndFrame();
    }

    // The first pad plugged in plays; one plugged in mid-match is picked up on the next frame.
    static void FeedGamepad(InputState state)
    {
        int pad = -1;
        for (int i = 0; i < MaxPads && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        state.GamepadPresent = pad >= 0;
        for (int i = 0; i < s_PadButtons.Length; i++)
        {
            var (game, device) = s_PadButtons[i];
            state.SetGamepadButton(game, pad >= 0 && Raylib.IsGamepadButtonDown(pad, device));
        }
        if (pad < 0)
        {
            for (var axis = PadAxis.LeftX; axis <= PadAxis.RightTrigger; axis++) state.SetGamepadAxis(axis, 0f);
            return;
        }
        // raylib's sticks grow downward and its triggers rest at −1; the game's sticks grow upward, triggers rest at 0.
        state.SetGamepadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        state.SetGamepadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        state.SetGamepadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        state.SetGamepadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        state.SetGamepadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        state.SetGamepadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
