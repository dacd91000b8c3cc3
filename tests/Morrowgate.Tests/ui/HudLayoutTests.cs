using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Every screen, filled with its longest texts, at the smallest and largest window sizes and in a narrow resized
/// window: each text fits its box, everything stays on screen, and no two buttons of a screen overlap.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudLayoutTests
{
    public static TheoryData<HudScreen, int, int> Cases()
    {
        var data = new TheoryData<HudScreen, int, int>();
        var screens = new[] { HudScreen.Home, HudScreen.Select, HudScreen.Game, HudScreen.Pause, HudScreen.EndOfRun,
            HudScreen.Boons, HudScreen.WaitingRoom, HudScreen.Settings };
        foreach (var screen in screens)
            foreach (var (w, h) in new[] { (1280, 720), (2560, 1440), (1000, 800), (1600, 1200) })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_fits_the_window_with_its_longest_texts(HudScreen screen, int width, int height)
    {
        using var s = new HudScene();
        var previous = UiText.Measurer;
        UiText.Measurer = new WideMeasurer();
        try
        {
            var hud = s.Hud;
            var root = Show(s, screen);
            // The animations that pop a screen in settle first.
            s.Frames(90);
            UiScreen.Set(width, height);
            UiSystem.Layout();

            var texts = new List<UiText>();
            root.GetComponentsInChildren(texts);
            var problems = new List<string>();
            foreach (var text in texts)
            {
                if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || text.Text.Length == 0) continue;
                var element = text.Element;
                if (element.LayoutStamp == 0) continue;
                text.EnsureLayout(element.Size.X, element.Size.Y);
                string name = $"'{text.PlainText.Replace('\n', ' ')}' ({text.SceneObject.Name})";
                if (!text.Wrap && text.PreferredWidth > element.Size.X + 1f)
                    problems.Add($"{name} is {text.PreferredWidth:F0} wide in a box of {element.Size.X:F0}");
                if (text.ContentHeight > element.Size.Y + 1f)
                    problems.Add($"{name} is {text.ContentHeight:F0} tall in a box of {element.Size.Y:F0}");
                var r = element.ScreenRect;
                if (r.X < -1f || r.Y < -1f || r.XMax > width + 1f || r.YMax > height + 1f)
                    problems.Add($"{name} leaves the screen: {r}");
            }
            var buttons = hud.CurrentButtons;
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    if (!buttons[i].SceneObject.ActiveInHierarchy || !buttons[j].SceneObject.ActiveInHierarchy) continue;
                    var a = buttons[i].GetComponent<UiElement>()!.ScreenRect;
                    var b = buttons[j].GetComponent<UiElement>()!.ScreenRect;
                    if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax)
                        problems.Add($"buttons {buttons[i].SceneObject.Name} and {buttons[j].SceneObject.Name} overlap");
                }
            Assert.True(problems.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", problems));
        }
        finally
        {
            UiText.Measurer = previous;
        }
    }

    /// <summary>Opens the screen and writes its longest realistic texts; returns the tree to check.</summary>
    static SceneObject Show(HudScene s, HudScreen screen)
    {
        var hud = s.Hud;
        var config = GameSession.Config!;
        switch (screen)
        {
            case HudScreen.Home:
                return hud.homePanel!;
            case HudScreen.Select:
                hud.playButton!.Click();
                // The longest description among the heroes, and the longest status.
                int longest = 0;
                for (int i = 1; i < config.heroes!.Count; i++)
                    if (Hud.DescriptionOf(config.heroes[i]).Length > Hud.DescriptionOf(config.heroes[longest]).Length) longest = i;
                hud.SelectHero(longest, false);
                hud.statusText!.Text = GameSession.StatusHostFailed;
                // The widest text an IPv4 field can hold: fifteen wide digits and dots.
                hud.addressField!.Text = "888.888.888.888";
                return hud.selectPanel!;
            case HudScreen.Settings:
                hud.homeSettingsButton!.Click();
                return hud.settingsPanel!.SceneObject;
        }
        // The in-game screens are shown by hand: the interface stops updating so nothing hides them again.
        hud.OnInGameChanged(true);
        hud.Enabled = false;
        var game = hud.hudPanel!;
        hud.waveText!.Text = "SALLE 5/5";
        hud.zombieText!.Text = "888";
        hud.challengeText!.Text = Hud.ChallengeLine(RoomChallenge.NoDowns, 2);
        hud.phaseText!.Text = "Prochaine salle dans <size=70>88</size>";
        hud.phaseText.SceneObject.SetActive(true);
        hud.bossBar!.SetActive(true);
        hud.bossName!.Text = "LE ROI DES TOMBES MAUDITES";
        hud.bossHpText!.Text = "88888 / 88888";
        hud.crystalInstruction!.Text = Hud.CrystalLine(2, 1, 3);
        hud.crystalInstruction.SceneObject.SetActive(true);
        hud.fpsText!.Text = Hud.FpsText(144, 100);
        hud.fpsText.SceneObject.SetActive(true);
        switch (screen)
        {
            case HudScreen.Pause:
                hud.pausePanel!.SetActive(true);
                return hud.pausePanel;
            case HudScreen.EndOfRun:
                hud.gameOverPanel!.SetActive(true);
                hud.gameOverTitle!.Text = Hud.VictoryTitle;
                hud.gameOverWave!.Text = "Cimetière maudit — Salle 5/5";
                hud.gameOverCountdown!.Text = Hud.BoonsLost;
                return hud.gameOverPanel;
            case HudScreen.Boons:
                hud.boonPanel!.SetActive(true);
                var boons = config.boons!;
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
                hud.waitingAddresses!.Text = Hud.AddressesText(new[] { "888.888.888.888", "888.888.888.88", "888.888.888.8" }, 65535);
                hud.waitingHint!.Text = "Jusqu'à 4 héros. Lance quand tout le monde est là.";
                return hud.waitingPanel;
            default:
                return game;
        }
    }
}
