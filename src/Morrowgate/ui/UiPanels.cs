using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// The rounded shapes of the screens, shaded in code like <see cref="UiSprites"/> and cached with it:
/// a card body, its outline, a soft drop shadow and a background gradient. The body and outline are white,
/// so one texture serves every colour; they are nine-sliced so any card size keeps its round corners.
/// </summary>
public static class UiPanels
{
    const int Size = 96;
    const float CornerRadius = 28f;

    /// <summary>Signed distance to a rounded rectangle centred on the origin (negative inside).</summary>
    static float RoundedDistance(float px, float py, float halfWidth, float halfHeight, float radius)
    {
        float qx = MathF.Abs(px) - (halfWidth - radius);
        float qy = MathF.Abs(py) - (halfHeight - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A card body: lighter at the top, with a thin bright edge along its upper rim.</summary>
    public static UiSprite Card()
    {
        var sprite = UiSprites.Get("panel.card", Size, Size, 0.5f, 0.5f, static (px, py) =>
        {
            float d = RoundedDistance(px, py, Size * 0.5f - 0.5f, Size * 0.5f - 0.5f, CornerRadius);
            float alpha = UiSprites.Cover(d);
            float v = Math.Clamp((py + Size * 0.5f) / Size, 0f, 1f);
            float grey = 0.8f + 0.2f * v;
            // A one-and-a-half pixel sheen just inside the top edge reads as a glossy bevel.
            float rim = Math.Clamp(1f - MathF.Abs(d + 2f) / 1.5f, 0f, 1f) * Math.Clamp(py / 20f, 0f, 1f);
            grey = grey + (1.25f - grey) * rim * 0.6f;
            return new Rgba(MathF.Min(grey, 1f), MathF.Min(grey, 1f), MathF.Min(grey, 1f), alpha);
        });
        sprite.Border = new UiBorder(32f, 32f, 32f, 32f);
        return sprite;
    }

    /// <summary>The outline of a card, for selection borders.</summary>
    public static UiSprite Outline()
    {
        var sprite = UiSprites.Get("panel.outline", Size, Size, 0.5f, 0.5f, static (px, py) =>
        {
            float d = RoundedDistance(px, py, Size * 0.5f - 0.5f, Size * 0.5f - 0.5f, CornerRadius);
            float alpha = UiSprites.Cover(d) * UiSprites.Cover(-d - 5f);
            return new Rgba(1f, 1f, 1f, alpha);
        });
        sprite.Border = new UiBorder(32f, 32f, 32f, 32f);
        return sprite;
    }

    /// <summary>A blurred dark rounded rectangle to lay under a card.</summary>
    public static UiSprite Shadow()
    {
        var sprite = UiSprites.Get("panel.shadow", Size, Size, 0.5f, 0.5f, static (px, py) =>
        {
            float d = RoundedDistance(px, py, Size * 0.5f - 16f, Size * 0.5f - 16f, CornerRadius - 8f);
            float t = Math.Clamp(1f - (d + 6f) / 22f, 0f, 1f);
            return new Rgba(0f, 0f, 0f, t * t * (3f - 2f * t) * 0.55f);
        });
        sprite.Border = new UiBorder(40f, 40f, 40f, 40f);
        return sprite;
    }

    /// <summary>A vertical gradient from the bottom colour to the top colour, stretched over a backdrop.</summary>
    public static UiSprite Gradient(Rgba bottom, Rgba top, string key) =>
        UiSprites.Get("panel.gradient" + key, 4, 256, 0.5f, 0.5f, (px, py) =>
            Rgba.Lerp(bottom, top, (py + 128f) / 256f));

    /// <summary>Darkened corners, white so the caller picks the shade.</summary>
    public static UiSprite Vignette() => UiSprites.Get("panel.vignette", 256, 256, 0.5f, 0.5f, static (px, py) =>
    {
        float r = MathF.Sqrt(px * px + py * py) / 181f;
        float a = Math.Clamp((r - 0.55f) / 0.45f, 0f, 1f);
        return new Rgba(1f, 1f, 1f, a * a);
    });
}
