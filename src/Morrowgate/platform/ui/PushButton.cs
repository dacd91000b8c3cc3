namespace Morrowgate.Platform.UI;

/// <summary>
/// A clickable element: <see cref="Clicked"/> fires when a pointer pressed on it is released over it.
/// A button that is not interactable (or sits in a group that is not) ignores clicks and is drawn dimmed.
/// </summary>
public sealed class PushButton : Component, IUiPointerDownHandler, IUiClickHandler
{
    static readonly Rgba s_DisabledTint = new(0.55f, 0.55f, 0.6f, 0.75f);

    bool m_Interactable = true;

    public event Action? Clicked;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            ApplyTint();
        }
    }

    /// <summary>Interactable and not blocked by a group above it.</summary>
    public bool IsInteractable => m_Interactable && UiSystem.IsInteractable(SceneObject);

    public override void OnCreate() => ApplyTint();

    void ApplyTint()
    {
        var element = SceneObject?.GetComponent<UiElement>();
        if (element != null) element.StateTint = m_Interactable ? Rgba.White : s_DisabledTint;
    }

    public void OnPointerDown(in UiPointerEvent e)
    {
    }

    public void OnClick(in UiPointerEvent e)
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    /// <summary>Clicks the button as a pointer would (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke();
    }
}
