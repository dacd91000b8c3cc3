using System.Text.Json;
using System.Text.RegularExpressions;
using Morrowgate.Platform.UI;
using Xunit;

namespace Morrowgate.Tests.Platform.UI;

/// <summary>
/// The font shipped in fonts/ has every glyph the game shows, in both weights, and the interface measures each
/// as the font file says: a no-break space is as wide as a space, not as wide as its empty picture.
/// </summary>
public sealed class BundledFontTests
{
    static readonly string s_Fonts = Path.Combine(DesktopExecutable.RepositoryRoot, "fonts");
    static readonly Lazy<TrueTypeMetrics> s_Regular = new(() => TrueTypeMetrics.Read(File.ReadAllBytes(Path.Combine(s_Fonts, "DejaVuSans.ttf"))));
    static readonly Lazy<TrueTypeMetrics> s_Bold = new(() => TrueTypeMetrics.Read(File.ReadAllBytes(Path.Combine(s_Fonts, "DejaVuSans-Bold.ttf"))));

    static FontFileMeasurer Measurer() => new(s_Regular.Value, s_Bold.Value);

    // character, narrowest and widest advance in font sizes (regular weight; DejaVu is 1.16 ems from ascent to descent)
    public static TheoryData<string, float, float> Advances => new()
    {
        { "é", 0.45f, 0.6f },
        { "É", 0.45f, 0.65f },
        { "Ÿ", 0.45f, 0.65f },
        { "œ", 0.8f, 1f },
        { "«", 0.4f, 0.6f },
        { "»", 0.4f, 0.6f },
        { "—", 0.8f, 0.95f },
        { "•", 0.4f, 0.6f },
        { "…", 0.8f, 0.95f },
        { "’", 0.2f, 0.35f },
        { "✓", 0.6f, 0.8f },
        { "✗", 0.6f, 0.8f },
        { "★", 0.65f, 0.85f },
        { "☠", 0.65f, 0.85f },
        { "°", 0.35f, 0.5f },
        { "·", 0.2f, 0.35f },
        // The space-like ones: a space's width, or a narrower one where the mark is meant narrow.
        { "\u0020", 0.26f, 0.29f },
        { "\u00A0", 0.26f, 0.29f },
        { "\u202F", 0.1f, 0.29f },
        { "\u2009", 0.1f, 0.29f },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void Every_shown_character_has_a_glyph_in_both_weights_and_advances_as_the_font_says(string text, float least, float most)
    {
        int c = char.ConvertToUtf32(text, 0);
        Assert.True(UiGlyphSet.Contains(c), $"U+{c:X4} is not in the atlas");
        Assert.True(s_Regular.Value.HasGlyph(c), $"the regular face lacks U+{c:X4}");
        Assert.True(s_Bold.Value.HasGlyph(c), $"the bold face lacks U+{c:X4}");
        float advance = Measurer().Advance(c, 1f, false);
        Assert.InRange(advance, least, most);
        // Bold is never narrower, and never the '?' stand-in for a character the atlas holds.
        Assert.True(Measurer().Advance(c, 1f, true) >= advance - 1e-4f);
        if (text != "?") Assert.NotEqual(Measurer().Advance('?', 1f, false), advance);
    }

    [Fact]
    public void A_no_break_space_lays_out_exactly_like_a_space()
    {
        var measurer = Measurer();
        foreach (bool bold in new[] { false, true })
        {
            Assert.Equal(measurer.Advance(' ', 30f, bold), measurer.Advance('\u00A0', 30f, bold));
            Assert.True(measurer.Advance('\u202F', 30f, bold) <= measurer.Advance(' ', 30f, bold));
            Assert.True(measurer.Advance('\u202F', 30f, bold) > 0f);
        }
        float Width(string s) => s.Sum(c => measurer.Advance(c, 30f, false));
        Assert.Equal(Width("+25 %"), Width("+25\u00A0%"), 3);
        // A character outside the atlas is measured as the '?' drawn in its place.
        Assert.Equal(measurer.Advance('?', 30f, false), measurer.Advance('\u4E00', 30f, false));
    }

    /// <summary>Every character outside ASCII in the game's texts: string literals of the sources and the content files.</summary>
    static SortedSet<int> ShownCharacters()
    {
        var found = new SortedSet<int>();
        var root = DesktopExecutable.RepositoryRoot;
        var literal = new Regex("\"(?:[^\"\\\\]|\\\\.)*\"");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (var line in File.ReadLines(file))
            {
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (System.Text.RegularExpressions.Match m in literal.Matches(line))
                    foreach (var rune in m.Value.EnumerateRunes())
                        if (rune.Value > 0x7E) found.Add(rune.Value);
            }
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json"))
            AddStrings(JsonDocument.Parse(File.ReadAllBytes(file)).RootElement, found);
        return found;
    }

    static void AddStrings(JsonElement element, SortedSet<int> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                foreach (var rune in element.GetString()!.EnumerateRunes())
                    if (rune.Value > 0x7E) found.Add(rune.Value);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) AddStrings(item, found);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject()) AddStrings(property.Value, found);
                break;
        }
    }

    [Fact]
    public void Every_character_of_the_games_texts_is_in_the_atlas_and_in_both_faces()
    {
        var shown = ShownCharacters();
        // The game's texts use well beyond Latin-1: the scan must have found them.
        Assert.Contains('✓', shown);
        Assert.Contains('\u00A0', shown);
        var missing = shown.Where(c => !UiGlyphSet.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, "not in the atlas: " + string.Join(", ", missing));
        foreach (int c in UiGlyphSet.Codepoints())
        {
            Assert.True(s_Regular.Value.HasGlyph(c), $"the regular face lacks U+{c:X4}");
            Assert.True(s_Bold.Value.HasGlyph(c), $"the bold face lacks U+{c:X4}");
        }
    }

    [Fact]
    public void A_file_that_is_no_font_is_refused_clearly()
    {
        var bytes = File.ReadAllBytes(Path.Combine(s_Fonts, "DejaVuSans.ttf"));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Read(bytes[..200]));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Read(File.ReadAllBytes(Path.Combine(s_Fonts, "LICENSE.txt"))));
    }
}
