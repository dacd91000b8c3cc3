/*
 * Each frame compares the safe rectangle and screen size with the values last applied, and only on
 * a difference calls Apply, which turns the rectangle into anchors expressed as fractions of the
 * screen.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>Keeps a stretched element inside the part of the screen free of notches and rounded corners.</summary>
public sealed class SafeArea : Component
{
    UiRect m_Last;
    int m_LastWidth;
    int m_LastHeight;

    public override void OnEnable() => Apply();

    public override void OnUpdate()
    {
        if (UiScreen.SafeArea != m_Last || UiScreen.Width != m_LastWidth || UiScreen.Height != m_LastHeight) Apply();
    }

    public void Apply()
    {
        var safe = UiScreen.SafeArea;
        m_Last = safe;
        m_LastWidth = UiScreen.Width;
        m_LastHeight = UiScreen.Height;
        // Guards the divisions below. The size is already remembered, so the next attempt comes
        // with the next change or enable.
        if (m_LastWidth < 1 || m_LastHeight < 1) return;
        var e = SceneObject.GetComponent<UiElement>();
        if (e == null) return;
        float w = m_LastWidth, h = m_LastHeight;
        // An X of 100 on a screen 2000 wide gives 0.05.
        e.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        e.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        e.OffsetMin = Vector2.Zero;
        e.OffsetMax = Vector2.Zero;
    }
}
