namespace Morrowgate.Platform.UI;

/// <summary>
/// Measures text with the advances of the interface's font files (regular and bold), for the characters of
/// <see cref="UiGlyphSet"/>; anything else is measured as the '?' the atlas draws in its place. Space-like
/// characters advance as the font says, not as wide as their (empty) picture.
/// </summary>
public sealed class FontFileMeasurer : IUiTextMeasurer
{
    // Covers Latin-1 and the marks and symbols of the set (up to U+27FF); a table keeps measuring free of look-ups.
    const int TableSize = 0x2800;

    readonly float[] m_Regular = new float[TableSize];
    readonly float[] m_Bold = new float[TableSize];

    public FontFileMeasurer(TrueTypeMetrics regular, TrueTypeMetrics bold)
    {
        Fill(regular, m_Regular);
        Fill(bold, m_Bold);
    }

    static void Fill(TrueTypeMetrics font, float[] table)
    {
        foreach (int c in UiGlyphSet.Codepoints())
            if (c < table.Length) table[c] = font.HasGlyph(c) ? font.Advance(c) : 0f;
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var table = bold ? m_Bold : m_Regular;
        float unit = codepoint >= 0 && codepoint < table.Length ? table[codepoint] : 0f;
        if (unit == 0f) unit = table['?'];
        return unit * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
