using System.Buffers.Binary;

namespace Morrowgate.Platform.UI;

/// <summary>
/// What a TrueType or OpenType font file says about spacing: which characters it has a glyph for (its character
/// map) and how far each glyph advances the pen. Read straight from the file, so every program
/// that lays text out measures it as the font's designer meant, whatever rasteriser draws it.
/// </summary>
public sealed class TrueTypeMetrics
{
    readonly byte[] m_Data;
    readonly int m_Hmtx;
    readonly int m_HMetricCount;
    readonly int m_GlyphCount;
    readonly int m_Cmap;
    readonly bool m_Segmented; // format 12 (every plane) rather than format 4 (the basic plane)

    TrueTypeMetrics(byte[] data, int unitsPerEm, int heightUnits, int hmtx, int hMetricCount, int glyphCount, int cmap, bool segmented)
    {
        m_Data = data;
        UnitsPerEm = unitsPerEm;
        HeightUnits = heightUnits;
        m_Hmtx = hmtx;
        m_HMetricCount = hMetricCount;
        m_GlyphCount = glyphCount;
        m_Cmap = cmap;
        m_Segmented = segmented;
    }

    public int UnitsPerEm { get; }

    /// <summary>
    /// The font's height from its ascent to its descent, in font units: what a size means to the rasteriser that
    /// draws the glyphs (a 72-pixel font is 72 pixels from ascent to descent, not 72 pixels to the em).
    /// </summary>
    public int HeightUnits { get; }

    /// <summary>Reads the file; a file that is not a font it can read is an <see cref="InvalidDataException"/>.</summary>
    public static TrueTypeMetrics Read(byte[] data)
    {
        try
        {
            int tables = U16(data, 4);
            int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                int offset = checked((int)U32(data, record + 8));
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "maxp": maxp = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0)
                throw new InvalidDataException("not a TrueType font: a head, hhea, hmtx, maxp or cmap table is missing");
            int unitsPerEm = U16(data, head + 18);
            if (unitsPerEm == 0) throw new InvalidDataException("the font's head table gives 0 units per em");
            int heightUnits = (short)U16(data, hhea + 4) - (short)U16(data, hhea + 6);
            if (heightUnits <= 0) throw new InvalidDataException("the font's hhea table gives no height between ascent and descent");
            var (subtable, segmented) = FindCharacterMap(data, cmap);
            return new TrueTypeMetrics(data, unitsPerEm, heightUnits, hmtx, U16(data, hhea + 34), U16(data, maxp + 4), subtable, segmented);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("the font file is cut short or damaged", e);
        }
    }

    /// <summary>The Unicode map to read: the full one (format 12) when there is one, else the basic-plane one (format 4).</summary>
    static (int Offset, bool Segmented) FindCharacterMap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int basic = -1, full = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int offset = cmap + checked((int)U32(data, record + 4));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(data, offset);
            if (format == 12 && full < 0) full = offset;
            else if (format == 4 && basic < 0) basic = offset;
        }
        if (full >= 0) return (full, true);
        if (basic >= 0) return (basic, false);
        throw new InvalidDataException("the font has no Unicode character map of format 4 or 12");
    }

    /// <summary>The glyph the font draws for that character; 0 (the "missing" glyph) when it has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if (codepoint < 0) return 0;
        return m_Segmented ? GlyphInGroups(codepoint) : GlyphInSegments(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>
    /// How far the pen moves after that character, in font sizes as <see cref="HeightUnits"/> counts them (0.27 is
    /// 27 pixels at size 100); the missing glyph's advance for a character the font lacks.
    /// </summary>
    public float Advance(int codepoint)
    {
        int glyph = GlyphOf(codepoint);
        if (glyph >= m_GlyphCount) glyph = 0;
        int metric = Math.Min(glyph, m_HMetricCount - 1);
        return U16(m_Data, m_Hmtx + metric * 4) / (float)HeightUnits;
    }

    int GlyphInGroups(int codepoint)
    {
        int groups = checked((int)U32(m_Data, m_Cmap + 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int group = m_Cmap + 16 + mid * 12;
            uint start = U32(m_Data, group), end = U32(m_Data, group + 4);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else return checked((int)(U32(m_Data, group + 8) + ((uint)codepoint - start)));
        }
        return 0;
    }

    int GlyphInSegments(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = U16(m_Data, m_Cmap + 6) / 2;
        int ends = m_Cmap + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            if (U16(m_Data, ends + s * 2) < codepoint) continue;
            int start = U16(m_Data, starts + s * 2);
            if (start > codepoint) return 0;
            int delta = (short)U16(m_Data, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(m_Data, rangeAt);
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            int glyph = U16(m_Data, rangeAt + range + (codepoint - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
