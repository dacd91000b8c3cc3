using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>Builds the settings overlay: a card of labelled rows (sliders, segments, toggles, name) and a close button.</summary>
public static class SettingsPanelTemplate
{
    const float Width = 580f;
    const float RowHeight = 78f;
    const float NoticeHeight = 30f;

    public static SettingsPanel Create(SceneObject parent, Vector2 anchor, Vector2 position, bool dimBehind)
    {
        var overlay = UiBuild.Fill(parent, "SettingsPanel");
        UiBuild.Group(overlay);
        if (dimBehind) UiBuild.Image(overlay, null, new Rgba(0.01f, 0f, 0.05f, 0.6f));

        float height = 150f + RowHeight * 10f + NoticeHeight + 120f;
        var card = UiKit.Panel(overlay.SceneObject, "Content", anchor, position, new Vector2(Width, height), UiKit.PanelColor);
        card.Element.Pivot = new Vector2(0.5f, 0.5f);
        card.Element.AnchoredPosition += (new Vector2(0.5f, 0.5f) - anchor) * new Vector2(Width, height);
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

        var panel = overlay.SceneObject.AddComponent<SettingsPanel>();
        panel.content = card.Element;
        float y = -140f;
        panel.musicSlider = SliderRow(c, "Musique", ref y, 0f, 1f);
        panel.sfxSlider = SliderRow(c, "Effets", ref y, 0f, 1f);
        panel.stickSlider = SliderRow(c, "Taille des joysticks", ref y, 0.7f, 1.4f);
        panel.qualityButtons = SegmentRow(c, "Qualité", ref y, ["BASSE", "MOYENNE", "HAUTE"], panel.idleColor);
        // Under the quality buttons, empty until a choice waits for the next start.
        panel.restartNotice = UiKit.Label(c, "RestartNotice", "", 19f, new Rgba(1f, 0.72f, 0.35f), UiBuild.TopRight,
            new Vector2(-36f, y + 8f), new Vector2(420f, NoticeHeight), UiTextAnchor.MiddleRight);
        y -= NoticeHeight;
        panel.fpsButtons = SegmentRow(c, "Images/s", ref y, ["30", "60"], panel.idleColor);
        panel.resolutionButton = ToggleRow(c, "Résolution dynamique", ref y, panel.onColor);
        panel.showFpsButton = ToggleRow(c, "Compteur d'images", ref y, panel.offColor);
        panel.leftHandButton = ToggleRow(c, "Mode gaucher", ref y, panel.offColor);
        panel.vibrationButton = ToggleRow(c, "Vibrations", ref y, panel.onColor);
        Label(c, "Pseudo", y);
        panel.nameField = UiKit.TextField(c, "Name", UiBuild.TopRight, new Vector2(-36f, y - 10f), new Vector2(300f, 60f),
            "Ton pseudo");
        y -= RowHeight + 14f;
        panel.closeButton = UiKit.PillButton(c, "Close", "FERMER", UiKit.Gold, UiBuild.BottomCenter, new Vector2(0f, 34f),
            new Vector2(300f, 84f));
        return panel;
    }

    static void Label(SceneObject card, string text, float y) =>
        UiKit.Label(card, text, text, 25f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(36f, y - 10f), new Vector2(240f, 60f),
            UiTextAnchor.MiddleLeft);

    static UiSlider SliderRow(SceneObject card, string text, ref float y, float min, float max)
    {
        Label(card, text, y);
        var slider = UiKit.Slider(card, text + "Slider", UiBuild.TopRight, new Vector2(-40f, y - 12f), new Vector2(270f, 56f),
            min, max, new Rgba(0.55f, 0.45f, 1f));
        y -= RowHeight;
        return slider;
    }

    static PushButton[] SegmentRow(SceneObject card, string text, ref float y, string[] labels, Rgba idle)
    {
        Label(card, text, y);
        float total = 300f, gap = 8f;
        float w = (total - gap * (labels.Length - 1)) / labels.Length;
        var buttons = new PushButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            float x = -36f - (labels.Length - 1 - i) * (w + gap);
            buttons[i] = UiKit.PillButton(card, text + i, labels[i], idle, UiBuild.TopRight, new Vector2(x, y - 12f),
                new Vector2(w, 54f));
            var label = buttons[i].SceneObject.GetComponentInChildren<UiText>()!;
            label.FontSize = labels.Length > 2 ? 17f : 24f;
        }
        y -= RowHeight;
        return buttons;
    }

    static PushButton ToggleRow(SceneObject card, string text, ref float y, Rgba color)
    {
        Label(card, text, y);
        var button = UiKit.PillButton(card, text + "Toggle", "NON", color, UiBuild.TopRight, new Vector2(-36f, y - 12f),
            new Vector2(140f, 54f), Rgba.White);
        y -= RowHeight;
        return button;
    }
}
