using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;

namespace Morrowgate.Input;

/// <summary>
/// The one place player input reaches the game: stick values in stick space (x right, y up, length at most 1),
/// the aiming flag, and the attack and super events. The on-screen sticks or the keyboard and mouse write it,
/// whichever <see cref="TouchMode"/> selects; the local hero, the camera and the interface read it.
/// </summary>
public static class InputHub
{
    static Vector2 s_Move;
    static Vector2 s_Aim;
    static bool s_ForceTouch;

    /// <summary>Movement stick value.</summary>
    public static Vector2 Move
    {
        get => s_Move;
        set => s_Move = Sanitise(value, s_Move);
    }

    /// <summary>Aim direction; meaningful while <see cref="IsAiming"/> and kept afterwards as the last aim.</summary>
    public static Vector2 Aim
    {
        get => s_Aim;
        set => s_Aim = Sanitise(value, s_Aim);
    }

    /// <summary>True while the player holds an aim.</summary>
    public static bool IsAiming { get; set; }

    /// <summary>An attack input was released; no direction means the hero aims for itself.</summary>
    public static event Action<Vector2?>? AttackReleased;

    public static event Action? SuperPressed;

    /// <summary>The on-screen sticks drive the hero: forced, on a phone, or a touchscreen without a mouse.</summary>
    public static bool TouchMode
    {
        get
        {
            if (s_ForceTouch || Application.IsMobile) return true;
            var devices = InputState.Current;
            return devices.TouchscreenPresent && !devices.MousePresent;
        }
    }

    public static void ForceTouchMode(bool force) => s_ForceTouch = force;

    public static void RaiseAttack(Vector2? direction) => AttackReleased?.Invoke(direction);

    public static void RaiseSuper() => SuperPressed?.Invoke();

    /// <summary>Centres both sticks and ends any aim; the handlers and the forced mode stay.</summary>
    public static void Clear()
    {
        s_Move = Vector2.Zero;
        s_Aim = Vector2.Zero;
        IsAiming = false;
    }

    /// <summary>Start-up only: back to a fresh hub with no handlers.</summary>
    internal static void ResetStatics()
    {
        Clear();
        AttackReleased = null;
        SuperPressed = null;
        s_ForceTouch = false;
    }

    // A non-finite value is dropped and one longer than 1 is shortened, so readers can trust the range.
    static Vector2 Sanitise(Vector2 value, Vector2 previous)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return previous;
        float lengthSquared = value.LengthSquared();
        return lengthSquared > 1f ? value / MathF.Sqrt(lengthSquared) : value;
    }
}
