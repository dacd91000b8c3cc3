/*
 * Moves the element up and down around its captured position and pulses its scale, both computed
 * from absolute time rather than accumulated.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>An idle bob and breath for decorative elements, on real time.</summary>
public sealed class UiFloat : Component
{
    public float amplitude = 12f;
    public float speed = 1.6f;
    public float breathe = 0.02f;

    UiElement? m_Rect;
    Vector2 m_Base;
    bool m_Captured;

    public override void OnCreate() => Capture();

    void Capture()
    {
        // The resting position is taken once; capturing again mid-bob would make the element
        // drift. Without an element, OnUpdate retries.
        if (m_Captured) return;
        m_Rect = SceneObject.GetComponent<UiElement>();
        if (m_Rect == null) return;
        m_Captured = true;
        m_Base = m_Rect.AnchoredPosition;
    }

    public override void OnUpdate()
    {
        Capture();
        if (m_Rect == null) return;
        // Wrapped so a long session keeps the sine's precision.
        float t = (float)(GameTime.RealTime % 3600.0);
        m_Rect.AnchoredPosition = new Vector2(m_Base.X, m_Base.Y + amplitude * MathF.Sin(t * speed));
        // At the default 0.02 the scale stays between 0.98 and 1.02.
        float s = 1f + breathe * MathF.Sin(t * speed * 0.7f);
        SceneObject.LocalScale = new Vector3(s, s, 1f);
    }
}
