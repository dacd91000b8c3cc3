using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// With the system's fonts hidden (fontconfig pointed at an empty folder), the home screen still draws in the
/// game's own font; only a copy of the program without its fonts folder falls back to the pixel font, and says so.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class BundledFontScreenTests(VirtualDisplay display, ITestOutputHelper output)
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    /// <summary>A fontconfig set-up whose only font folder is empty: no system font can be found through it.</summary>
    public static Dictionary<string, string> HiddenSystemFonts(string scratch)
    {
        string empty = Path.Combine(scratch, "no-fonts");
        Directory.CreateDirectory(empty);
        string config = Path.Combine(scratch, "fonts.conf");
        File.WriteAllText(config,
            "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n" +
            $"<fontconfig><dir>{empty}</dir><cachedir>{Path.Combine(scratch, "fc-cache")}</cachedir></fontconfig>\n");
        return new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_screen_draws_in_the_games_font_whatever_the_system_has(bool withFontsFolder)
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        string scratch = Path.Combine(Path.GetTempPath(), $"morrowgate-fonts-{Environment.ProcessId}-{withFontsFolder}");
        Directory.CreateDirectory(scratch);
        try
        {
            // The program as built, or a copy of it whose fonts folder is gone.
            string program = DesktopExecutable.Path;
            if (!withFontsFolder)
            {
                string copy = Path.Combine(scratch, "program");
                CopyFolder(Path.GetDirectoryName(program)!, copy, skip: "fonts");
                program = Path.Combine(copy, Path.GetFileName(program));
            }
            string picture = Path.Combine(scratch, "home.png");
            var result = DesktopProcess.RunProgram(program, display.Display, s_Timeout, HiddenSystemFonts(scratch),
                "--fixed-step", "--screenshot", picture, "--frames", "40");
            output.WriteLine(result.Stderr);
            Assert.Equal(0, result.ExitCode);
            double share = GlyphShapes.RowChangeShare(PngImage.Load(picture), GlyphShapes.HomeTitle);
            output.WriteLine($"rows through the title that differ from the one above: {share:P0}");
            if (withFontsFolder)
            {
                Assert.Contains($"interface font: {Path.Combine(Path.GetDirectoryName(program)!, "fonts", "DejaVuSans.ttf")}", result.Stderr);
                Assert.DoesNotContain("[warning]", result.Stderr.Split('\n').Where(l => l.Contains("font", StringComparison.Ordinal)));
                Assert.True(share > 0.6, $"the title looks blocky: only {share:P0} of its rows change");
            }
            else
            {
                Assert.Contains("the game's font is missing", result.Stderr);
                Assert.True(share < 0.3, $"without any font the title should be the pixel font, yet {share:P0} of its rows change");
            }
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    static void CopyFolder(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from))
            if (Path.GetFileName(folder) != skip) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)), skip);
    }
}
