/*
 * Builds a static showcase of the game's interface pieces from fixed sample texts, colours and
 * fill amounts, so no match is needed to see them. Build makes the canvas first, then the
 * backdrop, then a safe-area holder under which each section method places its own elements. Build
 * must run before ShowBanner, since it sets the canvas and banner fields that the rest relies on.
 * Positions are hand-set numbers, so moving or resizing one piece means checking its neighbours.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;

namespace Morrowgate.Desktop.DebugScenes;

/// <summary>The gallery's interface tree, laid out on a 1920 × 1080 unit canvas.</summary>
internal sealed partial class GalleryScene
{
    static readonly Rgba Green = new(0.35f, 0.85f, 0.4f);
    static readonly Rgba Blue = new(0.35f, 0.62f, 1f);
    static readonly Rgba Red = new(0.95f, 0.28f, 0.3f);

    UiCanvas m_Canvas = null!;
    Banner m_Banner = null!;

    SceneObject Root => m_Canvas.SceneObject;

    /// <summary>An element whose centre sits (x, y) units from the canvas's upper-left corner.</summary>
    static UiElement At(SceneObject parent, string name, float x, float y, float w, float h)
    {
        // Vertical offsets grow upwards, so y is negated to let callers count downwards. The
        // corner is that of the given parent: a knob at (140, 90) inside a stick is measured from
        // the stick's corner. The centred pivot makes the point the middle, so a 220 wide stick at
        // x 170 spans 60 to 280.
        var e = UiBuild.Element(parent, name, UiBuild.TopLeft, new Vector2(x, -y), new Vector2(w, h));
        e.Pivot = new Vector2(0.5f, 0.5f);
        return e;
    }

    public void Build()
    {
        m_Canvas = UiBuild.Canvas("GalleryCanvas");
        // Backdrop and vignette hang from the root, not the safe area, so they reach the canvas's
        // edges. They come first to lie behind the rest, and are kept out of pointer hits because
        // they cover everything.
        var backdrop = UiBuild.Fill(Root, "Backdrop");
        UiBuild.Image(backdrop, UiPanels.Gradient(new Rgba(0.04f, 0.03f, 0.1f), new Rgba(0.17f, 0.1f, 0.32f), "gallery"), Rgba.White)
            .RaycastTarget = false;
        UiBuild.Image(UiBuild.Fill(Root, "Vignette"), UiPanels.Vignette(), new Rgba(0f, 0f, 0.02f, 0.75f)).RaycastTarget = false;
        var safe = UiBuild.Fill(Root, "Safe");
        safe.SceneObject.AddComponent<SafeArea>();

        BuildHeader(safe.SceneObject);
        BuildBossBar(safe.SceneObject);
        BuildHeroCards(safe.SceneObject);
        BuildButtons(safe.SceneObject);
        BuildSticksAndPills(safe.SceneObject);
        BuildSettings(safe.SceneObject);
        // Created last so that it lies over the sections; it gets its text only in ShowBanner.
        m_Banner = UiKit.Banner(safe.SceneObject, "WaveBanner", new Vector2(-325f, -112f), 84f);
    }

    public void ShowBanner() => m_Banner.Show("SALLE 3/5 !", new Rgba(1f, 0.85f, 0.25f), null, 0f);

    void BuildHeader(SceneObject parent)
    {
        var logo = UiKit.Label(parent, "Logo", "MORROWGATE", 68f, UiKit.Gold, UiBuild.TopLeft, new Vector2(60f, -36f),
            new Vector2(620f, 80f), UiTextAnchor.MiddleLeft, bold: true);
        logo.Wrap = false;
        UiKit.Label(parent, "Subtitle", "Galerie de l'interface · « Cimetière maudit »", 28f, UiKit.MutedText, UiBuild.TopLeft,
            new Vector2(62f, -112f), new Vector2(640f, 40f), UiTextAnchor.MiddleLeft);
    }

    void BuildBossBar(SceneObject parent)
    {
        var panel = UiKit.Panel(parent, "BossBar", UiBuild.TopLeft, new Vector2(700f, -28f), new Vector2(560f, 112f),
            new Rgba(0.12f, 0.06f, 0.14f, 0.95f));
        var p = panel.SceneObject;
        // The 84 unit portrait in a 112 unit panel leaves 14 above and below, the same as its left
        // offset; the texts then start at 14 + 84 + 14 = 112.
        var portrait = UiBuild.Element(p, "Portrait", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(84f, 84f));
        UiBuild.Image(portrait, UiSprites.Disc(), new Rgba(0.55f, 0.18f, 0.22f));
        UiKit.Label(portrait.SceneObject, "Skull", "☠", 50f, new Rgba(1f, 0.85f, 0.8f), UiBuild.Center, Vector2.Zero,
            new Vector2(84f, 84f));
        UiKit.Label(p, "Name", "LE ROI DES TOMBES", 26f, new Rgba(1f, 0.55f, 0.5f), UiBuild.TopLeft, new Vector2(112f, -12f),
            new Vector2(420f, 34f), UiTextAnchor.MiddleLeft, bold: true);
        var track = UiBuild.Element(p, "Track", UiBuild.TopLeft, new Vector2(112f, -52f), new Vector2(430f, 30f));
        UiBuild.Image(track, UiKit.PillOf(Rgba.White), UiKit.TrackColor, UiImageType.Sliced);
        // The trail is built before the fill and so lies under it: only the pale stretch from 0.62
        // to 0.8 shows, like health just lost.
        var trail = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Trail", 3f), UiKit.PillOf(Rgba.White), new Rgba(1f, 0.85f, 0.7f),
            UiImageType.Filled);
        trail.FillAmount = 0.8f;
        // The sprite carries its own reds, so its tint stays white, unlike the white pills above
        // that take their colour from the tint.
        var fill = UiBuild.Image(UiBuild.Fill(track.SceneObject, "Fill", 3f), UiSprites.Pill(Red, Red * 0.4f, "boss"), Rgba.White,
            UiImageType.Filled);
        fill.FillAmount = 0.62f;
        // Plain text, not computed: keep it in step with the fill, 620 / 1000 = 0.62.
        UiKit.Label(track.SceneObject, "Hp", "620 / 1000", 20f, Rgba.White, UiBuild.Center, Vector2.Zero, new Vector2(430f, 30f),
            bold: true);
    }

    void BuildButtons(SceneObject parent)
    {
        float y = 716f;
        // Buttons are 270 wide and start 290 apart, which leaves gaps of 20.
        UiKit.PillButton(parent, "Play", "JOUER", UiKit.Gold, UiBuild.TopLeft, new Vector2(60f, -y), new Vector2(270f, 92f));
        UiKit.PillButton(parent, "Host", "HÉBERGER", Green, UiBuild.TopLeft, new Vector2(350f, -y), new Vector2(270f, 92f));
        UiKit.PillButton(parent, "Join", "REJOINDRE", Blue, UiBuild.TopLeft, new Vector2(640f, -y), new Vector2(270f, 92f));
        var locked = UiKit.PillButton(parent, "Locked", "VERROUILLÉ", new Rgba(0.6f, 0.6f, 0.7f), UiBuild.TopLeft,
            new Vector2(930f, -y), new Vector2(270f, 92f));
        locked.Interactable = false;
    }

    void BuildSticksAndPills(SceneObject parent)
    {
        // Shared centre line of the bottom row: a 220 unit stick ends at 945 + 110 = 1055, 25
        // above the canvas's lower edge.
        float y = 945f;
        // Movement stick at rest: tinted disc base, thin ring, pale knob.
        var move = At(parent, "MoveStick", 170f, y, 220f, 220f);
        UiBuild.Image(move, UiSprites.Disc(), new Rgba(0.04f, 0.06f, 0.14f, 0.62f));
        UiBuild.Image(UiBuild.Fill(move.SceneObject, "Ring"), UiSprites.Ring(0.055f), new Rgba(1f, 1f, 1f, 0.45f));
        // 110 is half the base, so the knob's centre sits 30 right of and 20 above the base's
        // centre.
        var moveKnob = At(move.SceneObject, "Knob", 110f + 30f, 110f - 20f, 100f, 100f);
        UiBuild.Image(moveKnob, UiSprites.Knob(new Rgba(0.84f, 0.92f, 1f), "move"), Rgba.White);

        // Aim stick held out of its dead zone: orange glow, orange ring, bigger knob.
        var aim = At(parent, "AimStick", 430f, y, 220f, 220f);
        // The negative margin spreads the glow past the base, which is built after it and covers
        // its middle.
        var glow = UiBuild.Fill(aim.SceneObject, "Glow", -34f);
        UiBuild.Image(glow, UiSprites.Glow(), new Rgba(1f, 0.36f, 0.14f, 0.95f));
        UiBuild.Image(UiBuild.Fill(aim.SceneObject, "Base"), UiSprites.Disc(), new Rgba(0.04f, 0.06f, 0.14f, 0.62f));
        UiBuild.Image(UiBuild.Fill(aim.SceneObject, "Ring"), UiSprites.Ring(0.055f), new Rgba(1f, 0.55f, 0.25f, 1f));
        var aimKnob = At(aim.SceneObject, "Knob", 110f - 50f, 110f - 45f, 110f, 110f);
        UiBuild.Image(aimKnob, UiSprites.Knob(new Rgba(1f, 0.36f, 0.14f), "aim"), Rgba.White);

        // Super button, ready: gold glow ring around a disc with its label.
        var super = At(parent, "Super", 680f, y, 170f, 170f);
        UiBuild.Image(UiBuild.Fill(super.SceneObject, "Glow", -26f), UiSprites.Ring(0.09f), UiKit.Gold.WithAlpha(0.9f));
        UiBuild.Image(UiBuild.Fill(super.SceneObject, "Body"), UiSprites.Disc(), new Rgba(0.45f, 0.25f, 0.85f));
        var charge = UiBuild.Image(UiBuild.Fill(super.SceneObject, "Fill", 10f), UiSprites.Disc(), new Rgba(0.75f, 0.5f, 1f),
            UiImageType.Filled);
        // The charge fills along the height; at 1 it is complete, and a lower amount would uncover
        // part of the body.
        charge.FillMethod = UiFillMethod.Vertical;
        charge.FillAmount = 1f;
        UiKit.Label(super.SceneObject, "Text", "SUPER", 30f, Rgba.White, UiBuild.Center, Vector2.Zero, new Vector2(170f, 60f),
            bold: true);
        // Set on the parent so that glow, disc and label move together.
        super.SceneObject.AddComponent<UiFloat>().amplitude = 4f;

        // Ammunition pills: two full, one spent.
        for (int i = 0; i < 3; i++)
        {
            // Pills 90 wide every 100 units leave gaps of 10; indexes 0 and 1 are full, 2 is
            // spent.
            var pill = At(parent, "Ammo" + i, 850f + i * 100f, y - 50f, 90f, 30f);
            UiBuild.Image(pill, i < 2
                ? UiSprites.Pill(new Rgba(1f, 0.6f, 0.08f), new Rgba(0.25f, 0.1f, 0.02f), "full")
                : UiSprites.Pill(new Rgba(0.3f, 0.3f, 0.36f), new Rgba(0.06f, 0.05f, 0.1f), "empty"), Rgba.White);
        }
        UiKit.Label(parent, "Countdown", "Prochaine salle dans <size=54>8</size>", 34f, UiKit.TextColor, UiBuild.TopLeft,
            new Vector2(800f, -(y - 20f)), new Vector2(460f, 70f), UiTextAnchor.MiddleLeft, bold: true);
        // Mixes colour tags, a line break, symbols and accented capitals, so a glyph the font
        // lacks shows up here.
        UiKit.Label(parent, "Accents",
            "Défi : Personne ne tombe  <color=#66FF80>✓</color>   Moins de 45 s  <color=#FF7359>✗</color>\n" +
            "« Bonus reçu ! En attente de l'équipe… » — àâçéèêëîïôöùûüÿœ ÀÂÇÉÈÊËÎÏÔÖÙÛÜŒ",
            24f, UiKit.MutedText, UiBuild.TopLeft, new Vector2(800f, -(y + 40f)), new Vector2(520f, 80f), UiTextAnchor.UpperLeft);
    }
}
