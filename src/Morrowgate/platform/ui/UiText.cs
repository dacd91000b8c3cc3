using System.Globalization;
using Morrowgate.Platform;

namespace Morrowgate.Platform.UI;

/// <summary>
/// A text drawn in its element's rectangle, with alignment, optional word wrapping and the rich-text tags
/// <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> and <c>&lt;size=N&gt;…&lt;/size&gt;</c>. The glyph layout is
/// rebuilt only when the text, its size, the rectangle or the font changes, so a steady frame allocates nothing.
/// </summary>
public sealed class UiText : UiGraphic
{
    static IUiTextMeasurer s_Measurer = FixedPitchMeasurer.Instance;
    [ProcessWide("a sequence of ids that must not repeat in the process, or old holders would take new ones for theirs")]
    static int s_MeasurerVersion;

    string m_Text = "";
    float m_FontSize = 32f;
    // The share of its size a text that shrinks to fit is drawn at, applied to every character's size.
    float m_Shrink = 1f;
    UiTextAnchor m_Alignment = UiTextAnchor.MiddleCenter;
    bool m_Wrap = true;
    bool m_RichText = true;
    float m_LineSpacing = 1f;
    bool m_Bold;

    // Parsed characters (tags removed) and the glyphs laid out from them.
    UiGlyph[] m_Chars = new UiGlyph[16];
    int m_CharCount;
    UiGlyph[] m_Glyphs = new UiGlyph[16];
    int m_GlyphCount;
    bool m_ParseDirty = true;
    bool m_LayoutDirty = true;
    float m_LaidWidth = -1f, m_LaidHeight = -1f;
    int m_LaidMeasurer = -1;
    float m_ContentWidth, m_ContentHeight;

    public UiText() => RaycastTarget = false;

    /// <summary>The font's metrics; the desktop program sets its loaded font's once at start.</summary>
    public static IUiTextMeasurer Measurer
    {
        get => s_Measurer;
        set
        {
            s_Measurer = value ?? FixedPitchMeasurer.Instance;
            s_MeasurerVersion++;
        }
    }

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, m_Text) || value == m_Text) return;
            m_Text = value;
            m_ParseDirty = true;
        }
    }

    public float FontSize
    {
        get => m_FontSize;
        set { if (value != m_FontSize) { m_FontSize = value; m_ParseDirty = true; } }
    }

    public UiTextAnchor Alignment
    {
        get => m_Alignment;
        set { if (value != m_Alignment) { m_Alignment = value; m_LayoutDirty = true; } }
    }

    public bool Wrap
    {
        get => m_Wrap;
        set { if (value != m_Wrap) { m_Wrap = value; m_LayoutDirty = true; } }
    }

    public bool RichText
    {
        get => m_RichText;
        set { if (value != m_RichText) { m_RichText = value; m_ParseDirty = true; } }
    }

    /// <summary>Drawn with the bold face (titles, buttons).</summary>
    public bool Bold
    {
        get => m_Bold;
        set { if (value != m_Bold) { m_Bold = value; m_LayoutDirty = true; } }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set { if (value != m_LineSpacing) { m_LineSpacing = value; m_LayoutDirty = true; } }
    }

    /// <summary>Drop shadow drawn under the glyphs; alpha 0 draws none.</summary>
    public Rgba ShadowColor = Rgba.Clear;

    /// <summary>Shadow offset in interface units (x right, y up).</summary>
    public System.Numerics.Vector2 ShadowOffset = new(0f, -3f);

    /// <summary>The laid-out glyphs (spaces left out), valid after <see cref="EnsureLayout"/>.</summary>
    public ReadOnlySpan<UiGlyph> Glyphs => new(m_Glyphs, 0, m_GlyphCount);

    /// <summary>
    /// A single line that would run past its box is drawn smaller, down to <see cref="MinShrink"/> of its size,
    /// rather than cut (names, which the players choose).
    /// </summary>
    public bool ShrinkToFit
    {
        get => m_ShrinkToFit;
        set { if (value != m_ShrinkToFit) { m_ShrinkToFit = value; m_LayoutDirty = true; } }
    }

    bool m_ShrinkToFit;

    /// <summary>The smallest share of its size a text that shrinks to fit goes down to.</summary>
    public float MinShrink = 0.6f;

    /// <summary>Width and height of the laid-out text block.</summary>
    public float ContentWidth => m_ContentWidth;
    public float ContentHeight => m_ContentHeight;

    /// <summary>The text without tags, for tests and accessibility.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            var chars = new System.Text.StringBuilder(m_CharCount);
            for (int i = 0; i < m_CharCount; i++) chars.Append(char.ConvertFromUtf32(m_Chars[i].Codepoint));
            return chars.ToString();
        }
    }

    /// <summary>Width of the text on one line, at its font size.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            float w = 0f, best = 0f;
            for (int i = 0; i < m_CharCount; i++)
            {
                if (m_Chars[i].Codepoint == '\n') { best = MathF.Max(best, w); w = 0f; continue; }
                w += s_Measurer.Advance(m_Chars[i].Codepoint, m_Chars[i].Size, m_Bold);
            }
            return MathF.Max(best, w);
        }
    }

    /// <summary>Lays the glyphs out for a rectangle of this size if anything changed since the last time.</summary>
    public void EnsureLayout(float width, float height)
    {
        EnsureParsed();
        if (!m_LayoutDirty && width == m_LaidWidth && height == m_LaidHeight && m_LaidMeasurer == s_MeasurerVersion) return;
        m_LayoutDirty = false;
        m_LaidWidth = width;
        m_LaidHeight = height;
        m_LaidMeasurer = s_MeasurerVersion;
        LayOut(width, height);
    }

    void EnsureParsed()
    {
        if (!m_ParseDirty) return;
        m_ParseDirty = false;
        m_LayoutDirty = true;
        Parse();
    }

    void Parse()
    {
        m_CharCount = 0;
        m_Shrink = 1f;
        Span<Rgba> colors = stackalloc Rgba[8];
        Span<float> sizes = stackalloc float[8];
        int colorDepth = 0, sizeDepth = 0;
        var text = m_Text;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && m_RichText && TryTag(text, i, out int end, out var tag, out int argStart, out int argLength))
            {
                var arg = text.AsSpan(argStart, argLength);
                switch (tag)
                {
                    case Tag.Color when colorDepth < colors.Length && Rgba.TryParseHex(arg, out var color):
                        colors[colorDepth++] = color;
                        break;
                    case Tag.EndColor when colorDepth > 0:
                        colorDepth--;
                        break;
                    case Tag.Size when sizeDepth < sizes.Length
                        && float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var size):
                        sizes[sizeDepth++] = size;
                        break;
                    case Tag.EndSize when sizeDepth > 0:
                        sizeDepth--;
                        break;
                }
                i = end;
                continue;
            }
            int code = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                code = char.ConvertToUtf32(c, text[++i]);
            if (c == '\r') continue;
            if (m_CharCount == m_Chars.Length) Array.Resize(ref m_Chars, m_Chars.Length * 2);
            ref var g = ref m_Chars[m_CharCount++];
            g.Codepoint = code;
            g.Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : m_FontSize;
            g.HasTagColor = colorDepth > 0;
            g.TagColor = colorDepth > 0 ? colors[colorDepth - 1] : default;
        }
    }

    enum Tag { None, Color, EndColor, Size, EndSize, Bold }

    /// <summary>
    /// Recognises a tag at <paramref name="start"/>; a lone '&lt;' is just a character. Its value is a range of the
    /// text, not a string of its own: a countdown's size tag is read again every time its number changes.
    /// </summary>
    static bool TryTag(string text, int start, out int end, out Tag tag, out int argStart, out int argLength)
    {
        tag = Tag.None;
        argStart = argLength = 0;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.StartsWith("color=", StringComparison.Ordinal)) { tag = Tag.Color; Value(body, 6, start + 1, out argStart, out argLength); }
        else if (body.SequenceEqual("/color")) tag = Tag.EndColor;
        else if (body.StartsWith("size=", StringComparison.Ordinal)) { tag = Tag.Size; Value(body, 5, start + 1, out argStart, out argLength); }
        else if (body.SequenceEqual("/size")) tag = Tag.EndSize;
        else if (body.SequenceEqual("b") || body.SequenceEqual("/b")) tag = Tag.Bold;
        return tag != Tag.None;
    }

    void FitWidth(float width)
    {
        float wanted = 1f;
        if (m_ShrinkToFit && !m_Wrap && width > 0f)
        {
            float full = PreferredWidth / m_Shrink;
            if (full > width) wanted = MathF.Max(MathF.Min(1f, MinShrink), width / full);
        }
        if (wanted == m_Shrink) return;
        float change = wanted / m_Shrink;
        for (int i = 0; i < m_CharCount; i++) m_Chars[i].Size *= change;
        m_Shrink = wanted;
    }

    // The tag's value after its name, without the quotes round it, as a range of the whole text.
    static void Value(ReadOnlySpan<char> body, int from, int bodyStart, out int start, out int length)
    {
        var value = body[from..];
        int lead = 0;
        while (lead < value.Length && value[lead] == '"') lead++;
        int trail = value.Length;
        while (trail > lead && value[trail - 1] == '"') trail--;
        start = bodyStart + from + lead;
        length = trail - lead;
    }

    void LayOut(float width, float height)
    {
        FitWidth(width);
        m_GlyphCount = 0;
        if (m_Glyphs.Length < m_CharCount) m_Glyphs = new UiGlyph[Math.Max(m_CharCount, m_Glyphs.Length * 2)];
        Span<int> lineStarts = m_CharCount <= 256 ? stackalloc int[m_CharCount + 1] : new int[m_CharCount + 1];
        int lineCount = 0;

        // Greedy word wrap: break at the last space that keeps the line inside the width.
        int lineStart = 0;
        while (lineStart < m_CharCount)
        {
            lineStarts[lineCount++] = lineStart;
            float w = 0f;
            int lastSpace = -1, next = m_CharCount;
            for (int i = lineStart; i < m_CharCount; i++)
            {
                int code = m_Chars[i].Codepoint;
                if (code == '\n') { next = i + 1; break; }
                float adv = s_Measurer.Advance(code, m_Chars[i].Size, m_Bold);
                if (m_Wrap && i > lineStart && code != ' ' && w + adv > width + 0.01f)
                {
                    next = lastSpace >= lineStart ? lastSpace + 1 : i;
                    break;
                }
                if (code == ' ') lastSpace = i;
                w += adv;
            }
            lineStart = next;
        }

        // Line heights and the block's height decide the vertical start.
        float total = 0f, widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            LineExtent(lineStarts, lineCount, l, out float lw, out float lh);
            total += lh;
            widest = MathF.Max(widest, lw);
        }
        m_ContentWidth = widest;
        m_ContentHeight = total;

        int row = (int)m_Alignment / 3, column = (int)m_Alignment % 3;
        float top = row switch
        {
            0 => height,
            1 => (height + total) * 0.5f,
            _ => total,
        };
        for (int l = 0; l < lineCount; l++)
        {
            LineExtent(lineStarts, lineCount, l, out float lw, out float lh);
            float x = column switch { 0 => 0f, 1 => (width - lw) * 0.5f, _ => width - lw };
            int start = lineStarts[l], end = LineEnd(lineStarts, lineCount, l);
            for (int i = start; i < end; i++)
            {
                ref var c = ref m_Chars[i];
                float adv = s_Measurer.Advance(c.Codepoint, c.Size, m_Bold);
                if (c.Codepoint != ' ' && c.Codepoint != '\n')
                {
                    ref var g = ref m_Glyphs[m_GlyphCount++];
                    g = c;
                    g.X = x;
                    // Smaller glyphs of a line sit on the same baseline as its largest.
                    g.Top = top - (lh - s_Measurer.LineHeight(c.Size) * m_LineSpacing);
                }
                x += adv;
            }
            top -= lh;
        }
    }

    int LineEnd(Span<int> starts, int count, int line)
    {
        int end = line + 1 < count ? starts[line + 1] : m_CharCount;
        // A wrapped line does not draw the spaces or the newline it ended on.
        while (end > starts[line] && (m_Chars[end - 1].Codepoint == ' ' || m_Chars[end - 1].Codepoint == '\n')) end--;
        return end;
    }

    void LineExtent(Span<int> starts, int count, int line, out float width, out float height)
    {
        int start = starts[line], end = LineEnd(starts, count, line);
        width = 0f;
        float tallest = 0f;
        for (int i = start; i < end; i++)
        {
            width += s_Measurer.Advance(m_Chars[i].Codepoint, m_Chars[i].Size, m_Bold);
            tallest = MathF.Max(tallest, m_Chars[i].Size);
        }
        if (tallest <= 0f) tallest = m_FontSize;
        height = s_Measurer.LineHeight(tallest) * m_LineSpacing;
    }
}
