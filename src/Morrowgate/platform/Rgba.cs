/*
 * Holds a colour as an immutable value; parsing, blending and scaling each produce a new one and
 * leave their inputs unchanged.
 */
using System.Globalization;

namespace Morrowgate.Platform;

/// <summary>A colour as four floats in [0, 1], the way content and materials store it.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false for anything else.</summary>
    public static bool TryParseHex(string text, out Rgba color) => TryParseHex(text.AsSpan(), out color);

    public static bool TryParseHex(ReadOnlySpan<char> text, out Rgba color)
    {
        color = default;
        // Length is tested first, so empty text never reaches text[0].
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits move up a byte to make room for opaque alpha, so both lengths unpack alike:
        // #FF8000 becomes 0xFF8000FF.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = GameMath.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is kept, so scaling changes brightness but not opacity; nothing is clamped, so 0.8
    /// times 2 gives 1.6.
    /// </summary>
    public static Rgba operator *(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
