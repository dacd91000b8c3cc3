namespace Morrowgate.Platform.UI;

/// <summary>
/// A single-line text field: a click focuses it, typed characters (accents included) are inserted at the end,
/// Backspace removes the last one, Enter or a click elsewhere ends editing and raises <see cref="EditEnded"/>.
/// The shown text is rebuilt only when the text or the caret's blink changes.
/// </summary>
public sealed class UiTextInput : Component, IUiPointerDownHandler, IUiClickHandler
{
    string m_Text = "";
    bool m_CaretOn;
    UiText? m_Display;
    string m_Placeholder = "";

    /// <summary>The text element that shows the field's content.</summary>
    public UiText? Display
    {
        get => m_Display;
        set
        {
            m_Display = value;
            Show();
        }
    }

    /// <summary>Shown greyed while the field is empty and not focused.</summary>
    public string Placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value ?? "";
            Show();
        }
    }

    public Rgba TextColor = Rgba.White;
    public Rgba PlaceholderColor = new(1f, 1f, 1f, 0.45f);

    public int CharacterLimit = 24;

    public event Action<string>? EditEnded;

    /// <summary>Raised when Enter ends the editing (before <see cref="EditEnded"/>): the player confirms what was typed.</summary>
    public event Action<string>? Submitted;
    public event Action<string>? TextChanged;

    public bool IsFocused => UiSystem.Focused == this;

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value.Length > CharacterLimit && CharacterLimit > 0) value = value[..CharacterLimit];
            if (value == m_Text) return;
            m_Text = value;
            Show();
            TextChanged?.Invoke(m_Text);
        }
    }

    public override void OnCreate() => Show();

    public override void OnDisable()
    {
        if (IsFocused) EndEdit();
    }

    public void OnPointerDown(in UiPointerEvent e)
    {
    }

    public void OnClick(in UiPointerEvent e) => Focus();

    public void Focus()
    {
        if (!UiSystem.IsInteractable(SceneObject)) return;
        UiSystem.SetFocus(this);
        m_CaretOn = true;
        Show();
    }

    public override void OnUpdate()
    {
        if (!IsFocused) return;
        // The caret blinks twice a second, on real time so it blinks in a paused game too.
        bool on = (int)(GameTime.RealTime * 2.0) % 2 == 0;
        if (on == m_CaretOn) return;
        m_CaretOn = on;
        Show();
    }

    internal void Type(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F) return;
        if (CharacterLimit > 0 && m_Text.Length >= CharacterLimit) return;
        Text = m_Text + char.ConvertFromUtf32(codepoint);
    }

    internal bool Key(UiKey key)
    {
        switch (key)
        {
            case UiKey.Backspace:
                if (m_Text.Length > 0)
                {
                    int cut = m_Text.Length >= 2 && char.IsLowSurrogate(m_Text[^1]) ? 2 : 1;
                    Text = m_Text[..^cut];
                }
                return true;
            case UiKey.Enter:
                Submitted?.Invoke(m_Text);
                EndEdit();
                return true;
            case UiKey.Escape:
                EndEdit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Leaves editing and tells the listeners; nothing if the field was not being edited.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        UiSystem.ClearFocusIf(this);
        Show();
        EditEnded?.Invoke(m_Text);
    }

    void Show()
    {
        var display = m_Display;
        if (display == null) return;
        bool focused = IsFocused;
        if (m_Text.Length == 0 && !focused)
        {
            display.RichText = false;
            display.Text = m_Placeholder;
            display.Color = PlaceholderColor;
            return;
        }
        display.RichText = false;
        display.Color = TextColor;
        display.Text = focused && m_CaretOn ? m_Text + "|" : m_Text;
    }
}
