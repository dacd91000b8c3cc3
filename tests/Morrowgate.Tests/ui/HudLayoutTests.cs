/*
 * Runs one theory over the product of screens, window sizes, hands and interface scales, gathering
 * layout problems as lines of text instead of stopping at the first. For a case, Show opens or
 * forces the screen and returns its root, then Check goes through the texts and buttons and
 * CheckBlocks compares the in-game readouts. Both add to one list, which the last assertion needs
 * empty. Order matters: texts are written before the layout pass, and rectangles are read after
 * it. The text measurer and the preference store are static, so a finally block resets them for
 * the tests that follow.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Every screen, filled with its longest texts, at four window sizes, for both hands and the three interface
/// scales: each text fits its box (a button's label keeps off its rim), everything stays on screen, no two
/// controls of a screen overlap, and on the in-game display no two readouts that can show at once (the banners
/// of every room included) cover each other.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudLayoutTests
{
    /// <summary>
    /// A screen added here also needs a branch in Show, or it falls to the default there and gets
    /// the in-game tree.
    /// </summary>
    static readonly HudScreen[] s_Screens =
    {
        HudScreen.Home, HudScreen.Select, HudScreen.Join, HudScreen.Game, HudScreen.Pause, HudScreen.EndOfRun, HudScreen.Boons,
        HudScreen.WaitingRoom, HudScreen.Settings, HudScreen.Controls,
    };

    /// <summary>
    /// The first two share the 16:9 shape at one and two times the size; the others are narrower,
    /// 5:4 and 4:3, where side-by-side blocks come closest.
    /// </summary>
    static readonly (int W, int H)[] s_Sizes = { (1280, 720), (2560, 1440), (1000, 800), (1600, 1200) };

    /// <summary>
    /// Ten screens, four sizes and two hands make 80 cases for one interface scale, so 240 for
    /// three.
    /// </summary>
    public static TheoryData<HudScreen, int, int, bool, int> Cases()
    {
        var data = new TheoryData<HudScreen, int, int, bool, int>();
        foreach (var screen in s_Screens)
            foreach (var (w, h) in s_Sizes)
                foreach (bool left in new[] { false, true })
                    foreach (int scale in GameSettings.InterfaceScales)
                        data.Add(screen, w, h, left, scale);
        return data;
    }

    // Readouts that never show at the same moment: the countdown and the banner of a room belong to its
    // intermission, the boss's bar, banner and crystals to its fight.
    static readonly (string, string)[] s_NeverTogether =
    {
        ("countdown", "boss bar"), ("countdown", "boss banner"), ("countdown", "crystals"),
        ("wave banner", "boss bar"), ("wave banner", "boss banner"), ("wave banner", "crystals"), ("boss banner", "crystals"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_fits_the_window_with_its_longest_texts(HudScreen screen, int width, int height, bool leftHanded, int scale)
    {
        using var s = new HudScene();
        // Kept so that the finally block can put it back, since the measurer is shared by the
        // whole process.
        var previous = UiText.Measurer;
        UiText.Measurer = new WideMeasurer();
        PreferenceStore.Current = new MemoryPreferences();
        try
        {
            var hud = s.Hud;
            GameSettings.LeftHanded = leftHanded;
            GameSettings.InterfaceScale = scale;
            var root = Show(s, screen);
            // Check and the room loop below branch on the screen, so a wrong one would skip rules
            // silently; this stops the case first.
            Assert.Equal(screen, hud.Screen);
            // The animations that pop a screen in settle first.
            s.Frames(90);
            // The size is set once the frames have run, and no frame follows, so the layout has to
            // be asked for by hand before a rectangle is read.
            UiScreen.Set(width, height);
            UiSystem.Layout();
            var problems = new List<string>();
            Check(root, hud, width, height, problems);
            if (screen == HudScreen.Game)
            {
                // The banner of every room, each against everything else on the display.
                for (int room = 1; room <= 5; room++)
                {
                    // The title is written straight into the banner, so a new layout pass must
                    // come before its ink is measured.
                    hud.waveBanner!.title!.Text = $"SALLE {room}/5 !";
                    UiSystem.Layout();
                    CheckBlocks(hud, width, height, problems);
                }
            }
            // On the in-game display CheckBlocks runs six times, once from Check and five times
            // from the room loop, so one overlap may be listed six times; Distinct keeps a single
            // line of it.
            Assert.True(problems.Count == 0,
                $"{screen} at {width}x{height}, {(leftHanded ? "left" : "right")}-handed, {scale} %:\n" + string.Join("\n", problems.Distinct()));
        }
        finally
        {
            UiText.Measurer = previous;
            PreferenceStore.UseMemory();
        }
    }

    /// <summary>
    /// Works in three passes: texts against their own box and the window, texts outside buttons
    /// against buttons and one another, then the current buttons against the window and one
    /// another. Texts that are hidden, disabled, empty or without a layout stamp are left out of
    /// the first two.
    /// </summary>
    static void Check(SceneObject root, Hud hud, int width, int height, List<string> problems)
    {
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || text.Text.Length == 0) continue;
            var element = text.Element;
            if (element.LayoutStamp == 0) continue;
            // The widths and heights read below are results of the layout, so it is brought up to
            // date for the size of the box first.
            text.EnsureLayout(element.Size.X, element.Size.Y);
            string name = Name(text);
            // Width is judged for unwrapped texts alone; a wrapped one breaks into more lines, and
            // its excess shows up as height below. One unit of slack absorbs rounding: in a box of
            // 200, a text of 201 passes and one of 201.5 is reported.
            if (!text.Wrap && text.PreferredWidth > element.Size.X + 1f)
                problems.Add($"{name} is {text.PreferredWidth:F0} wide in a box of {element.Size.X:F0}");
            if (text.ContentHeight > element.Size.Y + 1f)
                problems.Add($"{name} is {text.ContentHeight:F0} tall in a box of {element.Size.Y:F0}");
            // The whole box is tested here, not the ink, so a box sticking out is reported even
            // where its text would not reach the edge.
            OnScreen(name, element.ScreenRect, width, height, problems);
        }
        // No text lies over a button it is not the label of, nor over another text.
        var allButtons = new List<PushButton>();
        // Taken from the tree rather than from the hud's current buttons, so a button the hud does
        // not list still counts as something a text must not cover.
        root.GetComponentsInChildren(allButtons);
        allButtons.RemoveAll(b => !b.SceneObject.ActiveInHierarchy);
        // Labels are dropped since they lie on their button by design, and fully transparent texts
        // since they cover nothing visible. Both have still gone through the fit test above.
        var loose = texts.Where(t => t.SceneObject.ActiveInHierarchy && t.Enabled && t.Text.Length > 0 && t.Element.LayoutStamp != 0
            && !InsideButton(t) && t.Color.A > 0f).ToList();
        // Same order as the loose texts, so one index serves both lists below. Ink is used because
        // large boxes may cross while the glyphs in them stay apart.
        var inks = loose.Select(InkRect).ToList();
        for (int i = 0; i < loose.Count; i++)
        {
            foreach (var button in allButtons)
                if (Overlap(inks[i], button.GetComponent<UiElement>()!.ScreenRect))
                    problems.Add($"{Name(loose[i])} lies over the button {button.SceneObject.Name}");
            // On the in-game display, which readouts may meet depends on the moment: the blocks below check them.
            for (int j = i + 1; j < loose.Count && hud.Screen != HudScreen.Game; j++)
                if (Overlap(inks[i], inks[j]) && !Nested(loose[i], loose[j]))
                    problems.Add($"{Name(loose[i])} and {Name(loose[j])} overlap");
        }
        // Starting the inner loop at i + 1 compares a pair once and keeps a button from being set
        // against itself.
        var buttons = hud.CurrentButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (!buttons[i].SceneObject.ActiveInHierarchy) continue;
            var a = buttons[i].GetComponent<UiElement>()!.ScreenRect;
            OnScreen(buttons[i].SceneObject.Name, a, width, height, problems);
            for (int j = i + 1; j < buttons.Count; j++)
            {
                if (!buttons[j].SceneObject.ActiveInHierarchy) continue;
                var b = buttons[j].GetComponent<UiElement>()!.ScreenRect;
                if (Overlap(a, b)) problems.Add($"buttons {buttons[i].SceneObject.Name} and {buttons[j].SceneObject.Name} overlap");
            }
        }
        if (hud.Screen == HudScreen.Game) CheckBlocks(hud, width, height, problems);
    }

    /// <summary>
    /// Climbs from the text's own object to the top of the tree, so a label nested several levels
    /// below its button is recognised too.
    /// </summary>
    static bool InsideButton(UiText text)
    {
        for (var o = text.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<PushButton>() != null) return true;
        return false;
    }

    // Texts drawn on one another on purpose: a banner's lines, a glyph on its badge.
    static bool Nested(UiText a, UiText b) => a.SceneObject.Parent == b.SceneObject.Parent && a.SceneObject.Parent?.GetComponent<Banner>() != null
        || a.SceneObject.Parent == b.SceneObject || b.SceneObject.Parent == a.SceneObject;

    /// <summary>
    /// Line breaks become spaces so that a problem stays on one line of the failure message.
    /// </summary>
    static string Name(UiText text) => $"'{text.PlainText.Replace('\n', ' ')}' ({text.SceneObject.Name})";

    /// <summary>
    /// The window spans 0 to width and 0 to height, with one unit of slack on each side: at a width
    /// of 1280, a right edge of 1281 passes and 1281.5 is reported.
    /// </summary>
    static void OnScreen(string name, UiRect r, int width, int height, List<string> problems)
    {
        if (r.X < -1f || r.Y < -1f || r.XMax > width + 1f || r.YMax > height + 1f) problems.Add($"{name} leaves the screen: {r}");
    }

    /// <summary>
    /// Strict comparisons let edges touch: spans 0 to 100 and 100 to 200 do not overlap, 0 to 101
    /// and 100 to 200 do.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // The in-game readouts as the player sees them: texts by the ink they lay down, panels and buttons whole.
    static void CheckBlocks(Hud hud, int width, int height, List<string> problems)
    {
        // The name of a block is also its group: blocks with the same name are not compared, which
        // covers a banner's title and subtitle, the party rows and the three lines shown when
        // down.
        var blocks = new List<(string Name, UiRect Rect)>();
        void Add(string name, UiElement? e)
        {
            if (e != null && e.SceneObject.ActiveInHierarchy) blocks.Add((name, e.ScreenRect));
        }
        // Unlike Add, this takes the glyphs' rectangle, skips empty texts and also reports ink
        // that leaves the window.
        void Ink(string name, UiText? t)
        {
            if (t == null || !t.SceneObject.ActiveInHierarchy || t.Text.Length == 0) return;
            var r = InkRect(t);
            blocks.Add((name, r));
            OnScreen(name + " " + Name(t), r, width, height, problems);
        }
        Add("room", hud.roomPanel);
        // A slot of the party may be null; Add passes over it, as it does over inactive rows.
        for (int i = 0; i < hud.partyRows.Length; i++) Add("party", hud.partyRows[i]?.GetComponent<UiElement>());
        Add("pause", hud.pauseButton!.GetComponent<UiElement>());
        Ink("fps", hud.fpsText);
        Add("boss bar", hud.bossBar!.GetComponent<UiElement>());
        Ink("countdown", hud.phaseText);
        Ink("wave banner", hud.waveBanner!.title);
        Ink("boss banner", hud.bossBanner!.title);
        Ink("boss banner", hud.bossBanner.subtitle);
        Ink("crystals", hud.crystalInstruction);
        Add("super", hud.superGlow!.Element);
        Ink("hint", hud.desktopHint!.GetComponent<UiText>());
        Ink("down", hud.downTitle);
        Ink("down", hud.downHow);
        Ink("down", hud.downFollow);
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var (a, b) = (blocks[i].Name, blocks[j].Name);
                // The table holds a pair in one order only, so both are tried: the boss bar is
                // added before the countdown, yet the table lists the countdown first.
                if (a == b || s_NeverTogether.Contains((a, b)) || s_NeverTogether.Contains((b, a))) continue;
                if (Overlap(blocks[i].Rect, blocks[j].Rect)) problems.Add($"{a} {blocks[i].Rect} and {b} {blocks[j].Rect} overlap");
            }
    }

    /// <summary>Where a text's glyphs lie on screen: its laid-out block, placed in its box by its alignment.</summary>
    static UiRect InkRect(UiText text)
    {
        var e = text.Element;
        text.EnsureLayout(e.Size.X, e.Size.Y);
        var box = e.ScreenRect;
        // A wrapped text is as wide as its laid-out lines, an unwrapped one as its preferred
        // width. Measures are in the element's own units, so the screen scale brings them to those
        // of the box; the minimum turns an infinite width into a finite one.
        float w = MathF.Min(text.Wrap ? text.ContentWidth : text.PreferredWidth, float.MaxValue) * e.ScreenScale.X;
        float h = text.ContentHeight * e.ScreenScale.Y;
        // Alignments are numbered row by row, three to a row: value 5 gives column 2 and row 1,
        // the right edge at mid height.
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        // A centred text wider than its box spills evenly: 140 in a box of 100 starts 20 before
        // the box.
        float x = column == 0 ? box.X : column == 1 ? box.X + (box.Width - w) * 0.5f : box.XMax - w;
        // Row 0 is set against YMax, so Y grows upwards here and the first row is the top.
        float y = row == 0 ? box.YMax - h : row == 1 ? box.Y + (box.Height - h) * 0.5f : box.Y;
        return new UiRect(x, y, w, h);
    }

    /// <summary>Opens the screen and writes its longest realistic texts; returns the tree to check.</summary>
    static SceneObject Show(HudScene s, HudScreen screen)
    {
        var hud = s.Hud;
        var config = GameSession.Config!;
        // These screens are reached through their own buttons and return at once; the rest fall
        // through to the in-game set-up below.
        switch (screen)
        {
            case HudScreen.Home:
                return hud.homePanel!;
            case HudScreen.Select:
                hud.playButton!.Click();
                // The longest description among the heroes, and the longest status.
                int longest = 0;
                // The strict comparison keeps the first hero when two descriptions are equally
                // long.
                for (int i = 1; i < config.heroes!.Count; i++)
                    if (Hud.DescriptionOf(config.heroes[i]).Length > Hud.DescriptionOf(config.heroes[longest]).Length) longest = i;
                hud.SelectHero(longest, false);
                hud.statusText!.Text = GameSession.StatusHostFailed;
                // The widest text an IPv4 field can hold: fifteen wide digits and dots.
                hud.addressField!.Text = "888.888.888.888";
                return hud.selectPanel!;
            case HudScreen.Settings:
                hud.homeSettingsButton!.Click();
                // A name as long as the host keeps, of the widest letters.
                hud.settingsPanel!.nameField!.Text = new string('W', PlayerNameRules.MaxLength);
                hud.settingsPanel.restartNotice!.Text = "Prend effet au prochain démarrage";
                return hud.settingsPanel.SceneObject;
            case HudScreen.Controls:
                hud.homeControlsButton!.Click();
                // The message comes from a real call to BindKey, so the status is measured with
                // the words the bindings produce.
                hud.controlsPanel!.status!.Text = KeyBindings.BindKey(GameAction.MoveRight, Key.A).Message;
                return hud.controlsPanel.SceneObject;
            case HudScreen.Join:
                hud.playButton!.Click();
                hud.ShowJoin();
                // Five games with the longest lines the list can get, and both status lines at their longest.
                var listed = new LanGameInfo
                {
                    HostName = "WWWWWWWWWWWWWWWW",
                    Heroes = 4,
                    MaxHeroes = 4,
                    Away = 3,
                    Wave = 5,
                    Rooms = 5,
                    Phase = Morrowgate.Director.GamePhase.BoonChoice,
                    Dedicated = true,
                };
                foreach (var row in hud.gameRows)
                {
                    row.Root!.SetActive(true);
                    row.host!.Text = listed.HostName;
                    row.info!.Text = Hud.GameLine(listed);
                    row.state!.Text = Hud.OtherContentWord;
                }
                hud.gamesCount!.Text = "5 parties";
                // With games listed, the empty list's words are hidden.
                hud.gamesEmpty!.SceneObject.SetActive(false);
                hud.joinStatus!.Text = GameSession.ReasonOtherContent;
                hud.joinDetail!.Text = string.Format(GameSession.DetailPortClosed, "888.888.888.888:88888");
                hud.addressField!.Text = "888.888.888.888:88888";
                // Switched off last, after the click and ShowJoin have done their work, so the 90
                // frames the test runs next cannot overwrite the rows and status lines.
                hud.Enabled = false;
                return hud.joinPanel!;
        }
        // The in-game screens are shown by hand: the interface stops updating so nothing hides them again.
        hud.OnInGameChanged(true);
        hud.Enabled = false;
        var game = hud.hudPanel!;
        hud.waveText!.Text = "SALLE 5/5";
        hud.zombieText!.Text = "888";
        // Where Hud has a formatter the text comes from it, so a change of wording is measured
        // here at once; the literals around it must be kept in step by hand.
        hud.challengeText!.Text = Hud.ChallengeLine(RoomChallenge.NoDowns, 2);
        hud.phaseText!.Text = "Prochaine salle dans <size=60>88</size>";
        hud.phaseText.SceneObject.SetActive(true);
        hud.bossBar!.SetActive(true);
        hud.bossName!.Text = "LE ROI DES TOMBES MAUDITES";
        hud.bossHpText!.Text = "88888 / 88888";
        hud.crystalInstruction!.Text = Hud.CrystalLine(2, 1, 3, 3.5f);
        hud.crystalInstruction.SceneObject.SetActive(true);
        hud.fpsText!.Text = Hud.FpsText(144, 100);
        hud.fpsText.SceneObject.SetActive(true);
        // Both banners are shown together with the countdown, the boss bar and the crystals, a mix
        // that play does not produce; s_NeverTogether drops those pairs in CheckBlocks.
        hud.waveBanner!.Show("SALLE 5/5 !", UiKit.Gold, null, 0f);
        hud.bossBanner!.Show("BOSS !", UiKit.Gold, "LE ROI DES TOMBES MAUDITES", 0f);
        for (int i = 0; i < hud.partyRows.Length; i++)
        {
            hud.partyRows[i]!.SetActive(true);
            hud.partyNames[i]!.Text = "WWWWWWWWWWWWWWWW";
        }
        hud.downPanel!.SetActive(true);
        hud.downHow!.Text = Hud.DownHowText("WWWWWWWWWWWWWWWW");
        hud.downFollow!.Text = Hud.FollowingText("WWWWWWWWWWWWWWWW");
        // A panel opened here lies over the readouts set above, and it alone is returned, so the
        // text checks are limited to its tree.
        switch (screen)
        {
            case HudScreen.Pause:
                hud.pausePanel!.SetActive(true);
                for (int i = 0; i < 4; i++)
                {
                    hud.pauseBoonNames[i]!.Text = "WWWWWWWWWWWWWWWW · Séraphine";
                    // The non-breaking space keeps the count on the same line as the name of its
                    // boon when the list wraps.
                    hud.pauseBoonLists[i]!.Text = string.Join(" · ", config.boons!.Take(6).Select(b => b.displayName + "\u00a0×2"));
                }
                return hud.pausePanel;
            case HudScreen.EndOfRun:
                hud.gameOverPanel!.SetActive(true);
                hud.gameOverTitle!.Text = Hud.VictoryTitle;
                hud.gameOverWave!.Text = "Cimetière maudit — Salle 5/5";
                hud.gameOverCountdown!.Text = Hud.BoonsLost;
                // Four heroes of the longest names, the largest figures and every boon taken.
                for (int i = 0; i < 4; i++)
                {
                    hud.summaryRows[i]!.SetActive(true);
                    // The cells form one flat array, row after row: column k of hero i is at i *
                    // SummaryColumns + k.
                    hud.summaryCells[i * Hud.SummaryColumns]!.Text = "WWWWWWWWWWWWWWWW · Séraphine";
                    hud.summaryCells[i * Hud.SummaryColumns + 1]!.Text = RunFigures.Number(8888888f);
                    for (int k = 2; k < 5; k++) hud.summaryCells[i * Hud.SummaryColumns + k]!.Text = "888";
                    // 59 × 60 + 59 = 3599, the last second before a full hour.
                    hud.summaryCells[i * Hud.SummaryColumns + 5]!.Text = RunFigures.Duration(3599f);
                    hud.summaryBoons[i]!.Text = "Bonus\u00a0: " + string.Join(" · ", config.boons!.Take(6).Select(b => b.displayName + "\u00a0×2"));
                }
                return hud.gameOverPanel;
            case HudScreen.Boons:
                hud.boonPanel!.SetActive(true);
                var boons = config.boons!;
                // The three longest descriptions go one to a card, while the single longest title
                // is repeated on all three, so a card may join the words of two boons to get the
                // worst of each. Fewer than three boons would make the index below fail.
                var byLength = boons.OrderByDescending(b => (b.description ?? "").Length).ToList();
                var byTitle = boons.OrderByDescending(b => (b.displayName ?? "").Length).First();
                for (int i = 0; i < 3; i++)
                {
                    hud.boonTitles[i]!.Text = byTitle.displayName ?? "";
                    hud.boonDescriptions[i]!.Text = byLength[i].description ?? "";
                }
                hud.boonStatus!.Text = Hud.BoonReceived;
                hud.boonCountdown!.Text = "Choix automatique dans 88 s — portail ouvert";
                return hud.boonPanel;
            case HudScreen.WaitingRoom:
                hud.waitingPanel!.SetActive(true);
                hud.waitingHeroes!.Text = "Héros présents : 4 / 4\n<color=#FFD23F>1. SÉRAPHINE — SOIGNEUR (vous)</color>\n"
                    + "2. LYSANDRE — ASSASSIN\n3. GASPARD — TANK\n4. ROXANE — DÉGÂTS";
                // Three addresses, as the text may list several, with the highest port number
                // there is.
                hud.waitingAddresses!.Text = Hud.AddressesText(new[] { "888.888.888.888", "888.888.888.88", "888.888.888.8" }, 65535);
                hud.waitingHint!.Text = "Jusqu'à 4 héros. Lance quand tout le monde est là.";
                // The host's companions strip with all three to remove, and three players away.
                hud.companionStrip!.SetActive(true);
                hud.companionHero!.Text = "SÉRAPHINE — SOIGNEUR";
                foreach (var remove in hud.removeCompanionButtons) remove!.SceneObject.SetActive(true);
                hud.waitingAway!.Text = string.Join("\n", Enumerable.Repeat("WWWWWWWWWWWWWWWW — absent, place gardée", 3));
                // The hud no longer updates, so its list is filled by hand. It is cleared first:
                // in a pairwise check, a button listed twice would overlap itself.
                hud.waitingButtons.Clear();
                hud.waitingButtons.AddRange(new[] { hud.companionPrevious!, hud.addCompanionButton!, hud.companionNext! }
                    .Concat(hud.removeCompanionButtons.Select(b => b!)).Append(hud.launchButton!));
                return hud.waitingPanel;
            default:
                return game;
        }
    }
}
