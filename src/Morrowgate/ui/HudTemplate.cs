using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// Builds the whole interface of the game in code: one canvas laid out for 1920 × 1080 units that shrinks to fit
/// any window (never cut), inside the screen's safe area, holding every screen of <see cref="Hud"/> from the
/// bottom up: the in-game display, the boon panel, the waiting room, the end-of-run panel, the pause overlay,
/// the menus and the settings overlay on top.
/// </summary>
public static partial class HudTemplate
{
    public const float Width = 1920f;
    public const float Height = 1080f;

    public static readonly Rgba Green = new(0.35f, 0.85f, 0.4f);
    public static readonly Rgba Blue = new(0.35f, 0.62f, 1f);
    public static readonly Rgba Red = new(0.95f, 0.32f, 0.32f);
    public static readonly Rgba Violet = new(0.55f, 0.45f, 1f);
    public static readonly Rgba Grey = new(0.62f, 0.62f, 0.74f);

    public static Hud Build()
    {
        var canvas = UiBuild.Canvas("Hud", Height, 10);
        canvas.ReferenceWidth = Width;
        var root = canvas.SceneObject;
        var safe = UiBuild.Fill(root, "Safe");
        safe.SceneObject.AddComponent<SafeArea>();
        var s = safe.SceneObject;

        var hud = root.AddComponent<Hud>();
        BuildGame(hud, s);
        BuildLinkState(hud, hud.hudPanel!);
        BuildBoonPanel(hud, s);
        BuildWaitingRoom(hud, s);
        BuildEndOfRun(hud, s);
        BuildPause(hud, s);
        BuildHome(hud, s);
        BuildSelect(hud, s);
        BuildJoin(hud, s);
        // The frame counter counts in the menus too, so it sits above every screen but the settings.
        // Under the pause button, even at its largest (it is not part of the scaled display).
        hud.fpsText = Text(s, "Fps", "", 26f, new Rgba(0.7f, 1f, 0.7f), UiBuild.TopRight, new Vector2(-30f, -190f),
            new Vector2(200f, 36f), UiTextAnchor.MiddleRight, bold: true, wrap: false);
        Mirrored(hud.fpsText.Element);
        hud.fpsText.SceneObject.SetActive(false);
        hud.settingsPanel = SettingsPanelTemplate.Create(s, UiBuild.Center, Vector2.Zero, dimBehind: true);
        hud.settingsPanel.SceneObject.SetActive(false);
        Scaled(hud, hud.settingsPanel.GetComponent<UiElement>()!, SettingsPanelTemplate.Size + new Vector2(60f, 60f));
        hud.controlsPanel = ControlsPanelTemplate.Create(s);
        hud.controlsPanel.SceneObject.SetActive(false);
        Scaled(hud, hud.controlsPanel.GetComponent<UiElement>()!, new Vector2(ControlsPanelTemplate.Width + 60f, ControlsPanelTemplate.Height + 60f));
        hud.padFocus = PadFocus.Build();
        return hud;
    }

    /// <summary>
    /// A full-screen panel with its own opacity group, hidden until shown, growing with the interface scale as long
    /// as a box of that size (its content and a margin) still fits the window.
    /// </summary>
    static UiElement Screen(Hud hud, SceneObject parent, string name, float dim, Vector2 fits)
    {
        var e = UiBuild.Fill(parent, name);
        Scaled(hud, e, fits);
        UiBuild.Group(e);
        if (dim > 0f) UiBuild.Image(e, null, new Rgba(0.02f, 0.01f, 0.07f, dim));
        e.SceneObject.SetActive(false);
        return e;
    }

    static void Scaled(Hud hud, UiElement e, Vector2 fits)
    {
        e.MagnifyFits = fits;
        hud.scaledPanels.Add(e);
    }

    /// <summary>A card centred at (x, y) from the centre of its parent.</summary>
    static UiImage Card(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba? color = null) =>
        UiKit.Panel(parent, name, UiBuild.Center, position, size, color ?? UiKit.PanelColor);

    static UiText Text(SceneObject parent, string name, string text, float size, Rgba color, Vector2 anchor, Vector2 position,
        Vector2 box, UiTextAnchor alignment = UiTextAnchor.MiddleCenter, bool bold = false, bool wrap = true)
    {
        var t = UiKit.Label(parent, name, text, size, color, anchor, position, box, alignment, bold);
        t.Wrap = wrap;
        return t;
    }

    static PushButton Button(SceneObject parent, string name, string label, Rgba color, Vector2 anchor, Vector2 position,
        Vector2 size, Rgba? textColor = null)
    {
        var button = UiKit.PillButton(parent, name, label, color, anchor, position, size, textColor);
        return button;
    }
}
