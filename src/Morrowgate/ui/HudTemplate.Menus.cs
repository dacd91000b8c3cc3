/*
 * Builds the two full-screen menus and hands their controls to the Hud. BuildHome and BuildSelect
 * follow the same path: create the screen, lay the backdrop first, add texts and buttons, then
 * append the buttons to that screen's list. Texts that change are created empty and stored in Hud
 * fields for other code to fill.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The home screen and the hero selection screen.
public static partial class HudTemplate
{
    /// <summary>
    /// Sets the array size, the loop and the centring of the row together; the row's width and the
    /// page arrows' positions are fixed numbers and do not follow it.
    /// </summary>
    public const int CardSlots = 4;

    /// <summary>
    /// Call it before adding anything else to the panel, so that the gradient and vignette lie
    /// behind the content. The alpha applies to the gradient only; the vignette keeps its own 0.8.
    /// </summary>
    static void Backdrop(SceneObject panel, float alpha)
    {
        var backdrop = UiBuild.Fill(panel, "Backdrop");
        UiBuild.Image(backdrop, UiPanels.Gradient(new Rgba(0.03f, 0.02f, 0.09f), new Rgba(0.16f, 0.09f, 0.3f), "menus"),
            new Rgba(1f, 1f, 1f, alpha));
        UiBuild.Image(UiBuild.Fill(panel, "Vignette"), UiPanels.Vignette(), new Rgba(0f, 0f, 0.02f, 0.8f)).RaycastTarget = false;
    }

    static void BuildHome(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "Home", 0f, new Vector2(Width, Height));
        var p = panel.SceneObject;
        Backdrop(p, 0.72f);
        hud.homePanel = p;

        var logoBox = UiBuild.Element(p, "Logo", UiBuild.Center, new Vector2(0f, 230f), new Vector2(1400f, 330f));
        hud.logo = logoBox;
        // Set on the box that holds title, subtitle and tagline, so the three move as one.
        logoBox.SceneObject.AddComponent<UiFloat>().amplitude = 8f;
        var title = Text(logoBox.SceneObject, "Title", "MORROWGATE", 170f, UiKit.Gold, UiBuild.Center, new Vector2(0f, 50f),
            new Vector2(1400f, 212f), bold: true, wrap: false);
        title.ShadowColor = new Rgba(0.25f, 0.06f, 0f, 0.9f);
        title.ShadowOffset = new Vector2(0f, -10f);
        Text(logoBox.SceneObject, "Subtitle", "« Cimetière maudit »", 50f, UiKit.TextColor, UiBuild.Center, new Vector2(0f, -85f),
            new Vector2(1200f, 70f), wrap: false);
        Text(logoBox.SceneObject, "Tagline", "De 1 à 4 héros en réseau local contre les morts qui se relèvent", 30f,
            UiKit.MutedText, UiBuild.Center, new Vector2(0f, -145f), new Vector2(1300f, 50f), wrap: false);

        // The column runs down from here: this button spans 0 to -120, the next starts at -145,
        // and the last two follow with gaps of 15. A taller button means shifting those below it.
        hud.playButton = Button(p, "Play", "JOUER", UiKit.Gold, UiBuild.Center, new Vector2(0f, -60f), new Vector2(440f, 120f));
        hud.homeSettingsButton = Button(p, "Settings", "PARAMÈTRES", Violet, UiBuild.Center, new Vector2(0f, -190f),
            new Vector2(440f, 90f), Rgba.White);
        hud.homeControlsButton = Button(p, "Controls", "COMMANDES", Violet, UiBuild.Center, new Vector2(0f, -295f),
            new Vector2(440f, 90f), Rgba.White);
        hud.exitButton = Button(p, "Exit", "QUITTER", Grey, UiBuild.Center, new Vector2(0f, -400f), new Vector2(440f, 90f));
        Text(p, "Keys", "Clic, ou flèches et Entrée : choisir", 26f, UiKit.MutedText, UiBuild.BottomCenter,
            new Vector2(0f, 30f), new Vector2(1200f, 40f), wrap: false);
        // Added from top to bottom, as they stand on screen. The list is only appended to, so
        // building twice on one Hud would keep the earlier buttons in it.
        hud.homeButtons.Add(hud.playButton);
        hud.homeButtons.Add(hud.homeSettingsButton);
        hud.homeButtons.Add(hud.homeControlsButton);
        hud.homeButtons.Add(hud.exitButton);
    }

    static void BuildSelect(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "Select", 0f, new Vector2(Width, Height));
        var p = panel.SceneObject;
        Backdrop(p, 0.62f);
        hud.selectPanel = p;

        Text(p, "Title", "CHOISIS TON HÉROS", 66f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -36f), new Vector2(1400f, 86f),
            bold: true, wrap: false);

        var row = UiBuild.Element(p, "Cards", UiBuild.Center, new Vector2(0f, 190f), new Vector2(1300f, 460f));
        hud.heroCards = new HeroCard?[CardSlots];
        for (int i = 0; i < CardSlots; i++)
        {
            // Centres the row on zero: with four slots, i - 1.5 times 310 gives -465, -155, 155
            // and 465. A fifth slot would put the outer cards at 620 either side, close to the
            // page arrows at 725.
            float x = (i - (CardSlots - 1) * 0.5f) * 310f;
            hud.heroCards[i] = HeroCardTemplate.Create(row.SceneObject, "Card" + i, UiBuild.Center, new Vector2(x, 0f));
        }
        // Page arrows either side of the cards, for content with more heroes than cards; hidden otherwise.
        hud.heroPagePrevious = Button(p, "HeroPagePrevious", "«", Violet, UiBuild.Center, new Vector2(-725f, 190f), new Vector2(96f, 150f));
        hud.heroPageNext = Button(p, "HeroPageNext", "»", Violet, UiBuild.Center, new Vector2(725f, 190f), new Vector2(96f, 150f));
        // Sits just under the right arrow, whose lower edge is at 115; this text's upper edge is
        // at 92.
        hud.heroPageText = Text(p, "HeroPage", "", 24f, UiKit.MutedText, UiBuild.Center, new Vector2(725f, 75f),
            new Vector2(200f, 34f), wrap: false);
        // The position in the array equals the number given to RoleIcon, so keep the order.
        hud.roleIcons = new[] { UiPanels.RoleIcon(0), UiPanels.RoleIcon(1), UiPanels.RoleIcon(2), UiPanels.RoleIcon(3) };

        var description = Card(p, "DescriptionCard", new Vector2(0f, -148f), new Vector2(1320f, 186f), UiKit.DeepColor.WithAlpha(0.92f));
        hud.heroDescription = Text(description.SceneObject, "Description", "", 27f, UiKit.TextColor, UiBuild.Center,
            Vector2.Zero, new Vector2(1260f, 172f), UiTextAnchor.MiddleLeft);
        hud.heroDescription.LineSpacing = 1.05f;

        // Joining (the games of the network, or an address, on a screen of its own), hosting, going back.
        float y = -340f;
        // The three buttons share one height and differ in width, so their centres are set by
        // hand: they span -540 to -220, -160 to 160 and 230 to 490.
        hud.joinScreenButton = Button(p, "OpenJoin", "REJOINDRE", Blue, UiBuild.Center, new Vector2(-380f, y), new Vector2(320f, 96f));
        hud.hostButton = Button(p, "Host", "HÉBERGER", Green, UiBuild.Center, new Vector2(0f, y), new Vector2(320f, 96f));
        hud.backButton = Button(p, "Back", "RETOUR", Grey, UiBuild.Center, new Vector2(360f, y), new Vector2(260f, 96f));
        hud.statusText = Text(p, "Status", "", 30f, new Rgba(1f, 0.9f, 0.55f), UiBuild.Center, new Vector2(0f, -440f),
            new Vector2(1500f, 48f), bold: true, wrap: false);

        // Follows the screen from left to right, then the bottom row: previous arrow, cards, next
        // arrow, join, host, back.
        hud.selectButtons.Add(hud.heroPagePrevious);
        // Must come after the cards are created; an empty slot or a card without a button is
        // skipped, so no null enters the list.
        foreach (var card in hud.heroCards)
            if (card?.button != null) hud.selectButtons.Add(card.button);
        hud.selectButtons.Add(hud.heroPageNext);
        hud.selectButtons.Add(hud.joinScreenButton);
        hud.selectButtons.Add(hud.hostButton);
        hud.selectButtons.Add(hud.backButton);
    }
}
