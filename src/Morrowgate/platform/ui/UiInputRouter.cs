using System.Numerics;
using Morrowgate.Platform.Input;

namespace Morrowgate.Platform.UI;

/// <summary>
/// Routes the frame's device state into the interface: the screen size and safe area, the mouse as pointer
/// <see cref="UiSystem.MousePointerId"/>, each finger as its own pointer, typed characters and the editing keys.
/// It also answers the game's "is this point over the interface" question. Device positions have y down;
/// the interface's have y up.
/// </summary>
public sealed class UiInputRouter : IInterfaceHitTest
{
    public static readonly UiInputRouter Instance = new();

    Vector2 m_LastMouse = new(float.NaN, float.NaN);

    /// <summary>True when a focused text field took this frame's Escape (the back handling should skip it).</summary>
    public bool EscapeConsumed { get; private set; }

    /// <summary>True when a focused text field took this frame's Enter (the menus should not press a button with it too).</summary>
    public bool EnterConsumed { get; private set; }

    public bool IsOverElement(Vector2 screenPixel) =>
        UiSystem.IsPointerOverUi(new Vector2(screenPixel.X, UiScreen.Height - screenPixel.Y));

    /// <summary>Call once per frame after the devices were read and before the scene updates.</summary>
    public void Feed(InputState state)
    {
        state.InterfaceHitTest ??= this;
        var size = state.ScreenSize;
        int w = (int)size.X, h = (int)size.Y;
        if (w > 0 && h > 0)
        {
            var s = state.SafeArea;
            var safe = new UiRect(s.X, h - (s.Y + s.Height), s.Width, s.Height);
            if (w != UiScreen.Width || h != UiScreen.Height || safe != UiScreen.SafeArea) UiScreen.Set(w, h, safe);
        }
        // Hit tests need this frame's rectangles.
        UiSystem.Layout();

        if (state.MousePresent)
        {
            // The left button's changes in the order they came, each where the pointer was: a click quicker than
            // a frame is a press and a release on the same button, never lost.
            var events = state.ButtonEvents;
            for (int i = 0; i < events.Length; i++)
            {
                if (events[i].Button != MouseButton.Left) continue;
                var at = Flip(events[i].Position);
                if (at != m_LastMouse) UiSystem.PointerMove(UiSystem.MousePointerId, at);
                m_LastMouse = at;
                if (events[i].Down) UiSystem.PointerDown(UiSystem.MousePointerId, at);
                else UiSystem.PointerUp(UiSystem.MousePointerId, at);
            }
            var mouse = Flip(state.PointerPosition);
            if (mouse != m_LastMouse) UiSystem.PointerMove(UiSystem.MousePointerId, mouse);
            m_LastMouse = mouse;
        }

        var touches = state.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            var p = Flip(t.Position);
            switch (t.Phase)
            {
                case TouchPhase.Began: UiSystem.PointerDown(t.Id, p); break;
                case TouchPhase.Moved: UiSystem.PointerMove(t.Id, p); break;
                case TouchPhase.Ended: UiSystem.PointerUp(t.Id, p); break;
            }
        }

        var typed = state.TypedCharacters;
        for (int i = 0; i < typed.Length; i++) UiSystem.TypeChar(typed[i]);
        if (state.WasKeyPressedOrRepeated(Key.Backspace)) UiSystem.KeyPressed(UiKey.Backspace);
        EnterConsumed = state.WasKeyPressed(Key.Enter) && UiSystem.KeyPressed(UiKey.Enter);
        EscapeConsumed = state.WasKeyPressed(Key.Escape) && UiSystem.KeyPressed(UiKey.Escape);
    }

    static Vector2 Flip(Vector2 p) => new(p.X, UiScreen.Height - p.Y);
}
