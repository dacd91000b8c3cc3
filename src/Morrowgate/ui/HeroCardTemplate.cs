/*
 * Assembles the object tree of a hero card in code and hands back the HeroCard with its widget
 * fields wired. Create builds from back to front, shadow and body first and the selection outline
 * last, and calls StatBar once for each of the three bars. The texts, white tints and empty
 * sprites set here are only initial values: HeroCard.Setup must run before the card describes a
 * hero, and HeroCard.SetSelected turns the outline on.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>Builds a hero card: a rounded violet body, a round portrait with the hero's initial, the role in a pill,
/// the name, three labelled stat bars and a gold selection outline.</summary>
public static class HeroCardTemplate
{
    public static readonly Vector2 Size = new(270f, 400f);

    public static HeroCard Create(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var e = UiBuild.Element(parent, name, anchor, position, Size);
        // With the pivot in the middle, the scaling done by HeroCard.SetSelected grows the card
        // evenly on all sides.
        e.Pivot = new Vector2(0.5f, 0.5f);
        // Makes up for the centred pivot, so that position still places the point of the card that
        // matches the anchor. Anchor (0, 1) shifts by (135, -200), half a card right and down; a
        // centred anchor shifts by nothing.
        e.AnchoredPosition += (new Vector2(0.5f, 0.5f) - anchor) * Size;
        var o = e.SceneObject;

        var shadow = UiBuild.Element(o, "Shadow", UiBuild.Center, new Vector2(0f, -10f), Size + new Vector2(40f, 40f));
        UiBuild.Image(shadow, UiPanels.Shadow(), Rgba.White, UiImageType.Sliced).RaycastTarget = false;
        var body = UiBuild.Fill(o, "Body");
        // The body keeps its RaycastTarget setting, while the other images built here turn theirs
        // off so that they do not take the pointer from it.
        UiBuild.Image(body, UiPanels.Card(), UiKit.PanelColor, UiImageType.Sliced);
        var glossy = UiBuild.Element(o, "Top", UiBuild.TopCenter, new Vector2(0f, -6f), new Vector2(Size.X - 12f, 150f));
        UiBuild.Image(glossy, UiPanels.Card(), new Rgba(1f, 1f, 1f, 0.045f), UiImageType.Sliced).RaycastTarget = false;

        var card = o.AddComponent<HeroCard>();
        card.button = o.AddComponent<PushButton>();
        card.feedback = o.AddComponent<UiButton>();

        var backdrop = UiBuild.Element(o, "Backdrop", UiBuild.TopCenter, new Vector2(0f, -26f), new Vector2(150f, 150f));
        card.portraitBackdrop = UiBuild.Image(backdrop, UiSprites.Disc(), Rgba.White);
        card.portraitBackdrop.RaycastTarget = false;
        var ring = UiBuild.Fill(backdrop.SceneObject, "Ring", -4f);
        UiBuild.Image(ring, UiSprites.Ring(0.06f), new Rgba(1f, 1f, 1f, 0.5f)).RaycastTarget = false;
        card.portrait = UiBuild.Image(UiBuild.Fill(backdrop.SceneObject, "Portrait", 8f), null, Rgba.White);
        card.portrait.RaycastTarget = false;
        card.initial = UiKit.Label(backdrop.SceneObject, "Initial", "?", 92f, Rgba.White, UiBuild.Center, new Vector2(0f, 2f),
            new Vector2(150f, 150f), bold: true);
        card.initial.ShadowOffset = new Vector2(0f, -5f);

        var rolePill = UiBuild.Element(o, "Role", UiBuild.TopCenter, new Vector2(0f, -190f), new Vector2(196f, 40f));
        UiBuild.Image(rolePill, UiKit.PillOf(Rgba.White), new Rgba(0.07f, 0.06f, 0.16f, 0.9f), UiImageType.Sliced).RaycastTarget = false;
        card.roleIcon = UiBuild.Image(UiBuild.Element(rolePill.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(10f, 0f),
            new Vector2(28f, 28f)), null, Rgba.White);
        card.roleIcon.RaycastTarget = false;
        // The label leaves room for the emblem on the left.
        card.roleText = UiKit.Label(rolePill.SceneObject, "Label", "TANK", 20f, Rgba.White, UiBuild.Center, new Vector2(12f, 1f),
            new Vector2(160f, 40f), bold: true);

        card.nameText = UiKit.Label(o, "Name", "HÉROS", 34f, Rgba.White, UiBuild.TopCenter, new Vector2(0f, -238f),
            new Vector2(Size.X - 20f, 46f), bold: true);
        // The name box ends at -284 and the first bar row sits at -300, so a second line of text
        // would run into the bars.
        card.nameText.Wrap = false;

        card.healthFill = StatBar(o, "Vie", 0, new Rgba(0.4f, 0.9f, 0.5f));
        card.damageFill = StatBar(o, "Dégâts", 1, new Rgba(1f, 0.55f, 0.25f));
        card.rangeFill = StatBar(o, "Portée", 2, new Rgba(0.35f, 0.65f, 1f));

        var border = UiBuild.Fill(o, "Border", -5f);
        card.border = UiBuild.Image(border, UiPanels.Outline(), UiKit.Gold, UiImageType.Sliced);
        card.border.RaycastTarget = false;
        card.border.Enabled = false;
        return card;
    }

    static UiImage StatBar(SceneObject card, string label, int row, Rgba color)
    {
        // Rows 0, 1 and 2 land at -300, -330 and -360. A fourth would sit at -390 on a card 400
        // high, so adding one means moving the others or raising Size.
        float y = -300f - row * 30f;
        UiKit.Label(card, label, label, 18f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(22f, y + 2f), new Vector2(80f, 24f),
            UiTextAnchor.MiddleLeft);
        var track = UiBuild.Element(card, label + "Track", UiBuild.TopLeft, new Vector2(102f, y - 2f), new Vector2(146f, 18f));
        UiBuild.Image(track, UiKit.PillOf(Rgba.White), UiKit.TrackColor, UiImageType.Sliced).RaycastTarget = false;
        // The Filled type lets HeroCard.Setup set the bar's length through FillAmount.
        var fill = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Fill", 2f), UiSprites.Pill(color, color * 0.45f, "stat" + row),
            Rgba.White, UiImageType.Filled);
        fill.RaycastTarget = false;
        return fill;
    }
}
