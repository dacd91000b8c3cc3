using System.Numerics;
using Morrowgate.Platform.Input;
using Morrowgate.Settings;

namespace Morrowgate.Input;

/// <summary>
/// A gamepad into the input hub, the twin-stick way: the left stick moves, the right stick aims and letting it
/// go back fires that way (as the aim stick does on touch), the right trigger fires at once (toward the aim, or
/// for the hero to aim itself when the right stick rests), and the left trigger or the super's button (X unless
/// rebound) fires the super. Sticks
/// have a round dead zone, and what lies past it is stretched back to the full range so a light push still
/// walks slowly. The hub's aim is written only while the pad is the device used last.
/// </summary>
public sealed class GamepadInput
{
    public const float DeadZone = 0.2f;
    /// <summary>A trigger counts as pulled past this, and as let go again only below <see cref="TriggerLetGo"/>.</summary>
    public const float TriggerPulled = InputState.TriggerActivity;
    public const float TriggerLetGo = 0.4f;
    /// <summary>The super's button, as the player bound it (X as shipped).</summary>
    public static GamepadButton SuperButton => KeyBindings.ButtonFor(GameAction.Super);

    bool m_WasAiming;
    bool m_FiredThisAim;
    bool m_RightTrigger;
    bool m_LeftTrigger;

    /// <summary>The left stick past its dead zone, this frame.</summary>
    public Vector2 Move { get; private set; }

    /// <summary>The stick value past a round dead zone, rescaled to reach 1 at the rim; length at most 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float length = stick.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick * (scaled / length);
    }

    /// <summary>
    /// Reads the pad once a frame and writes the hub; true when the pad held the aim this frame (the mouse then
    /// leaves the aim alone). A pad that goes away mid-aim ends the aim without a shot.
    /// </summary>
    public bool Update(InputState devices)
    {
        if (!devices.GamepadPresent)
        {
            Move = Vector2.Zero;
            m_WasAiming = m_FiredThisAim = m_RightTrigger = m_LeftTrigger = false;
            return false;
        }
        Move = ApplyDeadZone(devices.LeftStick);
        var aim = ApplyDeadZone(devices.RightStick);
        bool rightPulled = Pulled(devices.GetGamepadAxis(GamepadAxis.RightTrigger), ref m_RightTrigger);
        bool leftPulled = Pulled(devices.GetGamepadAxis(GamepadAxis.LeftTrigger), ref m_LeftTrigger);
        bool driving = devices.LastDevice == InputDevice.Gamepad;
        if (!driving)
        {
            m_WasAiming = m_FiredThisAim = false;
            return false;
        }

        bool aiming = aim != Vector2.Zero;
        if (aiming) InputHub.Aim = Vector2.Normalize(aim);
        InputHub.IsAiming = aiming;
        if (rightPulled)
        {
            InputHub.RaiseAttack(aiming ? InputHub.Aim : null);
            m_FiredThisAim = aiming;
        }
        // Letting the stick go fires, unless the trigger already fired during this aim.
        if (m_WasAiming && !aiming && !m_FiredThisAim) InputHub.RaiseAttack(InputHub.Aim);
        if (!aiming) m_FiredThisAim = false;
        m_WasAiming = aiming;

        if (leftPulled || devices.WasGamepadButtonPressed(SuperButton)) InputHub.RaiseSuper();
        return true;
    }

    // True on the frame the trigger passes the pull threshold; it must fall below the let-go one to pull again.
    static bool Pulled(float value, ref bool held)
    {
        if (held)
        {
            if (value < TriggerLetGo) held = false;
            return false;
        }
        if (value < TriggerPulled) return false;
        held = true;
        return true;
    }
}
