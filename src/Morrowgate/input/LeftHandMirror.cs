/*
 * Takes one copy of the element's anchors and position, then rewrites them from that copy on each
 * enable and, while enabled, on each settings change. Capture must find the element before Apply
 * has any effect.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;

namespace Morrowgate.Input;

/// <summary>Mirrors its element left to right when the left-handed setting is on (the touch buttons follow the sticks).</summary>
public sealed class LeftHandMirror : Component
{
    UiElement? m_Rect;
    Vector2 m_AnchorMin, m_AnchorMax, m_Position;
    bool m_Captured;
    Action? m_Apply;
    bool m_Listening;

    public override void OnCreate() => Capture();

    public override void OnEnable()
    {
        Capture();
        if (!m_Listening)
        {
            GameSettings.Changed += m_Apply ??= Apply;
            m_Listening = true;
        }
        Apply();
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (!m_Listening) return;
        GameSettings.Changed -= m_Apply;
        m_Listening = false;
    }

    void Capture()
    {
        if (m_Captured) return;
        m_Rect = SceneObject.GetComponent<UiElement>();
        // With no element found, m_Captured stays false, so the next enable looks again.
        if (m_Rect == null) return;
        m_Captured = true;
        m_AnchorMin = m_Rect.AnchorMin;
        m_AnchorMax = m_Rect.AnchorMax;
        m_Position = m_Rect.AnchoredPosition;
    }

    public void Apply()
    {
        if (m_Rect == null) return;
        bool left = GameSettings.LeftHanded;
        // The two edges swap roles as they are reflected, so min stays below max: 0.7 to 0.9
        // becomes 0.1 to 0.3. Starting from the captured values keeps a second call from flipping
        // the element back.
        m_Rect.AnchorMin = new Vector2(left ? 1f - m_AnchorMax.X : m_AnchorMin.X, m_AnchorMin.Y);
        m_Rect.AnchorMax = new Vector2(left ? 1f - m_AnchorMin.X : m_AnchorMax.X, m_AnchorMax.Y);
        m_Rect.AnchoredPosition = new Vector2(left ? -m_Position.X : m_Position.X, m_Position.Y);
    }
}
