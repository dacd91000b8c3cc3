using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The boon panel, the waiting room, the end-of-run panel and the pause overlay.
public static partial class HudTemplate
{
    static void BuildBoonPanel(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "BoonPanel", 0.55f, new Vector2(1480f, 900f));
        var p = panel.SceneObject;
        hud.boonPanel = p;
        Text(p, "Title", "CHOISIS UN BONUS", 66f, UiKit.Gold, UiBuild.Center, new Vector2(0f, 370f), new Vector2(1400f, 86f),
            bold: true, wrap: false);
        hud.boonStatus = Text(p, "Status", "", 32f, UiKit.TextColor, UiBuild.Center, new Vector2(0f, 295f), new Vector2(1400f, 48f),
            wrap: false);
        hud.boonCards = new PushButton?[3];
        hud.boonTitles = new UiText?[3];
        hud.boonDescriptions = new UiText?[3];
        for (int i = 0; i < 3; i++)
        {
            var size = new Vector2(430f, 440f);
            var card = UiBuild.Element(p, "Boon" + i, UiBuild.Center, new Vector2((i - 1) * 470f, 10f), size);
            UiBuild.Image(card, UiPanels.Card(), new Rgba(0.4f, 0.65f, 1f), UiImageType.Sliced);
            var o = card.SceneObject;
            var inner = UiBuild.Fill(o, "Inner", 14f);
            inner.OffsetMax = new Vector2(-14f, -120f);
            UiBuild.Image(inner, UiPanels.Card(), UiKit.DeepColor.WithAlpha(0.9f), UiImageType.Sliced).RaycastTarget = false;
            hud.boonTitles[i] = Text(o, "Title", "…", 38f, Rgba.White, UiBuild.TopCenter, new Vector2(0f, -22f),
                new Vector2(size.X - 30f, 80f), bold: true);
            hud.boonTitles[i]!.ShadowColor = new Rgba(0f, 0f, 0.05f, 0.9f);
            hud.boonDescriptions[i] = Text(inner.SceneObject, "Description", "", 32f, UiKit.TextColor, UiBuild.Center,
                Vector2.Zero, new Vector2(size.X - 70f, 270f));
            hud.boonCards[i] = o.AddComponent<PushButton>();
            o.AddComponent<UiButton>();
            hud.boonButtons.Add(hud.boonCards[i]!);
        }
        hud.boonCountdown = Text(p, "Countdown", "", 34f, new Rgba(1f, 0.9f, 0.55f), UiBuild.Center, new Vector2(0f, -280f),
            new Vector2(1400f, 50f), bold: true, wrap: false);
    }

    static void BuildWaitingRoom(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "WaitingRoom", 0.35f, new Vector2(1160f, 700f));
        var p = panel.SceneObject;
        hud.waitingPanel = p;
        var card = Card(p, "Card", new Vector2(0f, -10f), new Vector2(1100f, 600f));
        var c = card.SceneObject;
        Text(c, "Title", Hud.WaitingTitleText, 60f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -30f), new Vector2(1000f, 80f),
            bold: true, wrap: false);
        hud.waitingHeroes = Text(c, "Heroes", "", 32f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(60f, -130f),
            new Vector2(520f, 280f), UiTextAnchor.UpperLeft);
        hud.waitingHeroes.LineSpacing = 1.15f;
        hud.waitingAddresses = Text(c, "Addresses", "", 32f, UiKit.TextColor, UiBuild.TopRight, new Vector2(-60f, -130f),
            new Vector2(440f, 280f), UiTextAnchor.UpperLeft);
        hud.waitingAddresses.LineSpacing = 1.15f;
        hud.waitingHint = Text(c, "Hint", "", 26f, UiKit.MutedText, UiBuild.BottomCenter, new Vector2(0f, 150f),
            new Vector2(1000f, 40f), wrap: false);
        hud.launchButton = Button(c, "Launch", Hud.LaunchLabel, UiKit.Gold, UiBuild.BottomCenter, new Vector2(0f, 34f),
            new Vector2(560f, 104f));
        hud.waitingButtons.Add(hud.launchButton);
    }

    static void BuildEndOfRun(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "EndOfRun", 0.6f, new Vector2(960f, 620f));
        var p = panel.SceneObject;
        hud.gameOverPanel = p;
        var card = Card(p, "Content", Vector2.Zero, new Vector2(900f, 560f));
        var c = card.SceneObject;
        hud.gameOverContent = card.Element;
        hud.gameOverTitle = Text(c, "Title", "", 90f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -40f), new Vector2(860f, 130f),
            bold: true, wrap: false);
        hud.gameOverWave = Text(c, "Room", "", 36f, UiKit.TextColor, UiBuild.TopCenter, new Vector2(0f, -190f), new Vector2(860f, 50f),
            wrap: false);
        hud.gameOverCountdown = Text(c, "Lost", "", 28f, UiKit.MutedText, UiBuild.TopCenter, new Vector2(0f, -255f),
            new Vector2(860f, 44f), wrap: false);
        hud.replayButton = Button(c, "Replay", "REJOUER", UiKit.Gold, UiBuild.BottomCenter, new Vector2(-190f, 50f),
            new Vector2(330f, 110f));
        hud.endMenuButton = Button(c, "Menu", "MENU", Violet, UiBuild.BottomCenter, new Vector2(190f, 50f), new Vector2(330f, 110f),
            Rgba.White);
        hud.endButtons.Add(hud.replayButton);
        hud.endButtons.Add(hud.endMenuButton);
    }

    static void BuildPause(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "Pause", 0.5f, new Vector2(680f, 760f));
        var p = panel.SceneObject;
        hud.pausePanel = p;
        var card = Card(p, "Content", Vector2.Zero, new Vector2(620f, 700f));
        var c = card.SceneObject;
        Text(c, "Title", "PAUSE", 80f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -36f), new Vector2(560f, 100f), bold: true,
            wrap: false);
        Text(c, "Note", "La partie continue pendant la pause.", 26f, UiKit.MutedText, UiBuild.TopCenter, new Vector2(0f, -140f),
            new Vector2(560f, 40f), wrap: false);
        hud.resumeButton = Button(c, "Resume", "REPRENDRE", UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -205f),
            new Vector2(440f, 96f));
        hud.pauseSettingsButton = Button(c, "Settings", "PARAMÈTRES", Violet, UiBuild.TopCenter, new Vector2(0f, -319f),
            new Vector2(440f, 96f), Rgba.White);
        hud.pauseControlsButton = Button(c, "Controls", "COMMANDES", Violet, UiBuild.TopCenter, new Vector2(0f, -433f),
            new Vector2(440f, 96f), Rgba.White);
        hud.quitButton = Button(c, "Quit", "QUITTER", Red, UiBuild.TopCenter, new Vector2(0f, -547f), new Vector2(440f, 96f),
            Rgba.White);
        hud.pauseButtons.Add(hud.resumeButton);
        hud.pauseButtons.Add(hud.pauseSettingsButton);
        hud.pauseButtons.Add(hud.pauseControlsButton);
        hud.pauseButtons.Add(hud.quitButton);
    }
}
