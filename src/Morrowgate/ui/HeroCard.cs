/*
 * Fills one hero's card from values handed in, and marks it as selected. The widgets are public
 * fields wired from outside, as HeroCardTemplate.Create does; Setup and SetSelected skip any that
 * are null. Setup writes the hero's data, taking wording and tint from RoleLabel and RoleColor and
 * the fallback letter from InitialOf. SetSelected touches only outline, scale and sibling order,
 * so neither method depends on the other having run.
 */
using System.Globalization;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>The card of one hero on the selection screen: name, role, portrait or initial, three stat bars.</summary>
public sealed class HeroCard : Component
{
    static readonly Rgba s_Backdrop = new(0.12f, 0.1f, 0.25f, 1f);

    public PushButton? button;
    public UiButton? feedback;
    public UiImage? portrait;
    public UiImage? portraitBackdrop;
    public UiText? initial;
    public UiImage? roleIcon;
    public UiText? roleText;
    public UiText? nameText;
    public UiImage? border;
    public UiImage? healthFill;
    public UiImage? damageFill;
    public UiImage? rangeFill;

    /// <summary>
    /// A role without its own arm reads as DÉGÂTS, and RoleColor falls back to orange in step; a
    /// new role needs an arm in both.
    /// </summary>
    public static string RoleLabel(HeroRole role) => role switch
    {
        HeroRole.Tank => "TANK",
        HeroRole.Healer => "SOIGNEUR",
        HeroRole.Assassin => "ASSASSIN",
        _ => "DÉGÂTS",
    };

    public static Rgba RoleColor(HeroRole role) => role switch
    {
        HeroRole.Tank => new Rgba(0.35f, 0.65f, 1f, 1f),
        HeroRole.Healer => new Rgba(0.4f, 0.9f, 0.5f, 1f),
        HeroRole.Assassin => new Rgba(0.75f, 0.45f, 1f, 1f),
        _ => new Rgba(1f, 0.55f, 0.25f, 1f),
    };

    /// <summary>The letter shown without a portrait: the name's first character in upper case, or "?".</summary>
    public static string InitialOf(string? displayName) =>
        string.IsNullOrEmpty(displayName) ? "?" : char.ToUpperInvariant(displayName[0]).ToString();

    public void Setup(HeroDefinition hero, UiSprite? portraitSprite, UiSprite? roleSprite, float health01, float damage01,
        float range01)
    {
        var name = hero.displayName ?? "";
        if (nameText != null) nameText.Text = name.ToUpper(CultureInfo.InvariantCulture);
        if (roleText != null)
        {
            roleText.Text = RoleLabel(hero.role);
            roleText.Color = RoleColor(hero.role);
        }
        if (portrait != null)
        {
            portrait.Enabled = portraitSprite != null;
            portrait.Sprite = portraitSprite;
        }
        if (portraitBackdrop != null)
        {
            var c = hero.color;
            // Moves each channel 35 % of the way from the hero's colour to s_Backdrop: a red of 1
            // becomes 1 + (0.12 - 1) * 0.35 = 0.692.
            portraitBackdrop.Color = new Rgba(c.R + (s_Backdrop.R - c.R) * 0.35f, c.G + (s_Backdrop.G - c.G) * 0.35f,
                c.B + (s_Backdrop.B - c.B) * 0.35f, c.A + (s_Backdrop.A - c.A) * 0.35f);
        }
        if (initial != null)
        {
            // Letter and portrait exclude each other: both follow from whether portraitSprite is
            // null.
            initial.SceneObject.SetActive(portraitSprite == null);
            initial.Text = InitialOf(name);
        }
        if (roleIcon != null)
        {
            roleIcon.Enabled = roleSprite != null;
            roleIcon.Sprite = roleSprite;
        }
        // The floor keeps a sliver visible: 0 fills a tenth of the bar, and 1.4 just fills it.
        if (healthFill != null) healthFill.FillAmount = Math.Clamp(health01, 0.1f, 1f);
        if (damageFill != null) damageFill.FillAmount = Math.Clamp(damage01, 0.1f, 1f);
        if (rangeFill != null) rangeFill.FillAmount = Math.Clamp(range01, 0.1f, 1f);
    }

    public void SetSelected(bool selected, bool animate)
    {
        if (border != null) border.Enabled = selected;
        feedback?.SetBaseScale(selected ? 1.1f : 1f, animate);
        // This reorders the parent's children, so a card's sibling index cannot identify its hero.
        if (selected) SceneObject.SetAsLastSibling();
    }
}
