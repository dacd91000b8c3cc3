using System.Diagnostics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Raylib_cs;

namespace Morrowgate.Desktop.UI;

/// <summary>
/// The desktop program's fonts: the system's sans face (regular and bold) with every Latin-1 letter, the
/// typographic marks and the symbols of the game's texts, loaded once after the window opens. Without a usable
/// face, raylib's built-in font is used and one warning is logged. Also the text measurer of the interface.
/// </summary>
public sealed class UiFont : IUiTextMeasurer
{
    /// <summary>Glyph size rasterised into the atlas; texts are scaled from it with mipmaps.</summary>
    const int BaseSize = 72;

    static UiFont? s_Current;

    readonly float[] m_Advance = new float[0x2800];
    readonly float[] m_BoldAdvance = new float[0x2800];

    UiFont(Font regular, Font bold, bool isFallback, string source)
    {
        Regular = regular;
        Bold = bold;
        IsFallback = isFallback;
        Source = source;
        Fill(regular, m_Advance);
        Fill(bold, m_BoldAdvance);
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsFallback { get; }
    public string Source { get; }

    /// <summary>The loaded fonts; <see cref="Load"/> must have run (after the window opened).</summary>
    public static UiFont Current => s_Current ?? throw new InvalidOperationException("UiFont.Load has not run");

    public static bool IsLoaded => s_Current != null;

    /// <summary>Every codepoint the interface can show: printable ASCII, Latin-1, « » — … ’ and the game's marks.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var c in "«»—…’‘“”–•✓✗☠★♥œŒ€") set.Add(c);
        var list = new int[set.Count];
        set.CopyTo(list);
        return list;
    }

    /// <summary>Loads the fonts once and makes them the interface's measurer.</summary>
    public static UiFont Load()
    {
        if (s_Current != null) return s_Current;
        var codepoints = Codepoints();
        var regularPath = FindFace(false);
        var boldPath = FindFace(true) ?? regularPath;
        UiFont font;
        if (regularPath != null && TryLoad(regularPath, codepoints, out var regular))
        {
            if (boldPath == null || !TryLoad(boldPath, codepoints, out var bold)) bold = regular;
            font = new UiFont(regular, bold, false, regularPath);
            Log.Info($"interface font: {regularPath} ({codepoints.Length} glyphs)");
        }
        else
        {
            Log.Warning("no sans font with Latin-1 found (fc-match, DejaVu, Liberation, Noto): accented letters will be missing");
            var fallback = Raylib.GetFontDefault();
            font = new UiFont(fallback, fallback, true, "raylib default");
        }
        s_Current = font;
        UiText.Measurer = font;
        return font;
    }

    static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount < codepoints.Length / 2) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    static string? FindFace(bool bold)
    {
        var pattern = bold ? "sans:bold:lang=fr" : "sans:lang=fr";
        var found = FcMatch(pattern);
        if (found != null && (!bold || found.Contains("Bold", StringComparison.OrdinalIgnoreCase))) return found;
        string[] known = bold
            ? ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
               "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
               "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf"];
        foreach (var path in known)
            if (File.Exists(path)) return path;
        return bold ? null : found;
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            // Some versions print ":file=/path" for the element form; accept either.
            if (output.StartsWith(":file=", StringComparison.Ordinal)) output = output[6..];
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    static unsafe void Fill(Font font, float[] advances)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp < 0 || cp >= advances.Length) continue;
            float adv = font.Glyphs[i].AdvanceX;
            advances[cp] = (adv != 0 ? adv : font.Recs[i].Width) / font.BaseSize;
        }
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var table = bold ? m_BoldAdvance : m_Advance;
        // A no-break space (French puts one before « : » and « % ») is as wide as a space, whatever the font says.
        if (codepoint == 0xA0) codepoint = ' ';
        float unit = codepoint >= 0 && codepoint < table.Length ? table[codepoint] : 0f;
        if (unit == 0f) unit = table['?'];
        return unit * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
