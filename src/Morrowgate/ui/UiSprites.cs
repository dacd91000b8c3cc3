/*
 * Paints interface textures on the CPU from distance formulas. A shape method names its image with
 * a key and gives Get a Shade function; Get runs it at each pixel centre, packs the results into
 * RGBA bytes and stores the sprite in s_Cache, which UiPanels fills through the same method. Only
 * the key is compared on a hit, so anything that changes the picture must be part of it.
 * ResetStatics forgets the sprites, and the next request shades them again.
 */
using System.Globalization;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// The round and capsule images of the interface, shaded pixel by pixel on first request and cached by key for
/// the rest of the program: disc, ring, glow, joystick knob and glossy pill. Pixel positions handed to a shading
/// function are from the image centre, x right and y up; the first row is the bottom one.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// Returned channels may leave 0 to 1, because ToByte clamps them.
    /// </summary>
    public delegate Rgba Shade(float px, float py);

    /// <summary>
    /// One pixel short of the 128-pixel half width, which leaves room for the softened edge inside
    /// a 256-pixel image.
    /// </summary>
    const float Radius = 127f;

    static readonly Dictionary<string, UiSprite> s_Cache = new();

    /// <summary>
    /// Counts destroyed sprites too, until a request for their key replaces them.
    /// </summary>
    public static int CachedCount => s_Cache.Count;

    /// <summary>Every sprite made so far: the window uploads them while it builds, so that none is uploaded in a fight.</summary>
    public static IEnumerable<UiSprite> Cached => s_Cache.Values;

    /// <summary>
    /// Turns a signed distance in pixels (negative inside) into edge opacity: -0.5 gives 1, 0 gives
    /// 0.5 and 0.5 gives 0, a ramp one pixel wide.
    /// </summary>
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
    /// <summary>
    /// Eases 0 to 1 with flat ends; x must already lie in that range.
    /// </summary>
    static float Smooth(float x) => x * x * (3f - 2f * x);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static UiSprite Disc() => Get("disc", 256, 256, 0.5f, 0.5f, static (px, py) =>
    {
        float r = MathF.Sqrt(px * px + py * py);
        float alpha = Cover(r - Radius);
        float grey = 1f - 0.22f * MathF.Min(r / Radius, 1f);
        return new Rgba(grey, grey, grey, alpha);
    });

    /// <summary>
    /// Thickness is a fraction of the radius: 0.1 puts the inner edge at 127 - 12.7 = 114.3 pixels.
    /// </summary>
    public static UiSprite Ring(float thickness)
    {
        // The invariant round-trip format gives each thickness its own key, the same under any
        // culture.
        var key = "ring" + thickness.ToString("R", CultureInfo.InvariantCulture);
        if (TryCached(key, out var cached)) return cached;
        float ri = Radius - Radius * thickness;
        return Get(key, 256, 256, 0.5f, 0.5f, (px, py) =>
        {
            float r = MathF.Sqrt(px * px + py * py);
            float outer = Cover(r - Radius);
            float inside = Clamp01(ri - r + 0.5f);
            // A faint halo inside the hole, 0.18 at the inner edge and gone 15.24 pixels further
            // in.
            float halo = Clamp01(1f - (ri - r) / 15.24f);
            float alpha = Clamp01(outer * (1f - inside) + (r < ri ? 0.18f * halo : 0f));
            return new Rgba(1f, 1f, 1f, alpha);
        });
    }

    public static UiSprite Glow() => Get("glow", 256, 256, 0.5f, 0.5f, static (px, py) =>
    {
        float rn = MathF.Sqrt(px * px + py * py) / Radius;
        // Opacity climbs to Smooth(0.25), about 0.16, towards 0.78 of the radius; from there it
        // falls from 1 to 0 at the rim.
        float a = rn < 0.78f ? Clamp01(0.25f * MathF.Min(rn / 0.78f, 1f)) : Clamp01(1f - (rn - 0.78f) / 0.22f);
        return new Rgba(1f, 1f, 1f, Smooth(a));
    });

    /// <summary>
    /// The key must differ for each body colour, or the first colour shaded under it is returned.
    /// </summary>
    public static UiSprite Knob(Rgba body, string key)
    {
        var fullKey = "knob" + key;
        if (TryCached(fullKey, out var cached)) return cached;
        return Get(fullKey, 256, 256, 0.5f, 0.5f, (px, py) => KnobShade(body, px, py));
    }

    static Rgba KnobShade(Rgba body, float px, float py)
    {
        float r = MathF.Sqrt(px * px + py * py);
        float rn = r / Radius, xn = px / Radius, yn = py / Radius;
        float alpha = Cover(r - Radius);

        // Light comes from the upper left: h grows with yn and shrinks with xn.
        float h = 0.88f + 0.22f * (0.65f * yn - 0.35f * xn);
        float m = 0.92f + 0.12f * yn;

        // Blends the face into a paler outer band, starting at 0.7 of the radius and reaching 85
        // percent at 0.8.
        float t = Clamp01(0.85f * Smooth(Clamp01((rn - 0.7f) / 0.1f)));
        float cr = Lerp(body.R * h, (body.R + (1f - body.R) * 0.45f) * m, t);
        float cg = Lerp(body.G * h, (body.G + (1f - body.G) * 0.45f) * m, t);
        float cb = Lerp(body.B * h, (body.B + (1f - body.B) * 0.45f) * m, t);

        // The dark outline starts at 0.88 of the radius and is full 1.5 pixels later; it is laid
        // over the band, so it must follow it.
        float o = Clamp01((rn - 0.88f) * Radius / 1.5f);
        cr = Lerp(cr, 0.35f * body.R, o);
        cg = Lerp(cg, 0.35f * body.G, o);
        cb = Lerp(cb, 0.4f * body.B, o);

        if (rn < 0.74f)
        {
            float w = 0.5f * Clamp01(-yn);
            cr = Lerp(cr, 0.8f * h * body.R, w);
            cg = Lerp(cg, 0.8f * h * body.G, w);
            cb = Lerp(cb, 0.85f * h * body.B, w);
        }

        // Highlight ellipse centred at yn 0.4: the white share is 0.55 * 0.45, about 0.25, in the
        // middle and 0 at its edge.
        float hx = xn / 0.52f, hy = (yn - 0.4f) / 0.26f;
        float q = MathF.Min(MathF.Sqrt(hx * hx + hy * hy), 1f);
        float s = Smooth(q);
        float spec = Clamp01((rn < 0.9f ? 1f : 0f) * 0.55f * (1f - (s + (1f - s) * 0.55f)));
        cr = Lerp(cr, 1f, spec);
        cg = Lerp(cg, 1f, spec);
        cb = Lerp(cb, 1f, spec);
        return new Rgba(cr, cg, cb, alpha);
    }

    /// <summary>
    /// Key must identify both body and rim, as neither colour is compared on a hit.
    /// </summary>
    public static UiSprite Pill(Rgba body, Rgba rim, string key)
    {
        var fullKey = "pill" + key;
        if (TryCached(fullKey, out var cached)) return cached;
        var sprite = Get(fullKey, 192, 64, 0.5f, 0.5f, (px, py) => PillShade(body, rim, px, py));
        // The round ends stay round when a button stretches the pill sideways.
        sprite.Border = new UiBorder(32f, 0f, 32f, 0f);
        return sprite;
    }

    static Rgba PillShade(Rgba body, Rgba rim, float px, float py)
    {
        // Distance to a capsule: only the part of px beyond 64 counts, so the middle is straight
        // and the ends are half circles of radius 31.
        float qx = MathF.Max(MathF.Abs(px) - 64f, 0f);
        float d = MathF.Sqrt(qx * qx + py * py) - 31f;
        float alpha = Cover(d);
        // Switches from rim to body colour around 7 pixels inside the edge.
        float inside = Cover(d + 7f);

        float v = Clamp01((py + 32f) / 64f);
        float fr = Lerp(body.R * 0.78f, body.R + (1f - body.R) * 0.25f, v);
        float fg = Lerp(body.G * 0.78f, body.G + (1f - body.G) * 0.25f, v);
        float fb = Lerp(body.B * 0.78f, body.B + (1f - body.B) * 0.25f, v);
        // Gloss starts at d below -8, where inside is already 1, so it never tints the rim.
        if (py > 2f && d < -8f)
        {
            float g = 0.22f * Clamp01((py - 2f) / 22f);
            fr = Lerp(fr, 1f, g);
            fg = Lerp(fg, 1f, g);
            fb = Lerp(fb, 1f, g);
        }
        return new Rgba(Lerp(rim.R, fr, inside), Lerp(rim.G, fg, inside), Lerp(rim.B, fb, inside), alpha);
    }

    static bool TryCached(string key, out UiSprite sprite)
    {
        // A destroyed sprite counts as missing, so the caller shades a new one.
        if (s_Cache.TryGetValue(key, out var found) && !found.IsDestroyed)
        {
            sprite = found;
            return true;
        }
        sprite = null!;
        return false;
    }

    /// <summary>The sprite cached under the key, or a new one shaded pixel by pixel and cached.</summary>
    public static UiSprite Get(string key, int width, int height, float pivotX, float pivotY, Shade shade)
    {
        if (TryCached(key, out var cached)) return cached;
        var pixels = new byte[width * height * 4];
        int k = 0;
        for (int i = 0; i < height; i++)
        {
            // Samples pixel centres: a height of 4 gives -1.5, -0.5, 0.5 and 1.5.
            float py = i + 0.5f - height * 0.5f;
            for (int j = 0; j < width; j++)
            {
                var c = shade(j + 0.5f - width * 0.5f, py);
                pixels[k++] = ToByte(c.R);
                pixels[k++] = ToByte(c.G);
                pixels[k++] = ToByte(c.B);
                pixels[k++] = ToByte(c.A);
            }
        }
        var sprite = new UiSprite(key, width, height, pixels, pivotX, pivotY, 100f);
        // Assigning by index replaces a destroyed entry under the same key, where Add would throw.
        s_Cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Clamping comes before the cast: 1.2 would otherwise become 306 and wrap to 50.
    /// </summary>
    static byte ToByte(float channel) => (byte)GameMath.RoundToInt(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Empties the cache: the state at program start.</summary>
    public static void ResetStatics() => s_Cache.Clear();
}
