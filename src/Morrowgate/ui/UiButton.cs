/*
 * Turns pointer events into scale tweens around a base scale. Because Tween keeps one scale tween
 * per object, a release takes over from a press still in progress.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>Squash-and-spring feedback of a pressed button: it shrinks while held and springs back when let go.</summary>
public sealed class UiButton : Component, IUiPointerDownHandler, IUiPointerUpHandler, IUiPointerLeaveHandler
{
    public float pressedScale = 0.92f;

    float m_Base = 1f;
    bool m_Pressed;

    public float BaseScale => m_Base;
    public bool IsPressed => m_Pressed;

    public void OnPointerDown(in UiPointerEvent e)
    {
        m_Pressed = true;
        Tween.Scale(SceneObject, m_Base * pressedScale, 0.06f, Ease.OutQuad, 0f, null);
    }

    public void OnPointerUp(in UiPointerEvent e) => Release();

    public void OnPointerLeave(in UiPointerEvent e) => Release();

    void Release()
    {
        // A pointer that leaves and is then let go can report both events; only the first one
        // springs the button back.
        if (!m_Pressed) return;
        m_Pressed = false;
        Tween.Scale(SceneObject, m_Base, 0.25f, Ease.OutBack, 0f, null);
    }

    public override void OnDisable()
    {
        m_Pressed = false;
        // The tween driver lives on another object and would keep scaling this one while disabled,
        // so it is stopped before the reset.
        Tween.Cancel(SceneObject);
        SceneObject.LocalScale = new Vector3(m_Base, m_Base, 1f);
    }

    public void SetBaseScale(float scale, bool animate)
    {
        m_Base = scale;
        if (animate && IsActiveAndEnabled) Tween.Scale(SceneObject, scale, 0.25f, Ease.OutBack, 0f, null);
        else SceneObject.LocalScale = new Vector3(scale, scale, 1f);
    }
}
