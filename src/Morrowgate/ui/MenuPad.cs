using System.Numerics;
using Morrowgate.Platform.Input;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>
/// What a gamepad asks of the menus this frame: a focus step (the D-pad or the left stick, repeating while
/// held), A to press, B to go back, the pause button (Start unless rebound) to pause. Read once a frame with the real time.
/// </summary>
public sealed class MenuPad
{
    /// <summary>The stick steps once past this and again only after coming back under <see cref="StickRest"/>.</summary>
    public const float StickPush = 0.5f;
    public const float StickRest = 0.3f;
    /// <summary>A held direction repeats after this delay, then at this interval.</summary>
    public const double RepeatDelay = 0.45;
    public const double RepeatInterval = 0.15;

    Vector2 m_Held;
    double m_NextRepeat;

    /// <summary>One step up, down, left or right (interface space, y up), or zero.</summary>
    public Vector2 Step { get; private set; }
    public bool Press { get; private set; }
    public bool Back { get; private set; }
    public bool Pause { get; private set; }

    public void Update(InputState devices, double now)
    {
        Step = Vector2.Zero;
        Press = devices.WasGamepadButtonPressed(GamepadButton.FaceDown);
        Back = devices.WasGamepadButtonPressed(GamepadButton.FaceRight);
        Pause = devices.WasGamepadButtonPressed(KeyBindings.ButtonFor(GameAction.Pause));

        var direction = HeldDirection(devices);
        if (direction == Vector2.Zero)
        {
            m_Held = Vector2.Zero;
            return;
        }
        if (direction != m_Held)
        {
            m_Held = direction;
            m_NextRepeat = now + RepeatDelay;
            Step = direction;
        }
        else if (now >= m_NextRepeat)
        {
            m_NextRepeat = now + RepeatInterval;
            Step = direction;
        }
    }

    Vector2 HeldDirection(InputState devices)
    {
        if (devices.IsGamepadButtonHeld(GamepadButton.DPadUp)) return Vector2.UnitY;
        if (devices.IsGamepadButtonHeld(GamepadButton.DPadDown)) return -Vector2.UnitY;
        if (devices.IsGamepadButtonHeld(GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (devices.IsGamepadButtonHeld(GamepadButton.DPadRight)) return Vector2.UnitX;
        var stick = devices.LeftStick;
        float x = MathF.Abs(stick.X), y = MathF.Abs(stick.Y);
        // Still pushed the same way: the held direction lasts until the stick comes back near the centre.
        if (m_Held != Vector2.Zero && Vector2.Dot(stick, m_Held) >= StickRest) return m_Held;
        if (MathF.Max(x, y) < StickPush) return Vector2.Zero;
        return x >= y ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }
}
