using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// The game's interface templates built in code: rounded panels, glossy pill buttons with press feedback,
/// labels with shadows, sliders, text fields and banners, in one look (deep violet cards, gold highlights).
/// Screens build their trees from these.
/// </summary>
public static class UiKit
{
    public static readonly Rgba Gold = new(1f, 0.82f, 0.18f);
    public static readonly Rgba PanelColor = new(0.17f, 0.15f, 0.34f, 0.97f);
    public static readonly Rgba DeepColor = new(0.09f, 0.08f, 0.2f, 1f);
    public static readonly Rgba TextColor = new(0.96f, 0.95f, 1f);
    public static readonly Rgba MutedText = new(0.72f, 0.7f, 0.88f);
    public static readonly Rgba TextShadow = new(0.03f, 0.02f, 0.08f, 0.8f);
    public static readonly Rgba TrackColor = new(0.07f, 0.06f, 0.16f);

    /// <summary>A rounded card body, optionally over a soft shadow.</summary>
    public static UiImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color,
        bool shadow = true)
    {
        if (shadow)
        {
            var s = UiBuild.Element(parent, name + "Shadow", anchor, position + new Vector2(0f, -8f), size + new Vector2(36f, 36f));
            // The shadow's pivot sits like the panel's so both line up for any anchor.
            s.AnchoredPosition += (anchor - new Vector2(0.5f, 0.5f)) * 36f;
            UiBuild.Image(s, UiPanels.Shadow(), Rgba.White, UiImageType.Sliced);
        }
        var e = UiBuild.Element(parent, name, anchor, position, size);
        return UiBuild.Image(e, UiPanels.Card(), color, UiImageType.Sliced);
    }

    public static UiText Label(SceneObject parent, string name, string text, float fontSize, Rgba color, Vector2 anchor,
        Vector2 position, Vector2 size, UiTextAnchor alignment = UiTextAnchor.MiddleCenter, bool bold = false)
    {
        var e = UiBuild.Element(parent, name, anchor, position, size);
        var t = UiBuild.Text(e, text, fontSize, color, alignment);
        t.Bold = bold;
        t.ShadowColor = TextShadow;
        t.ShadowOffset = new Vector2(0f, -MathF.Max(2f, fontSize * 0.06f));
        return t;
    }

    /// <summary>The pill image of a button body in that colour (its rim a darker shade of it).</summary>
    public static UiSprite PillOf(Rgba body)
    {
        var rim = new Rgba(body.R * 0.35f, body.G * 0.3f, body.B * 0.4f);
        return UiSprites.Pill(body, rim, "button" + Key(body));
    }

    static string Key(Rgba c) => $"{(int)(c.R * 255f):X2}{(int)(c.G * 255f):X2}{(int)(c.B * 255f):X2}";

    /// <summary>A glossy pill button with a bold label, press feedback and a click event.</summary>
    public static PushButton PillButton(SceneObject parent, string name, string text, Rgba body, Vector2 anchor,
        Vector2 position, Vector2 size, Rgba? textColor = null)
    {
        var e = UiBuild.Element(parent, name, anchor, position, size);
        // Button bodies are white pills tinted by their image colour, so a segment row can recolour them.
        UiBuild.Image(e, PillOf(Rgba.White), body, UiImageType.Sliced);
        // The label keeps off the pill's rounded ends, so a long word never touches the rim.
        var labelBox = UiBuild.Fill(e.SceneObject, "Label", 0f);
        float ends = MathF.Min(size.Y * 0.22f, size.X * 0.12f);
        labelBox.OffsetMin = new Vector2(ends, 0f);
        labelBox.OffsetMax = new Vector2(-ends, 0f);
        var label = UiBuild.Text(labelBox, text, size.Y * 0.42f, textColor ?? new Rgba(0.1f, 0.06f, 0.02f));
        label.Bold = true;
        label.Wrap = false;
        label.ShadowColor = new Rgba(1f, 1f, 1f, 0.25f);
        label.ShadowOffset = new Vector2(0f, -2f);
        label.SceneObject.GetComponent<UiElement>()!.AnchoredPosition = new Vector2(0f, size.Y * 0.03f);
        var button = e.SceneObject.AddComponent<PushButton>();
        e.SceneObject.AddComponent<UiButton>();
        return button;
    }

    /// <summary>A slider on a dark pill track with a coloured fill and a gold knob.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min,
        float max, Rgba fillColor)
    {
        var e = UiBuild.Element(parent, name, anchor, position, size);
        UiBuild.Image(e, null, Rgba.Clear); // catches presses along the whole height
        var track = UiBuild.Fill(e.SceneObject, "Track");
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.SizeDelta = new Vector2(0f, size.Y * 0.42f);
        UiBuild.Image(track, PillOf(Rgba.White), TrackColor, UiImageType.Sliced).RaycastTarget = false;
        var fillElement = UiBuild.Fill(track.SceneObject, "Fill", 3f);
        var fill = UiBuild.Image(fillElement, UiSprites.Pill(fillColor, fillColor * 0.5f, "slider" + Key(fillColor)), Rgba.White,
            UiImageType.Filled);
        fill.RaycastTarget = false;
        var handle = UiBuild.Element(e.SceneObject, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        UiBuild.Image(handle, UiSprites.Knob(Gold, "slider"), Rgba.White).RaycastTarget = false;
        var slider = new UiSlider { Min = min, Max = max, Fill = fill, Handle = handle };
        e.SceneObject.AddComponent(slider);
        slider.Value = min;
        return slider;
    }

    /// <summary>A single-line text field on a dark rounded body.</summary>
    public static UiTextInput TextField(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string placeholder)
    {
        var e = UiBuild.Element(parent, name, anchor, position, size);
        UiBuild.Image(e, UiPanels.Card(), new Rgba(0.06f, 0.05f, 0.14f), UiImageType.Sliced).BorderScale = size.Y / 96f;
        var textElement = UiBuild.Fill(e.SceneObject, "Text", 0f);
        textElement.OffsetMin = new Vector2(22f, 0f);
        textElement.OffsetMax = new Vector2(-22f, 0f);
        var text = UiBuild.Text(textElement, "", size.Y * 0.45f, TextColor, UiTextAnchor.MiddleLeft);
        text.Wrap = false;
        // A field holds what its limit lets in, however wide the letters.
        text.ShrinkToFit = true;
        var field = e.SceneObject.AddComponent<UiTextInput>();
        field.TextColor = TextColor;
        field.PlaceholderColor = MutedText.WithAlpha(0.6f);
        field.Display = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A banner: a huge bold title and a subtitle under it, invisible until shown.</summary>
    public static Banner Banner(SceneObject parent, string name, Vector2 position, float titleSize = 120f, float width = 1400f)
    {
        var e = UiBuild.Element(parent, name, UiBuild.Center, position, new Vector2(width, titleSize * 2.2f));
        var banner = e.SceneObject.AddComponent<Banner>();
        var title = Label(e.SceneObject, "Title", "", titleSize, Gold, UiBuild.Center, new Vector2(0f, titleSize * 0.25f),
            new Vector2(width, titleSize * 1.3f), bold: true);
        title.ShadowColor = new Rgba(0.2f, 0.05f, 0f, 0.85f);
        title.ShadowOffset = new Vector2(0f, -titleSize * 0.07f);
        title.Wrap = false;
        var subtitle = Label(e.SceneObject, "Subtitle", "", titleSize * 0.36f, TextColor, UiBuild.Center,
            new Vector2(0f, -titleSize * 0.62f), new Vector2(width, titleSize * 0.5f));
        banner.title = title;
        banner.subtitle = subtitle;
        return banner;
    }
}
