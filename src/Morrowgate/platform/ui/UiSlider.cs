using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>
/// A horizontal slider: pressing or dragging along its element sets the value between <see cref="Min"/> and
/// <see cref="Max"/>. A fill image shows the fraction and a handle element rides at it.
/// </summary>
public sealed class UiSlider : Component, IUiPointerDownHandler, IUiDragHandler
{
    float m_Value;

    public float Min;
    public float Max = 1f;

    /// <summary>Filled image whose fill amount follows the value (optional).</summary>
    public UiImage? Fill;

    /// <summary>Element placed along the track at the value (optional); its anchors are moved.</summary>
    public UiElement? Handle;

    /// <summary>Raised with the new value whenever it changes, whoever changed it.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => m_Value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : Min, Math.Min(Min, Max), Math.Max(Min, Max));
            if (v == m_Value) { ShowValue(); return; }
            m_Value = v;
            ShowValue();
            ValueChanged?.Invoke(v);
        }
    }

    public float Normalized => Max == Min ? 0f : (m_Value - Min) / (Max - Min);

    public override void OnCreate() => ShowValue();

    void ShowValue()
    {
        float t = Normalized;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }

    public void OnPointerDown(in UiPointerEvent e) => SetFromPointer(e.Position);

    public void OnDrag(in UiPointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 screen)
    {
        if (!UiSystem.IsInteractable(SceneObject)) return;
        var element = SceneObject.GetComponent<UiElement>();
        if (element == null) return;
        var local = element.ScreenToLocal(screen);
        var rect = element.LocalRect;
        float t = rect.Width <= 0f ? 0f : Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
        Value = Min + (Max - Min) * t;
    }
}
