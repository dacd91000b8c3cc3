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

    /// <summary>A white role emblem for the hero cards: a shield, a cross, a blade or a burst.</summary>
    public static UiSprite RoleIcon(int role) => role switch
    {
        0 => UiSprites.Get("icon.tank", 64, 64, 0.5f, 0.5f, static (px, py) => White(Shield(px, py))),
        1 => UiSprites.Get("icon.healer", 64, 64, 0.5f, 0.5f, static (px, py) => White(Cross(px, py))),
        2 => UiSprites.Get("icon.assassin", 64, 64, 0.5f, 0.5f, static (px, py) => White(Blade(px, py))),
        _ => UiSprites.Get("icon.damage", 64, 64, 0.5f, 0.5f, static (px, py) => White(Burst(px, py))),
    };

    static Rgba White(float distance) => new(1f, 1f, 1f, UiSprites.Cover(distance));

    static float Box(float px, float py, float hw, float hh)
    {
        float qx = MathF.Abs(px) - hw, qy = MathF.Abs(py) - hh;
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
            + MathF.Min(MathF.Max(qx, qy), 0f);
    }

    // A flat-topped shield whose lower half narrows to a point.
    static float Shield(float px, float py)
    {
        float top = Box(px, py - 13f, 22f, 12f) - 3f;
        float width = 25f * MathF.Sqrt(Math.Clamp((py + 28f) / 30f, 0f, 1f));
        float bottom = MathF.Max(MathF.Abs(px) - width, MathF.Max(py - 4f, -28f - py));
        return MathF.Min(top, bottom);
    }

    static float Cross(float px, float py) => MathF.Min(Box(px, py, 9f, 25f), Box(px, py, 25f, 9f)) - 3f;

    // A long diamond tilted on the diagonal, like a dagger's blade.
    static float Blade(float px, float py)
    {
        float u = (px + py) * 0.7071f, v = (py - px) * 0.7071f;
        return (MathF.Abs(u) / 29f + MathF.Abs(v) / 10f - 1f) * 9f;
    }

    // Four sharp rays and a round core.
    static float Burst(float px, float py)
    {
        float ray = MathF.Min(MathF.Abs(px) / 28f + MathF.Abs(py) / 7f, MathF.Abs(px) / 7f + MathF.Abs(py) / 28f);
        float core = MathF.Sqrt(px * px + py * py) - 13f;
        return MathF.Min((ray - 1f) * 7f, core);
    }
}
