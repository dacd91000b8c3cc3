using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// The menus on a gamepad or the keyboard: the screen on top (asked of <see cref="RootProvider"/> each frame)
/// gets a focus, drawn as a gold ring while the pad is the device used last or the keyboard walks the menu;
/// the D-pad, the left stick or the arrows move it, Tab and Shift and Tab go through it in reading order, A or
/// Enter presses; B and Start are handed to the screens (<see cref="BackPressed"/>, <see cref="PausePressed"/>),
/// which know what going back means where the player stands (Escape goes to them directly). A text field that
/// takes the focus from the keyboard starts its editing, and loses it when the focus moves on.
/// </summary>
[ExecutionOrder(-40)]
public sealed class PadFocus : Component
{
    static readonly Rgba RingColor = new(1f, 0.82f, 0.18f, 0.95f);
    const float RingMargin = 10f;

    readonly UiNavigator m_Navigator = new();
    readonly MenuPad m_Pad = new();
    readonly MenuKeys m_Keys = new();
    UiElement? m_Ring;
    // The keyboard walks the menu: the ring shows until the mouse is used again.
    bool m_KeyboardWalks;
    Vector2 m_LastPointer;
    UiCanvas? m_Canvas;

    /// <summary>The root of the screen the pad navigates now, or none (play, no menu open).</summary>
    public Func<SceneObject?>? RootProvider { get; set; }

    /// <summary>The screen's own controls in their reading order; when it gives a list, the root is not used.</summary>
    public Func<IReadOnlyList<Component>?>? ControlsProvider { get; set; }

    /// <summary>While it says so, the pad and the keyboard leave the focus alone (their presses belong to someone else).</summary>
    public Func<bool>? Suspended { get; set; }

    public event Action? BackPressed;
    public event Action? PausePressed;

    public UiNavigator Navigator => m_Navigator;

    /// <summary>Whether the ring shows this frame (the pad was used last and a control has the focus).</summary>
    public bool RingShown => m_Ring != null && m_Ring.SceneObject.ActiveSelf;

    /// <summary>Builds the focus ring's canvas over every other interface, in the current scene.</summary>
    public static PadFocus Build()
    {
        var canvas = UiBuild.Canvas("PadFocus", 1080f, 200);
        var focus = canvas.SceneObject.AddComponent<PadFocus>();
        focus.m_Canvas = canvas;
        var ring = UiBuild.Element(canvas.SceneObject, "Ring", Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        ring.Pivot = Vector2.Zero;
        var image = UiBuild.Image(ring, UiPanels.Outline(), RingColor, UiImageType.Sliced);
        image.RaycastTarget = false;
        focus.m_Ring = ring;
        ring.SceneObject.SetActive(false);
        return focus;
    }

    public override void OnUpdate()
    {
        var devices = InputState.Current;
        var controls = ControlsProvider?.Invoke();
        if (controls != null) m_Navigator.SetControls(controls);
        else m_Navigator.SetRoot(RootProvider?.Invoke());
        m_Pad.Update(devices, GameTime.RealTime);
        m_Keys.Update(devices, UiInputRouter.Instance.EnterConsumed);
        if (Suspended?.Invoke() == true) return;
        FollowPointer(devices);
        // A field the pointer put in editing is where the keyboard's Tab goes on from.
        if (UiSystem.Focused is { } editing && !ReferenceEquals(editing, m_Navigator.Focused)) m_Navigator.Focus(editing);
        if (m_Pad.Pause) PausePressed?.Invoke();
        if (m_Pad.Back) BackPressed?.Invoke();
        if (m_Navigator.Focused == null || m_Pad.Back || m_Pad.Pause) return;
        var before = m_Navigator.Focused;
        if (m_Pad.Step != Vector2.Zero) m_Navigator.Move(m_Pad.Step);
        if (m_Pad.Press) m_Navigator.Press();
        if (m_Keys.Any)
        {
            // The first key only shows where the focus is; the next ones move it.
            bool shown = m_KeyboardWalks;
            m_KeyboardWalks = true;
            if (shown || m_Keys.Press)
            {
                if (m_Keys.Step != Vector2.Zero) m_Navigator.Move(m_Keys.Step);
                if (m_Keys.Cycle != 0) m_Navigator.Cycle(m_Keys.Cycle);
                if (m_Keys.Press) m_Navigator.Press();
            }
            // The keyboard's focus on a field is its editing; leaving it ends that.
            if (m_Navigator.Focused is UiTextInput field && !field.IsFocused && (m_Keys.Step != Vector2.Zero || m_Keys.Cycle != 0)) field.Focus();
        }
        if (ReferenceEquals(before, m_Navigator.Focused)) return;
        if (before is UiTextInput left && left.IsFocused) left.EndEdit();
        // Scripts and window tests follow the focus through the log.
        if (m_Navigator.Focused != null) Log.Info("hud: focus " + m_Navigator.Focused.SceneObject.Name);
    }

    // Moving or clicking the mouse hands the menus back to it.
    void FollowPointer(InputState devices)
    {
        var pointer = devices.PointerPosition;
        if (devices.MousePresent && (devices.WasButtonPressed(MouseButton.Left)
                                     || Vector2.DistanceSquared(pointer, m_LastPointer) >= InputState.PointerActivity * InputState.PointerActivity))
            m_KeyboardWalks = false;
        m_LastPointer = pointer;
    }

    public override void OnLateUpdate()
    {
        if (m_Ring == null) return;
        bool show = (InputState.Current.LastDevice == InputDevice.Gamepad || m_KeyboardWalks) && m_Navigator.TryGetFocusRect(out var rect)
            && rect.Width > 0f && m_Navigator.Focused is { IsActiveAndEnabled: true };
        if (show)
        {
            // Screen pixels (y up) into the ring canvas's units.
            float screenHeight = UiScreen.Height > 0 ? UiScreen.Height : 1080f;
            float units = (m_Canvas?.ReferenceHeight ?? 1080f) / screenHeight;
            m_Navigator.TryGetFocusRect(out rect);
            m_Ring.AnchoredPosition = new Vector2(rect.X * units - RingMargin, rect.Y * units - RingMargin);
            m_Ring.SizeDelta = new Vector2(rect.Width * units + 2f * RingMargin, rect.Height * units + 2f * RingMargin);
        }
        if (m_Ring.SceneObject.ActiveSelf != show) m_Ring.SceneObject.SetActive(show);
    }
}
