/*
 * Builds four screens that lie over the game: the choice of a boon, the waiting room, the
 * end-of-run summary and the pause menu. HudTemplate.Build calls the four methods once the in-game
 * display exists, and the order of those calls sets which screen lies above which. Each method
 * starts from Screen, which makes a hidden panel and registers it for scaling with the size it
 * must fit, then fills it with fixed offsets. Nothing is returned: the panels, the buttons and the
 * texts that change are left in fields of the Hud passed in. Buttons are also appended to a list
 * per screen, so a second run on the same Hud would add them twice.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The boon panel, the waiting room, the end-of-run panel and the pause overlay.
public static partial class HudTemplate
{
    /// <summary>
    /// Lays out three cards in a row between a title and status line above and a countdown below.
    /// The box given to Screen has to hold it all: the texts are 1400 wide in 1480, and the title
    /// reaches 370 + 43 = 413 above the middle, within the 450 available.
    /// </summary>
    static void BuildBoonPanel(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "BoonPanel", 0.55f, new Vector2(1480f, 900f));
        var p = panel.SceneObject;
        hud.boonPanel = p;
        Text(p, "Title", "CHOISIS UN BONUS", 66f, UiKit.Gold, UiBuild.Center, new Vector2(0f, 370f), new Vector2(1400f, 86f),
            bold: true, wrap: false);
        hud.boonStatus = Text(p, "Status", "", 32f, UiKit.TextColor, UiBuild.Center, new Vector2(0f, 295f), new Vector2(1400f, 48f),
            wrap: false);
        // These five arrays run in parallel: index i is the same card in all of them, and
        // boonButtons receives the cards in that same order. The size 3 is repeated in the loop
        // and in the centring of the row, so they change together.
        hud.boonCards = new PushButton?[3];
        hud.boonBorders = new UiImage?[3];
        hud.boonBadges = new SceneObject?[3];
        hud.boonTitles = new UiText?[3];
        hud.boonDescriptions = new UiText?[3];
        for (int i = 0; i < 3; i++)
        {
            var size = new Vector2(430f, 440f);
            // (i - 1) centres the row on the middle card: x is -470, 0 and 470. With cards 430
            // wide that leaves gaps of 40 and puts the outer edges at ±685.
            var card = UiBuild.Element(p, "Boon" + i, UiBuild.Center, new Vector2((i - 1) * 470f, 10f), size);
            UiBuild.Image(card, UiPanels.Card(), new Rgba(0.4f, 0.65f, 1f), UiImageType.Sliced);
            var o = card.SceneObject;
            var inner = UiBuild.Fill(o, "Inner", 14f);
            // Lowers the top of the inner plate to 120 under the card's top while the other sides
            // keep their margin of 14. The title above it ends at 22 + 80 = 102, so the two do not
            // touch.
            inner.OffsetMax = new Vector2(-14f, -120f);
            UiBuild.Image(inner, UiPanels.Card(), UiKit.DeepColor.WithAlpha(0.9f), UiImageType.Sliced).RaycastTarget = false;
            hud.boonTitles[i] = Text(o, "Title", "…", 38f, Rgba.White, UiBuild.TopCenter, new Vector2(0f, -22f),
                new Vector2(size.X - 30f, 80f), bold: true);
            hud.boonTitles[i]!.ShadowColor = new Rgba(0f, 0f, 0.05f, 0.9f);
            hud.boonDescriptions[i] = Text(inner.SceneObject, "Description", "", 32f, UiKit.TextColor, UiBuild.Center,
                Vector2.Zero, new Vector2(size.X - 70f, 270f));
            // A bright rim while the pointer or the focus is on the card, a gold one and a badge once it is chosen.
            var border = UiBuild.Fill(o, "Border", -10f);
            hud.boonBorders[i] = UiBuild.Image(border, UiPanels.Outline(), Rgba.White, UiImageType.Sliced);
            // The rim covers the whole card and is drawn over it, so it must not take the pointer
            // from the button underneath.
            hud.boonBorders[i]!.RaycastTarget = false;
            hud.boonBorders[i]!.Enabled = false;
            var badge = UiKit.Panel(o, "Chosen", UiBuild.BottomCenter, new Vector2(0f, 22f), new Vector2(230f, 56f), UiKit.Gold, shadow: false);
            badge.RaycastTarget = false;
            Text(badge.SceneObject, "Label", Hud.ChosenBadge, 28f, new Rgba(0.1f, 0.06f, 0.02f), UiBuild.Center, Vector2.Zero,
                new Vector2(210f, 50f), bold: true, wrap: false).ShadowColor = Rgba.Clear;
            // The badge is kept as an object because its label has to vanish with it, so it is
            // shown with SetActive; the rim is a lone image, shown through Enabled.
            hud.boonBadges[i] = badge.SceneObject;
            badge.SceneObject.SetActive(false);
            hud.boonCards[i] = o.AddComponent<PushButton>();
            o.AddComponent<UiButton>();
            hud.boonButtons.Add(hud.boonCards[i]!);
        }
        hud.boonCountdown = Text(p, "Countdown", "", 34f, new Rgba(1f, 0.9f, 0.55f), UiBuild.Center, new Vector2(0f, -280f),
            new Vector2(1400f, 50f), bold: true, wrap: false);
    }

    /// <summary>
    /// The card is 780 high and centred at -70, so it reaches 460 below the middle but 320 above.
    /// The symmetric box it needs is therefore 2 × 460 = 920 high, and 1000 leaves 40 at either
    /// end.
    /// </summary>
    static void BuildWaitingRoom(Hud hud, SceneObject parent)
    {
        // Its card sits low (clear of the readouts), so the box it must fit reaches as far above the middle as below.
        var panel = Screen(hud, parent, "WaitingRoom", 0.35f, new Vector2(1360f, 1000f));
        var p = panel.SceneObject;
        hud.waitingPanel = p;
        // Clear of the room readout above and the super button below on the right.
        var card = Card(p, "Card", new Vector2(0f, -70f), new Vector2(1300f, 780f));
        var c = card.SceneObject;
        Text(c, "Title", Hud.WaitingTitleText, 60f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -30f), new Vector2(1000f, 80f),
            bold: true, wrap: false);
        hud.waitingHeroes = Text(c, "Heroes", "", 32f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(60f, -125f),
            new Vector2(660f, 232f), UiTextAnchor.UpperLeft);
        hud.waitingHeroes.LineSpacing = 1.15f;
        // Up to three away players, above the companions' strip.
        hud.waitingAway = Text(c, "Away", "", 24f, new Rgba(1f, 0.72f, 0.4f), UiBuild.TopLeft, new Vector2(60f, -364f),
            new Vector2(720f, 98f), UiTextAnchor.UpperLeft, wrap: false);
        // Anchored to the right edge, this column starts at 1300 - 60 - 460 = 780 from the card's
        // left. The away list spans 60 to 780, so widening either one makes them overlap.
        hud.waitingAddresses = Text(c, "Addresses", "", 32f, UiKit.TextColor, UiBuild.TopRight, new Vector2(-60f, -125f),
            new Vector2(460f, 290f), UiTextAnchor.UpperLeft);
        hud.waitingAddresses.LineSpacing = 1.15f;
        BuildCompanions(hud, c);
        // Sits just over the launch button, whose top is at 34 + 104 = 138 from the card's bottom.
        hud.waitingHint = Text(c, "Hint", "", 26f, UiKit.MutedText, UiBuild.BottomCenter, new Vector2(0f, 150f),
            new Vector2(1000f, 40f), wrap: false);
        hud.launchButton = Button(c, "Launch", Hud.LaunchLabel, UiKit.Gold, UiBuild.BottomCenter, new Vector2(0f, 34f),
            new Vector2(560f, 104f));
        hud.waitingButtons.Add(hud.launchButton);
    }

    /// <summary>
    /// Shared by the card, the box it must fit, the rule and the rows. The column offsets are plain
    /// numbers laid out for this width, so they do not follow a change here.
    /// </summary>
    public static readonly Vector2 EndOfRunSize = new(1560f, 900f);
    public static readonly Vector2 PauseSize = new(1300f, 700f);

    // The summary's columns: where each starts from the card's left edge, and how wide it is.
    static readonly (float X, float Width)[] s_Columns = { (40f, 480f), (530f, 190f), (730f, 200f), (940f, 150f), (1100f, 150f), (1260f, 260f) };
    /// <summary>
    /// Heading k uses column k of s_Columns, so both tables need the same length; a heading without
    /// a column would throw while the panel is built. The last column ends at 1260 + 260 = 1520,
    /// which leaves the same 40 margin as on the left.
    /// </summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly string[] s_Headings = { "Héros", "Dégâts", "Éliminations", "À terre", "Relevés", "Temps" };

    static void BuildEndOfRun(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "EndOfRun", 0.6f, EndOfRunSize + new Vector2(40f, 40f));
        var p = panel.SceneObject;
        hud.gameOverPanel = p;
        var card = Card(p, "Content", Vector2.Zero, EndOfRunSize);
        var c = card.SceneObject;
        hud.gameOverContent = card.Element;
        hud.gameOverTitle = Text(c, "Title", "", 84f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -24f), new Vector2(1400f, 110f),
            bold: true, wrap: false);
        hud.gameOverWave = Text(c, "Room", "", 34f, UiKit.TextColor, UiBuild.TopCenter, new Vector2(0f, -140f), new Vector2(1400f, 48f),
            wrap: false);
        hud.gameOverCountdown = Text(c, "Lost", "", 26f, UiKit.MutedText, UiBuild.TopCenter, new Vector2(0f, -192f),
            new Vector2(1400f, 40f), wrap: false);

        // The summary: one line of figures per hero, and the boons it took under it.
        float y = -250f;
        for (int k = 0; k < s_Headings.Length; k++)
            Text(c, "Heading" + k, s_Headings[k], 22f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(s_Columns[k].X, y),
                new Vector2(s_Columns[k].Width, 34f), k == 0 ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter, bold: true, wrap: false);
        var rule = UiBuild.Element(c, "Rule", UiBuild.TopCenter, new Vector2(0f, y - 40f), new Vector2(EndOfRunSize.X - 80f, 3f));
        UiBuild.Image(rule, UiKit.PillOf(Rgba.White), UiKit.Gold.WithAlpha(0.4f), UiImageType.Sliced);
        // From here y is the top of the first hero row, -302, just below the rule.
        y -= 52f;
        hud.summaryRows = new SceneObject?[4];
        // One flat array for all rows: column k of row i is at i * 6 + k, so column 3 of row 2 is
        // cell 15 of 24. Code that fills the cells must use the same formula.
        hud.summaryCells = new UiText?[4 * s_Headings.Length];
        hud.summaryBoons = new UiText?[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 88 high at a step of 92. The fourth starts at -302 - 276 = -578 and ends at
            // -666, clear of the buttons, whose tops are at -760.
            var row = UiBuild.Element(c, "Hero" + i, UiBuild.TopLeft, new Vector2(0f, y - i * 92f), new Vector2(EndOfRunSize.X, 88f));
            var r = row.SceneObject;
            hud.summaryRows[i] = r;
            for (int k = 0; k < s_Headings.Length; k++)
            {
                var cell = Text(r, "Cell" + k, "", k == 0 ? 28f : 28f, k == 0 ? UiKit.Gold : UiKit.TextColor, UiBuild.TopLeft,
                    new Vector2(s_Columns[k].X, 0f), new Vector2(s_Columns[k].Width, 44f),
                    k == 0 ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter, bold: k == 0, wrap: false);
                // Shown literally, so markup in a hero's name cannot restyle the summary. As the
                // cell does not wrap, a long text is shrunk to its column instead.
                cell.RichText = false;
                cell.ShrinkToFit = true;
                hud.summaryCells[i * s_Headings.Length + k] = cell;
            }
            var boons = Text(r, "Boons", "", 21f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(s_Columns[0].X + 20f, -44f),
                new Vector2(EndOfRunSize.X - 100f, 34f), UiTextAnchor.MiddleLeft, wrap: false);
            boons.ShrinkToFit = true;
            boons.MinShrink = 0.75f;
            hud.summaryBoons[i] = boons;
            // Rows start hidden, and the cells and boon line are children of the row, so switching
            // on this one object reveals a hero's whole entry.
            r.SetActive(false);
        }

        hud.replayButton = Button(c, "Replay", "REJOUER", UiKit.Gold, UiBuild.BottomCenter, new Vector2(-190f, 36f),
            new Vector2(330f, 104f));
        hud.endMenuButton = Button(c, "Menu", "MENU", Violet, UiBuild.BottomCenter, new Vector2(190f, 36f), new Vector2(330f, 104f),
            Rgba.White);
        hud.endButtons.Add(hud.replayButton);
        hud.endButtons.Add(hud.endMenuButton);
    }

    /// <summary>
    /// Two halves on a card 1300 wide: the left column is centred 320 from the left edge, its
    /// widest box ending at 600, and the boon board runs from 660 to 1260. Showing the panel is
    /// left to the Hud; nothing here stops the game.
    /// </summary>
    static void BuildPause(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "Pause", 0.5f, PauseSize + new Vector2(40f, 40f));
        var p = panel.SceneObject;
        hud.pausePanel = p;
        var card = Card(p, "Content", Vector2.Zero, PauseSize);
        var c = card.SceneObject;
        // The buttons on the left, the team's boons on the right.
        const float left = -330f;
        Text(c, "Title", "PAUSE", 80f, UiKit.Gold, UiBuild.TopCenter, new Vector2(left, -36f), new Vector2(560f, 100f), bold: true,
            wrap: false);
        Text(c, "Note", "La partie continue pendant la pause.", 26f, UiKit.MutedText, UiBuild.TopCenter, new Vector2(left, -140f),
            new Vector2(560f, 40f), wrap: false);
        // The four buttons step down by 114, which is 96 of height and a gap of 18. The last ends
        // at -643 on a card 700 high, so a fifth would not fit without a taller card.
        hud.resumeButton = Button(c, "Resume", "REPRENDRE", UiKit.Gold, UiBuild.TopCenter, new Vector2(left, -205f),
            new Vector2(440f, 96f));
        hud.pauseSettingsButton = Button(c, "Settings", "PARAMÈTRES", Violet, UiBuild.TopCenter, new Vector2(left, -319f),
            new Vector2(440f, 96f), Rgba.White);
        hud.pauseControlsButton = Button(c, "Controls", "COMMANDES", Violet, UiBuild.TopCenter, new Vector2(left, -433f),
            new Vector2(440f, 96f), Rgba.White);
        hud.quitButton = Button(c, "Quit", "QUITTER", Red, UiBuild.TopCenter, new Vector2(left, -547f), new Vector2(440f, 96f),
            Rgba.White);
        // Added from top to bottom, matching the order on screen.
        hud.pauseButtons.Add(hud.resumeButton);
        hud.pauseButtons.Add(hud.pauseSettingsButton);
        hud.pauseButtons.Add(hud.pauseControlsButton);
        hud.pauseButtons.Add(hud.quitButton);

        var board = UiKit.Panel(c, "Boons", UiBuild.TopRight, new Vector2(-40f, -40f), new Vector2(600f, 620f), UiKit.DeepColor.WithAlpha(0.9f),
            shadow: false);
        var b = board.SceneObject;
        Text(b, "Title", "BONUS DE L'ÉQUIPE", 30f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -18f), new Vector2(560f, 44f), bold: true,
            wrap: false);
        hud.pauseBoonNames = new UiText?[4];
        hud.pauseBoonLists = new UiText?[4];
        for (int i = 0; i < 4; i++)
        {
            // Each entry takes 134: a name of 34, then a list of 90 starting 36 lower. The first
            // list ends at -206 and the next name starts at -214; the fourth list ends at -608,
            // inside the board's 620.
            var name = Text(b, "Name" + i, "", 24f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(24f, -80f - i * 134f), new Vector2(552f, 34f),
                UiTextAnchor.MiddleLeft, bold: true, wrap: false);
            name.RichText = false;
            name.ShrinkToFit = true;
            // Unlike the name, this text keeps the default wrapping, so a long list of boons runs
            // over several lines within its 90 units.
            var list = Text(b, "List" + i, "", 21f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(24f, -116f - i * 134f), new Vector2(552f, 90f),
                UiTextAnchor.UpperLeft);
            list.LineSpacing = 1f;
            hud.pauseBoonNames[i] = name;
            hud.pauseBoonLists[i] = list;
        }
    }
}
