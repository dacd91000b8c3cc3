using System.Numerics;
using Morrowgate.Platform.Input;
using Raylib_cs;
using GameKey = Morrowgate.Platform.Input.Key;
using GameButton = Morrowgate.Platform.Input.MouseButton;

namespace Morrowgate.Desktop.Input;

/// <summary>
/// Copies raylib's keyboard, mouse and window size into the game's device state. Call <see cref="Feed"/> once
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
    };

    /// <summary>
    /// Desktop raylib turns the left mouse button into touch point 0. Off by default, so the mouse stays a mouse;
    /// on, the device reports a touchscreen with that point, which lets the on-screen sticks be tried on a desktop.
    /// </summary>
    public static bool EmulateTouchWithMouse { get; set; }

    public static void Feed()
    {
        var state = InputState.Current;
        state.BeginFrame();

        state.KeyboardPresent = true;
        for (int i = 0; i < s_Keys.Length; i++)
        {
            var (game, device) = s_Keys[i];
            bool held = Raylib.IsKeyDown(device);
            // The keypad's Enter confirms like the main one.
            if (game == GameKey.Enter) held |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            state.SetKey(game, held);
            if (Raylib.IsKeyPressedRepeat(device)) state.SetKeyRepeated(game);
        }

        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            if (codepoint is > 0 and <= 0xFFFF) state.AddTypedCharacter((char)codepoint);

        state.MousePresent = !EmulateTouchWithMouse;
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
        }

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.ScreenSize = screen;
        state.SafeArea = new ScreenRect(0f, 0f, screen.X, screen.Y);

        state.EndFrame();
    }
}
