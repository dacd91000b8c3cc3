using System.Diagnostics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Raylib_cs;

namespace Morrowgate.Desktop.UI;

/// <summary>
/// The desktop program's fonts: DejaVu Sans, regular and bold, shipped in the fonts folder next to the program,
/// with every glyph of <see cref="UiGlyphSet"/>, loaded once after the window opens. Texts are measured with the
/// font files' own advances (<see cref="FontFileMeasurer"/>) and drawn from raylib's atlas. Should the folder be
/// missing, the system's sans face is tried, and failing that raylib's built-in font, with one warning.
/// </summary>
public sealed class UiFont : IUiTextMeasurer
{
    /// <summary>Glyph size rasterised into the atlas; texts are scaled from it with mipmaps.</summary>
    const int BaseSize = 72;

    public const string FolderName = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    static UiFont? s_Current;

    readonly IUiTextMeasurer m_Measurer;

    UiFont(Font regular, Font bold, IUiTextMeasurer measurer, bool isFallback, string source)
    {
        Regular = regular;
        Bold = bold;
        m_Measurer = measurer;
        IsFallback = isFallback;
        Source = source;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsFallback { get; }
    public string Source { get; }

    /// <summary>The loaded fonts; <see cref="Load"/> must have run (after the window opened).</summary>
    public static UiFont Current => s_Current ?? throw new InvalidOperationException("UiFont.Load has not run");

    public static bool IsLoaded => s_Current != null;

    /// <summary>The bundled font files next to the program.</summary>
    public static (string Regular, string Bold) BundledPaths()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, FolderName);
        return (Path.Combine(folder, RegularFile), Path.Combine(folder, BoldFile));
    }

    /// <summary>Loads the fonts once and makes them the interface's measurer.</summary>
    public static UiFont Load()
    {
        if (s_Current != null) return s_Current;
        var codepoints = UiGlyphSet.Codepoints();
        var (bundledRegular, bundledBold) = BundledPaths();
        UiFont? font = TryFaces(bundledRegular, bundledBold, codepoints);
        if (font == null)
        {
            Log.Warning($"the game's font is missing from {Path.GetDirectoryName(bundledRegular)}; trying the system's sans face");
            var regularPath = SystemFace(false);
            if (regularPath != null) font = TryFaces(regularPath, SystemFace(true) ?? regularPath, codepoints);
        }
        if (font != null)
        {
            Log.Info($"interface font: {font.Source} ({codepoints.Length} glyphs)");
        }
        else
        {
            Log.Warning("no font with Latin-1 found (the game's fonts folder, then the system's sans face): accented letters will be missing");
            var fallback = Raylib.GetFontDefault();
            font = new UiFont(fallback, fallback, new RaylibMeasurer(fallback), true, "raylib default");
        }
        s_Current = font;
        UiText.Measurer = font;
        return font;
    }

    static UiFont? TryFaces(string regularPath, string boldPath, int[] codepoints)
    {
        if (!File.Exists(regularPath)) return null;
        TrueTypeMetrics regularMetrics, boldMetrics;
        try
        {
            regularMetrics = TrueTypeMetrics.Read(File.ReadAllBytes(regularPath));
            boldMetrics = File.Exists(boldPath) ? TrueTypeMetrics.Read(File.ReadAllBytes(boldPath)) : regularMetrics;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"font {regularPath} cannot be read: {e.Message}");
            return null;
        }
        if (!TryLoad(regularPath, codepoints, out var regular)) return null;
        if (!File.Exists(boldPath) || !TryLoad(boldPath, codepoints, out var bold))
        {
            bold = regular;
            boldMetrics = regularMetrics;
        }
        return new UiFont(regular, bold, new FontFileMeasurer(regularMetrics, boldMetrics), false, regularPath);
    }

    static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount < codepoints.Length / 2) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>The system's sans face: fontconfig's choice on Linux, the usual files on Windows and macOS.</summary>
    static string? SystemFace(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting(bold
                ? [Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf")]
                : [Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf")]);
        }
        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting(bold
                ? ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"]
                : ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"]);
        }
        var found = FcMatch(bold ? "sans:bold:lang=fr" : "sans:lang=fr");
        return found != null && (!bold || found.Contains("Bold", StringComparison.OrdinalIgnoreCase)) ? found : null;
    }

    static string? FirstExisting(string[] paths)
    {
        foreach (var path in paths)
            if (File.Exists(path)) return path;
        return null;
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

    public float Advance(int codepoint, float fontSize, bool bold) => m_Measurer.Advance(codepoint, fontSize, bold);

    public float LineHeight(float fontSize) => m_Measurer.LineHeight(fontSize);

    /// <summary>raylib's built-in pixel font measured from its own glyph table (the last resort).</summary>
    sealed class RaylibMeasurer : IUiTextMeasurer
    {
        readonly float[] m_Advance = new float[0x2800];

        public unsafe RaylibMeasurer(Font font)
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if (cp < 0 || cp >= m_Advance.Length) continue;
                float adv = font.Glyphs[i].AdvanceX;
                m_Advance[cp] = (adv != 0 ? adv : font.Recs[i].Width) / font.BaseSize;
            }
        }

        public float Advance(int codepoint, float fontSize, bool bold)
        {
            // The pixel font has no no-break space: it is as wide as a space.
            if (codepoint == 0xA0) codepoint = ' ';
            float unit = codepoint >= 0 && codepoint < m_Advance.Length ? m_Advance[codepoint] : 0f;
            if (unit == 0f) unit = m_Advance['?'];
            return unit * fontSize;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }
}
