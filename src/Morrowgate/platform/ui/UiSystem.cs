using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>
/// The interface's frame services: laying out every canvas, routing pointers (a pressed element captures its
/// pointer until release, and only it is told of drags, leaving and the release), keyboard focus for text
/// fields, and the question whether a point is over the interface (the desktop input asks it before aiming).
/// </summary>
public static class UiSystem
{
    public const int MousePointerId = -1;
    internal struct PointerState
    {
        public bool Used;
        public int Id;
        public SceneObject? Pressed;
        public bool Inside;
        public Vector2 Position;
    }

    // Pointers, focus and the draw list belong to the current scene (see Scene.Ui).
    static UiState State => Scene.Current.Ui;

    /// <summary>The text field that receives typed characters, or none.</summary>
    public static UiTextInput? Focused
    {
        get => State.Focused;
        private set => State.Focused = value;
    }

    /// <summary>Lays out every active canvas against <see cref="UiScreen"/> and rebuilds the draw list.</summary>
    public static UiDrawList Layout()
    {
        var state = State;
        state.DrawList.Clear();
        long stamp = ++state.Stamp;
        var canvases = UiCanvas.Active;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) canvases[i].Layout(UiScreen.Width, UiScreen.Height, state.DrawList, stamp);
        return state.DrawList;
    }

    /// <summary>The topmost element under a screen point (pixels, y up) that takes pointers, or none.</summary>
    public static UiElement? Raycast(Vector2 screen)
    {
        long stamp = State.Stamp;
        var canvases = UiCanvas.Active;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (!canvases[c].IsActiveAndEnabled) continue;
            var hittable = canvases[c].Hittable;
            for (int i = hittable.Count - 1; i >= 0; i--)
            {
                var e = hittable[i];
                if (e.LayoutStamp != stamp || !e.IsActiveAndEnabled) continue;
                if (e.ContainsScreenPoint(screen)) return e;
            }
        }
        return null;
    }

    public static bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>The element a pointer holds since its press, or none.</summary>
    public static SceneObject? Captured(int pointerId)
    {
        int slot = Find(pointerId);
        return slot < 0 ? null : State.Pointers[slot].Pressed;
    }

    public static void PointerDown(int pointerId, Vector2 screen)
    {
        // A second press without a release (a lost touch end) releases the first one.
        if (Captured(pointerId) != null) PointerUp(pointerId, screen);
        int slot = Find(pointerId);
        if (slot < 0) slot = Claim(pointerId);
        if (slot < 0) return;
        ref var p = ref State.Pointers[slot];
        p.Position = screen;

        var hit = Raycast(screen);
        var target = hit == null ? null : FindHandler(hit.SceneObject);
        if (Focused != null && (target == null || target != Focused.SceneObject)) Focused.EndEdit();
        if (target == null) return;
        p.Pressed = target;
        p.Inside = true;
        var e = new UiPointerEvent(pointerId, screen, Vector2.Zero);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiPointerDownHandler h && Usable(components[i])) h.OnPointerDown(e);
    }

    public static void PointerMove(int pointerId, Vector2 screen)
    {
        int slot = Find(pointerId);
        if (slot < 0) slot = Claim(pointerId);
        if (slot < 0) return;
        ref var p = ref State.Pointers[slot];
        var delta = screen - p.Position;
        if (delta == Vector2.Zero) return;
        p.Position = screen;
        var target = p.Pressed;
        if (target == null) return;
        if (target.IsDestroyed) { p.Pressed = null; return; }

        var e = new UiPointerEvent(pointerId, screen, delta);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiDragHandler h && Usable(components[i])) h.OnDrag(e);

        bool inside = IsOver(target, screen);
        if (p.Inside && !inside)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IUiPointerLeaveHandler h && Usable(components[i])) h.OnPointerLeave(e);
        p.Inside = inside;
    }

    public static void PointerUp(int pointerId, Vector2 screen)
    {
        int slot = Find(pointerId);
        if (slot < 0) return;
        ref var p = ref State.Pointers[slot];
        var target = p.Pressed;
        p.Pressed = null;
        p.Position = screen;
        if (pointerId != MousePointerId) p.Used = false;
        if (target == null || target.IsDestroyed) return;

        var e = new UiPointerEvent(pointerId, screen, Vector2.Zero);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiPointerUpHandler h && Usable(components[i])) h.OnPointerUp(e);
        if (!IsOver(target, screen)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiClickHandler h && Usable(components[i])) h.OnClick(e);
    }

    /// <summary>A typed character for the focused text field.</summary>
    public static void TypeChar(int codepoint) => Focused?.Type(codepoint);

    /// <summary>An editing key for the focused text field; returns true if a field took it.</summary>
    public static bool KeyPressed(UiKey key) => Focused != null && Focused.Key(key);

    internal static void SetFocus(UiTextInput? input)
    {
        if (Focused == input) return;
        var previous = Focused;
        Focused = input;
        previous?.EndEdit();
    }

    internal static void ClearFocusIf(UiTextInput input)
    {
        if (Focused == input) Focused = null;
    }

    /// <summary>Whether a pointer is over the object's element or one of its descendants.</summary>
    static bool IsOver(SceneObject target, Vector2 screen)
    {
        var hit = Raycast(screen);
        for (var o = hit?.SceneObject; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>The nearest object from the hit upwards that handles a press, a release or a click.</summary>
    static SceneObject? FindHandler(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IUiPointerDownHandler or IUiClickHandler or IUiPointerUpHandler or IUiDragHandler
                    && !components[i].Destroyed)
                    return o;
        }
        return null;
    }

    static bool Usable(Component c) => c.IsActiveAndEnabled;

    /// <summary>Whether every opacity group above the object lets its controls react.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<UiGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    static int Find(int pointerId)
    {
        for (int i = 0; i < State.Pointers.Length; i++)
            if (State.Pointers[i].Used && State.Pointers[i].Id == pointerId) return i;
        return -1;
    }

    static int Claim(int pointerId)
    {
        for (int i = 0; i < State.Pointers.Length; i++)
        {
            if (State.Pointers[i].Used) continue;
            State.Pointers[i] = new PointerState { Used = true, Id = pointerId };
            return i;
        }
        return -1;
    }

    /// <summary>The window's side of the interface as at program start: the screen's size and the text measurer.</summary>
    public static void ResetStatics()
    {
        UiScreen.Reset();
        UiText.Measurer = FixedPitchMeasurer.Instance;
    }
}
