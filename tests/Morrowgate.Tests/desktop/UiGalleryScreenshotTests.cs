using System.Diagnostics;
using Morrowgate.Tests.Render;
using Xunit;

namespace Morrowgate.Tests.Desktop;

/// <summary>Runs the built desktop program's interface gallery on a (virtual) display and reads its screenshot back.
/// It joins the serial collection: software drawing takes every core, which would upset wall-clock network tests.</summary>
// On the window tests' one display: a server of its own, started and stopped beside theirs, could take the
// number theirs goes by.
[Collection(DesktopCollection.Name)]
public sealed class UiGalleryScreenshotTests(VirtualDisplay display, ITestOutputHelper output) : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "morrowgate-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task The_gallery_draws_cards_gold_and_text_and_saves_its_screenshot()
    {
        Directory.CreateDirectory(m_Folder);
        var shot = Path.Combine(m_Folder, "gallery.png");
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var start = DesktopExecutable.StartInfo(["--ui-gallery", "--screenshot", shot, "--frames", "40"]);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Preferences of its own, never the user's.
        start.Environment["MORROWGATE_CONFIG_DIR"] = Path.Combine(m_Folder, "config");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            Assert.Fail("the gallery did not finish within two minutes");
        }
        var printed = await stdout;
        output.WriteLine(printed);
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var png = PngImage.Load(shot);
        Assert.True(png.Width >= 640 && png.Height >= 360, $"{png.Width}x{png.Height}");
        var colours = new HashSet<int>();
        int gold = 0, bright = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
                if (r > 200 && g > 160 && b < 90) gold++;
                if (r > 235 && g > 235 && b > 235) bright++;
            }
        int samples = (png.Width / 2) * (png.Height / 2);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture looks blank");
        Assert.True(gold > samples / 200, $"{gold} gold samples: the highlights are missing");
        Assert.True(bright > samples / 1000, $"{bright} white samples: the texts are missing");
        Assert.Contains("frame", printed);
    }
}
