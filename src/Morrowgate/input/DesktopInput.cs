using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Settings;

namespace Morrowgate.Input;

/// <summary>
/// Keyboard, mouse and gamepad into the input hub: the movement keys (W A S D unless the player rebound them)
/// move, the mouse aims, holding the left button aims and releasing it shoots toward the pointer, the right button
/// or the super's key (space) fires the super; a gamepad plays the same
/// hero (<see cref="GamepadInput"/>) and holds the aim while it is the device used last. Runs before the heroes
/// so they read this frame's values.
/// </summary>
[ExecutionOrder(-50)]
public sealed class DesktopInput : Component
{
    bool m_WasAiming;
    // The held press began over the interface: it belongs to a button and never turns into a shot.
    bool m_PressOnInterface;
    readonly GamepadInput m_Pad = new();

    public override void OnUpdate()
    {
        if (InputHub.TouchMode) return;
        var hero = LocalHero.Current;
        if (hero == null || !MainCamera.Exists) return;

        var devices = InputState.Current;
        bool padAims = m_Pad.Update(devices);
        // Keys win while held; otherwise the left stick walks, whichever device aims.
        var keys = ReadMove(devices);
        InputHub.Move = keys != Vector2.Zero ? keys : m_Pad.Move;
        if (padAims)
        {
            // The mouse's aim in progress ends without a shot: the pad took the aim over.
            m_WasAiming = false;
            m_PressOnInterface = false;
            return;
        }
        UpdateAim(devices, hero.Position);

        bool overInterface = devices.IsPointerOverInterface;
        bool held = devices.IsButtonHeld(MouseButton.Left);
        if (!held) m_PressOnInterface = false;
        else if (!m_WasAiming && overInterface) m_PressOnInterface = true;
        // An aim begins only off the interface, and then holds even when the pointer crosses a button.
        bool aiming = held && (m_WasAiming || (!overInterface && !m_PressOnInterface));
        InputHub.IsAiming = aiming;
        if (m_WasAiming && !aiming) InputHub.RaiseAttack(InputHub.Aim);
        m_WasAiming = aiming;

        if (SuperPressedThisFrame(devices)) InputHub.RaiseSuper();
    }

    static Vector2 ReadMove(InputState devices)
    {
        float x = (devices.IsKeyHeld(KeyBindings.KeyFor(GameAction.MoveRight)) ? 1f : 0f)
            - (devices.IsKeyHeld(KeyBindings.KeyFor(GameAction.MoveLeft)) ? 1f : 0f);
        float y = (devices.IsKeyHeld(KeyBindings.KeyFor(GameAction.MoveUp)) ? 1f : 0f)
            - (devices.IsKeyHeld(KeyBindings.KeyFor(GameAction.MoveDown)) ? 1f : 0f);
        float lengthSquared = x * x + y * y;
        if (lengthSquared > 1f)
        {
            float length = MathF.Sqrt(lengthSquared);
            x /= length;
            y /= length;
        }
        return new Vector2(x, y);
    }

    // The pointer's spot on the ground plane of the hero gives the aim; too close to the hero, the aim stays.
    static void UpdateAim(InputState devices, Vector3 heroPosition)
    {
        if (!MainCamera.TryScreenPointToRay(devices.PointerPosition, out var ray)) return;
        if (!ray.TryHitHorizontalPlane(heroPosition.Y, out var hit)) return;
        var offset = new Vector3(hit.X - heroPosition.X, 0f, hit.Z - heroPosition.Z);
        if (offset.X * offset.X + offset.Z * offset.Z <= 0.01f) return;
        var stick = CameraSpace.ToStick(Vector3.Normalize(offset), CameraSpace.CameraYaw());
        InputHub.Aim = stick;
    }

    static bool SuperPressedThisFrame(InputState devices) =>
        devices.WasButtonPressed(MouseButton.Right) || devices.WasKeyPressed(KeyBindings.KeyFor(GameAction.Super));
}
