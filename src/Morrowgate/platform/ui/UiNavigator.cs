using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>
/// Focus for a pad or the keyboard: the buttons, toggles, sliders and text fields shown under one root, in the order the
/// tree paints them, with one of them focused. A direction moves the focus to the nearest control that way on
/// screen (straight ahead counts more than sideways); on a slider, left and right move its value instead.
/// Pressing acts on the focused control as a click would. The list is gathered again on every refresh, so
/// controls that appear or go keep the focus where it can stay.
/// </summary>
public sealed class UiNavigator
{
    /// <summary>A slider moves this share of its range per step.</summary>
    public const float SliderStep = 0.1f;

    readonly List<Component> m_Items = new();
    SceneObject? m_Root;
    IReadOnlyList<Component>? m_Controls;

    /// <summary>The focused control, or none when the root holds none.</summary>
    public Component? Focused { get; private set; }

    /// <summary>The focusable controls under the root, in painting order.</summary>
    public IReadOnlyList<Component> Items => m_Items;

    /// <summary>Navigates under another root (a screen that opened); the focus goes to its first control.</summary>
    public void SetRoot(SceneObject? root)
    {
        if (ReferenceEquals(root, m_Root) && m_Controls == null)
        {
            Refresh();
            return;
        }
        m_Root = root;
        m_Controls = null;
        Focused = null;
        Refresh();
    }

    /// <summary>
    /// Navigates a screen's own list of controls, in its order (the shown and usable ones); the focus goes to the
    /// first when the list is another one than before.
    /// </summary>
    public void SetControls(IReadOnlyList<Component>? controls)
    {
        if (ReferenceEquals(controls, m_Controls) && m_Root == null)
        {
            Refresh();
            return;
        }
        m_Controls = controls;
        m_Root = null;
        Focused = null;
        Refresh();
    }

    /// <summary>Gathers the controls again; the focus stays if its control is still there, else it takes the first.</summary>
    public void Refresh()
    {
        m_Items.Clear();
        if (m_Controls != null)
        {
            for (int i = 0; i < m_Controls.Count; i++)
            {
                var control = m_Controls[i];
                if (control != null && control.IsActiveAndEnabled && UiSystem.IsInteractable(control.SceneObject) && Usable(control))
                    m_Items.Add(control);
            }
        }
        else if (m_Root != null && m_Root.ActiveInHierarchy) Collect(m_Root, m_Items);
        if (Focused == null || !m_Items.Contains(Focused)) Focused = m_Items.Count > 0 ? m_Items[0] : null;
    }

    /// <summary>Focuses that control if it is one of the list.</summary>
    public bool Focus(Component control)
    {
        if (!m_Items.Contains(control)) return false;
        Focused = control;
        return true;
    }

    /// <summary>Moves the focus toward a direction in interface space (y up); false when nothing lies that way.</summary>
    public bool Move(Vector2 direction)
    {
        if (Focused == null || direction == Vector2.Zero) return false;
        if (Focused is UiSlider slider && MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            slider.Value += MathF.Sign(direction.X) * SliderStep * (slider.Max - slider.Min);
            return true;
        }
        var dir = Vector2.Normalize(direction);
        var from = Centre(Focused);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < m_Items.Count; i++)
        {
            var item = m_Items[i];
            if (item == Focused) continue;
            var offset = Centre(item) - from;
            float ahead = Vector2.Dot(offset, dir);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(offset.X * dir.Y - offset.Y * dir.X);
            float score = ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        if (best == null) return false;
        Focused = best;
        return true;
    }

    /// <summary>Moves the focus to the next control in reading order (or the one before), round the ends.</summary>
    public bool Cycle(int step)
    {
        if (Focused == null || m_Items.Count < 2 || step == 0) return false;
        int at = m_Items.IndexOf(Focused);
        int count = m_Items.Count;
        Focused = m_Items[((at + Math.Sign(step)) % count + count) % count];
        return true;
    }

    /// <summary>Acts on the focused control as a click would; false when nothing is focused or it cannot act.</summary>
    public bool Press()
    {
        switch (Focused)
        {
            case UiTextInput field when UiSystem.IsInteractable(field.SceneObject):
                field.Focus();
                return true;
            case PushButton button when button.IsInteractable:
                button.Click();
                return true;
            case UiToggle toggle when toggle.Interactable && UiSystem.IsInteractable(toggle.SceneObject):
                toggle.IsOn = !toggle.IsOn;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The focused control's rectangle on screen (pixels, y up), for the focus ring.</summary>
    public bool TryGetFocusRect(out UiRect rect)
    {
        rect = default;
        var element = Focused?.SceneObject.GetComponent<UiElement>();
        if (element == null) return false;
        rect = element.ScreenRect;
        return true;
    }

    static Vector2 Centre(Component control)
    {
        var element = control.SceneObject.GetComponent<UiElement>();
        if (element == null) return Vector2.Zero;
        var r = element.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    static bool Usable(Component control) => control switch
    {
        PushButton button => button.Interactable,
        UiToggle toggle => toggle.Interactable,
        UiTextInput field => field.Enabled,
        _ => true,
    };

    static void Collect(SceneObject obj, List<Component> into)
    {
        if (!UiSystem.IsInteractable(obj)) return;
        var button = obj.GetComponent<PushButton>();
        if (button != null && button.IsActiveAndEnabled && button.Interactable) into.Add(button);
        else if (obj.GetComponent<UiToggle>() is { } toggle && toggle.IsActiveAndEnabled && toggle.Interactable) into.Add(toggle);
        else if (obj.GetComponent<UiSlider>() is { } slider && slider.IsActiveAndEnabled) into.Add(slider);
        else if (obj.GetComponent<UiTextInput>() is { } field && field.IsActiveAndEnabled) into.Add(field);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Collect(children[i], into);
    }
}
