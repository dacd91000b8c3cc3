/*
 * Lays out the settings card in code and returns a SettingsPanel whose fields point at the
 * controls just made. Create builds the overlay, the card and two columns, then calls the row
 * helpers from top to bottom. Each helper places its label and control at y and lowers y by one
 * row, so the order of the calls is the order on screen. Nothing is bound to the settings here:
 * SettingsPanel.Wire does that once, so the fields must be filled before it runs.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

/// <summary>
/// Builds the settings overlay: a card of labelled rows in two columns (sound, sticks, picture and name on the
/// left; display, hands, comfort and interface size on the right) and a close button.
/// </summary>
public static class SettingsPanelTemplate
{
    const float Width = 1260f;
    const float ColumnWidth = 600f;
    const float RowHeight = 78f;
    const float NoticeHeight = 30f;
    /// <summary>
    /// The left column sets this count: three sliders, quality, images per second, resolution and
    /// the name. An eighth row needs a higher number here, since Size is computed from it.
    /// </summary>
    const float Rows = 7f;
    const float ControlWidth = 330f;

    /// <summary>The card's size.</summary>
    public static Vector2 Size => new(Width, 150f + RowHeight * Rows + NoticeHeight + 130f);

    public static SettingsPanel Create(SceneObject parent, Vector2 anchor, Vector2 position, bool dimBehind)
    {
        var overlay = UiBuild.Fill(parent, "SettingsPanel");
        // SettingsPanel.Show looks for this group on the overlay's own object to fade it in.
        UiBuild.Group(overlay);
        if (dimBehind) UiBuild.Image(overlay, null, new Rgba(0.01f, 0f, 0.05f, 0.6f));

        float height = Size.Y;
        var card = UiKit.Panel(overlay.SceneObject, "Content", anchor, position, new Vector2(Width, height), UiKit.PanelColor);
        // With a centred pivot the pop in SettingsPanel.Show grows the card from its middle. The
        // position then shifts by the matching part of the size to keep the card in place: (630,
        // -428) for an anchor of (0, 1), zero for a centred one.
        card.Element.Pivot = new Vector2(0.5f, 0.5f);
        card.Element.AnchoredPosition += (new Vector2(0.5f, 0.5f) - anchor) * new Vector2(Width, height);
        // The shadow is an element beside the card, not inside it, so it must be given the new
        // pivot and position too, or it would stay behind.
        var shadow = overlay.SceneObject.Find("ContentShadow")?.GetComponent<UiElement>();
        if (shadow != null)
        {
            shadow.Pivot = card.Element.Pivot;
            shadow.AnchoredPosition = card.Element.AnchoredPosition + new Vector2(0f, -8f);
        }
        var c = card.SceneObject;

        var title = UiKit.Label(c, "Title", "PARAMÈTRES", 50f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -34f),
            new Vector2(Width, 64f), bold: true);
        title.Wrap = false;
        var rule = UiBuild.Element(c, "Rule", UiBuild.TopCenter, new Vector2(0f, -112f), new Vector2(Width - 80f, 4f));
        UiBuild.Image(rule, UiKit.PillOf(Rgba.White), UiKit.Gold.WithAlpha(0.45f), UiImageType.Sliced);

        // The component sits on the overlay, so Show and Hide switch the dimming and the card
        // together.
        var panel = overlay.SceneObject.AddComponent<SettingsPanel>();
        panel.content = card.Element;

        // The left column: sound, the sticks, the picture, the name.
        var left = Column(c, "Left", 0f);
        float y = -140f;
        panel.musicSlider = SliderRow(left, "Musique", ref y, 0f, 1f);
        panel.sfxSlider = SliderRow(left, "Effets", ref y, 0f, 1f);
        panel.stickSlider = SliderRow(left, "Taille des joysticks", ref y, 0.7f, 1.4f);
        // « Qualité » is short: its three words get the room a longer label would take.
        panel.qualityButtons = SegmentRow(left, "Qualité", ref y, ["BASSE", "MOYENNE", "HAUTE"], panel.idleColor, 424f);
        // Under the quality buttons, empty until a choice waits for the next start.
        panel.restartNotice = UiKit.Label(left, "RestartNotice", "", 19f, new Rgba(1f, 0.72f, 0.35f), UiBuild.TopRight,
            new Vector2(-36f, y + 8f), new Vector2(420f, NoticeHeight), UiTextAnchor.MiddleRight);
        y -= NoticeHeight;
        panel.fpsButtons = SegmentRow(left, "Images/s", ref y, ["30", "60"], panel.idleColor, ControlWidth);
        panel.resolutionButton = ToggleRow(left, "Résolution dynamique", ref y, panel.onColor, out _);
        Label(left, "Pseudo", y);
        panel.nameField = UiKit.TextField(left, "Name", UiBuild.TopRight, new Vector2(-36f, y - 10f), new Vector2(ControlWidth, 60f),
            "Ton pseudo");
        // The host keeps this many letters of a name: the field stops there rather than cut it out of sight.
        panel.nameField.CharacterLimit = PlayerNameRules.MaxLength;

        // The right column: what the screen shows and how the hands sit.
        var right = Column(c, "Right", ColumnWidth);
        y = -140f;
        panel.showFpsButton = ToggleRow(right, "Compteur d'images", ref y, panel.offColor, out _);
        panel.leftHandButton = ToggleRow(right, "Mode gaucher", ref y, panel.offColor, out _);
        panel.colorBlindButton = ToggleRow(right, "Couleurs adaptées", ref y, panel.offColor, out _);
        panel.screenShakeButton = ToggleRow(right, "Secousses de l'écran", ref y, panel.onColor, out _);
        // Button i sets GameSettings.InterfaceScales[i], so these texts must keep the order of
        // that table.
        panel.interfaceButtons = SegmentRow(right, "Taille de l'interface", ref y, ["100\u00a0%", "125\u00a0%", "150\u00a0%"],
            panel.idleColor, ControlWidth);
        panel.vibrationButton = ToggleRow(right, "Vibrations", ref y, panel.onColor, out var vibrationLabel);
        // Refresh hides both parts where the device cannot vibrate; as the last row of its column,
        // it leaves no gap.
        panel.vibrationRow = [vibrationLabel.SceneObject, panel.vibrationButton.SceneObject];

        panel.closeButton = UiKit.PillButton(c, "Close", "FERMER", UiKit.Gold, UiBuild.BottomCenter, new Vector2(0f, 34f),
            new Vector2(300f, 84f));
        return panel;
    }

    // A column of rows, as tall as the card, from that distance off its left edge.
    static SceneObject Column(SceneObject card, string name, float x)
    {
        var column = UiBuild.Element(card, name, UiBuild.TopLeft, new Vector2(30f + x, 0f), new Vector2(ColumnWidth, 0f));
        // Stretched between the card's bottom and top with no height of its own, the column
        // follows the card's height. Its pivot is at the top, so rows go down with negative
        // offsets.
        column.AnchorMin = new Vector2(0f, 0f);
        column.AnchorMax = new Vector2(0f, 1f);
        column.Pivot = new Vector2(0f, 1f);
        column.SizeDelta = new Vector2(ColumnWidth, 0f);
        return column.SceneObject;
    }

    /// <summary>
    /// The text doubles as the object's name. The label ends at 20 + 210 = 230, just before a
    /// control of ControlWidth, which starts at 600 - 36 - 330 = 234.
    /// </summary>
    static UiText Label(SceneObject column, string text, float y) =>
        UiKit.Label(column, text, text, 25f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(20f, y - 10f), new Vector2(210f, 60f),
            UiTextAnchor.MiddleLeft);

    static UiSlider SliderRow(SceneObject column, string text, ref float y, float min, float max)
    {
        Label(column, text, y);
        var slider = UiKit.Slider(column, text + "Slider", UiBuild.TopRight, new Vector2(-40f, y - 12f), new Vector2(ControlWidth - 10f, 56f),
            min, max, new Rgba(0.55f, 0.45f, 1f));
        y -= RowHeight;
        return slider;
    }

    static PushButton[] SegmentRow(SceneObject column, string text, ref float y, string[] labels, Rgba idle, float width)
    {
        Label(column, text, y);
        float gap = 8f;
        // The buttons share what the gaps leave and are placed from the right edge: three labels
        // in 424 get (424 - 16) / 3 = 136 each, at x = -324, -180 and -36.
        float w = (width - gap * (labels.Length - 1)) / labels.Length;
        var buttons = new PushButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            float x = -36f - (labels.Length - 1 - i) * (w + gap);
            buttons[i] = UiKit.PillButton(column, text + i, labels[i], idle, UiBuild.TopRight, new Vector2(x, y - 12f),
                new Vector2(w, 54f));
            var label = buttons[i].SceneObject.GetComponentInChildren<UiText>()!;
            label.FontSize = labels.Length > 2 ? 20f : 24f;
        }
        y -= RowHeight;
        return buttons;
    }

    /// <summary>
    /// The text and colour given here last until the first Refresh, which sets both from the stored
    /// setting. The label is handed out for a row that has to be hidden whole.
    /// </summary>
    static PushButton ToggleRow(SceneObject column, string text, ref float y, Rgba color, out UiText label)
    {
        label = Label(column, text, y);
        var button = UiKit.PillButton(column, text + "Toggle", "NON", color, UiBuild.TopRight, new Vector2(-36f, y - 12f),
            new Vector2(140f, 54f), Rgba.White);
        y -= RowHeight;
        return button;
    }
}
