namespace Morrowgate.Platform.UI;

/// <summary>
/// An on/off button: each click flips <see cref="IsOn"/> and raises <see cref="Toggled"/>. It shows its state
/// through its image's colour and the first text among its children ("OUI"/"NON" unless told otherwise).
/// </summary>
public sealed class UiToggle : Component, IUiPointerDownHandler, IUiClickHandler
{
    bool m_IsOn;

    public Rgba OnColor = new(0.35f, 0.85f, 0.4f, 1f);
    public Rgba OffColor = new(0.85f, 0.3f, 0.35f, 1f);
    public string OnText = "OUI";
    public string OffText = "NON";
    public bool Interactable = true;

    public event Action<bool>? Toggled;

    public bool IsOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) { Show(); return; }
            m_IsOn = value;
            Show();
            Toggled?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (a panel redrawing itself from the store).</summary>
    public void SetWithoutNotify(bool on)
    {
        m_IsOn = on;
        Show();
    }

    public override void OnCreate() => Show();

    public void OnPointerDown(in UiPointerEvent e)
    {
    }

    public void OnClick(in UiPointerEvent e)
    {
        if (Interactable && UiSystem.IsInteractable(SceneObject)) IsOn = !m_IsOn;
    }

    void Show()
    {
        if (SceneObject == null) return;
        var image = SceneObject.GetComponent<UiImage>();
        if (image != null) image.Color = m_IsOn ? OnColor : OffColor;
        var label = SceneObject.GetComponentInChildren<UiText>();
        if (label != null) label.Text = m_IsOn ? OnText : OffText;
    }
}
