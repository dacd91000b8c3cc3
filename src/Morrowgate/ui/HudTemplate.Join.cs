using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The join screen (the games of the local network, a click joins; an address may be typed), the in-game line
// that says the host is not answering or that the link is coming back, and the line that names who is away.
public static partial class HudTemplate
{
    public const int GameRows = 5;

    static void BuildJoin(Hud hud, SceneObject parent)
    {
        var panel = Screen(hud, parent, "Join", 0f, new Vector2(Width, Height));
        var p = panel.SceneObject;
        Backdrop(p, 0.7f);
        hud.joinPanel = p;

        Text(p, "Title", "REJOINDRE UNE PARTIE", 66f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -36f), new Vector2(1400f, 86f),
            bold: true, wrap: false);

        var card = Card(p, "Games", new Vector2(0f, 85f), new Vector2(1340f, 620f), UiKit.DeepColor.WithAlpha(0.92f));
        var c = card.SceneObject;
        hud.gamesHeader = Text(c, "Header", Hud.GamesHeader, 34f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(40f, -22f),
            new Vector2(900f, 50f), UiTextAnchor.MiddleLeft, bold: true, wrap: false);
        hud.gamesCount = Text(c, "Count", "", 26f, UiKit.MutedText, UiBuild.TopRight, new Vector2(-40f, -22f),
            new Vector2(360f, 50f), UiTextAnchor.MiddleRight, wrap: false);
        hud.gamesEmpty = Text(c, "Empty", "", 30f, UiKit.MutedText, UiBuild.Center, new Vector2(0f, -20f),
            new Vector2(1200f, 160f));
        hud.gameRows = new LanGameRow[GameRows];
        for (int i = 0; i < GameRows; i++) hud.gameRows[i] = GameRow(c, i);

        Text(p, "AddressLabel", Hud.AddressLabel, 26f, UiKit.MutedText, UiBuild.Center, new Vector2(-45f, -262f),
            new Vector2(1240f, 40f), UiTextAnchor.MiddleLeft, wrap: false);
        hud.addressField = UiKit.TextField(p, "Address", UiBuild.Center, new Vector2(-335f, -330f), new Vector2(660f, 88f), "127.0.0.1");
        hud.addressField.CharacterLimit = 60;
        hud.joinButton = Button(p, "Join", "REJOINDRE", Blue, UiBuild.Center, new Vector2(195f, -330f), new Vector2(300f, 96f));
        hud.joinBackButton = Button(p, "JoinBack", "RETOUR", Grey, UiBuild.Center, new Vector2(540f, -330f), new Vector2(250f, 96f));
        hud.joinStatus = Text(p, "Status", "", 30f, new Rgba(1f, 0.9f, 0.55f), UiBuild.Center, new Vector2(0f, -420f),
            new Vector2(1500f, 46f), bold: true, wrap: false);
        hud.joinDetail = Text(p, "Detail", "", 26f, new Rgba(1f, 0.72f, 0.55f), UiBuild.Center, new Vector2(0f, -466f),
            new Vector2(1500f, 40f), wrap: false);
    }

    static LanGameRow GameRow(SceneObject parent, int index)
    {
        var e = UiBuild.Element(parent, "Game" + index, UiBuild.TopCenter, new Vector2(0f, -84f - index * 106f), new Vector2(1260f, 96f));
        UiBuild.Image(e, UiKit.PillOf(Rgba.White), new Rgba(0.24f, 0.21f, 0.45f), UiImageType.Sliced);
        var o = e.SceneObject;
        var row = new LanGameRow
        {
            // Who hosts above, the room and phase under it, whether one gets in on the right.
            host = Text(o, "Host", "", 32f, Rgba.White, UiBuild.Center, new Vector2(-150f, 18f), new Vector2(900f, 44f),
                UiTextAnchor.MiddleLeft, bold: true, wrap: false),
            info = Text(o, "Info", "", 24f, UiKit.TextColor, UiBuild.Center, new Vector2(-150f, -22f), new Vector2(900f, 36f),
                UiTextAnchor.MiddleLeft, wrap: false),
            state = Text(o, "State", "", 26f, Green, UiBuild.Center, new Vector2(470f, 0f), new Vector2(270f, 60f),
                UiTextAnchor.MiddleRight, bold: true, wrap: false),
        };
        row.button = o.AddComponent<PushButton>();
        o.AddComponent<UiButton>();
        o.SetActive(false);
        return row;
    }

    /// <summary>Over the world, in a match: the host has gone quiet (the world is frozen) or the link is coming back.</summary>
    static void BuildLinkState(Hud hud, SceneObject game)
    {
        var frost = UiBuild.Fill(game, "Frozen");
        UiBuild.Image(frost, UiPanels.Vignette(), new Rgba(0.55f, 0.75f, 1f, 0.55f)).RaycastTarget = false;
        hud.linkFrost = frost.SceneObject;
        frost.SceneObject.SetActive(false);

        // The band and its shadow show and hide together.
        // Below the middle, where the local hero stands: the frozen world stays in view above it.
        var holder = UiBuild.Element(game, "LinkState", UiBuild.Center, new Vector2(0f, -230f), new Vector2(1240f, 190f));
        var band = UiKit.Panel(holder.SceneObject, "Body", UiBuild.Center, Vector2.Zero, new Vector2(1240f, 190f),
            new Rgba(0.05f, 0.07f, 0.16f, 0.92f));
        var b = band.SceneObject;
        hud.linkTitle = Text(b, "Title", "", 56f, new Rgba(0.7f, 0.88f, 1f), UiBuild.Center, new Vector2(0f, 34f),
            new Vector2(1180f, 80f), bold: true, wrap: false);
        hud.linkLine = Text(b, "Line", "", 30f, UiKit.TextColor, UiBuild.Center, new Vector2(0f, -44f), new Vector2(1180f, 48f),
            wrap: false);
        hud.linkPanel = holder.SceneObject;
        holder.SceneObject.SetActive(false);

        hud.awayText = Text(game, "Away", "", 28f, new Rgba(1f, 0.72f, 0.4f), UiBuild.TopCenter, new Vector2(0f, -210f),
            new Vector2(1200f, 38f), bold: true, wrap: false);
        hud.awayText.SceneObject.SetActive(false);
    }
}
