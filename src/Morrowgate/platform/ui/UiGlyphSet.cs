namespace Morrowgate.Platform.UI;

/// <summary>
/// Every character the interface can show, and so every glyph the font atlas holds: printable ASCII, Latin-1
/// (accents, « », the no-break space, °, ·, ×), the French marks beyond it (œ Œ Ÿ ’ — … and the narrow no-break
/// space French puts before « ; : ! ? »), and the game's symbols.
/// </summary>
public static class UiGlyphSet
{
    /// <summary>The characters beyond Latin-1, as one string so a reader sees them all.</summary>
    public const string BeyondLatin1 = "œŒŸ’‘“”–—…•€\u2009\u202F✓✗☠★♥";

    static int[]? s_Codepoints;

    /// <summary>The set in increasing order.</summary>
    public static int[] Codepoints()
    {
        if (s_Codepoints != null) return s_Codepoints;
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var c in BeyondLatin1) set.Add(c);
        var list = new int[set.Count];
        set.CopyTo(list);
        return s_Codepoints = list;
    }

    public static bool Contains(int codepoint) => Array.BinarySearch(Codepoints(), codepoint) >= 0;
}
