using System.Diagnostics;
using Morrowgate.Platform.Net;
using Morrowgate.Settings;
using Morrowgate.Tests.Render;
using Xunit;

namespace Morrowgate.Tests.Desktop;

/// <summary>
/// The desktop program's still scene of the zombies' abilities, drawn at the lowest and the highest graphics level
/// the player's settings can ask for: the translucent red warnings and the green puddle and beam must show over the
/// graveyard floor at both. Each frame is 1/60 s of game time (--fixed-step), so a loaded machine draws the same
/// moment; the program's log tells the level it drew at.
/// </summary>
// On the window tests' one display: a server of its own, started and stopped beside theirs, could take the
// number theirs goes by.
[Collection(DesktopCollection.Name)]
public sealed class AbilityScreenshotTests(VirtualDisplay display, ITestOutputHelper output) : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "morrowgate-abilities-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Folder, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task Warnings_puddles_and_beams_show_over_the_floor_at_every_level(int level)
    {
        var config = Path.Combine(m_Folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"),
            "{\"version\": 1, \"floats\": {}, \"ints\": {\"" + GameSettings.KQuality + "\": " + level + "}, \"strings\": {}}");
        var shot = Path.Combine(m_Folder, "abilities.png");
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var start = DesktopExecutable.StartInfo(["--host", "--listen", "127.0.0.1", "--port", TestPorts.Free().ToString(),
            "--showcase", "--fixed-step", "--screenshot", shot, "--frames", "40"]);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["MORROWGATE_CONFIG_DIR"] = config;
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
            Assert.Fail("the showcase did not finish within two minutes");
        }
        await stdout;
        string log = await stderr;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {log}");
        Assert.Contains($"at graphics level {level} with", log);

        var png = PngImage.Load(shot);
        int red = 0, green = 0, samples = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                samples++;
                if (r > 70 && r > 1.7f * g && r > 1.7f * b) red++;
                if (g > 150 && g > r + 50 && g > b + 80) green++;
            }
        output.WriteLine($"level {level}: {red} red and {green} green samples of {samples}");
        // Three warning discs and a puddle of well over a metre across, a beam: each a clear patch of the picture.
        Assert.True(red > samples / 150, $"{red} red samples: the warnings are missing");
        Assert.True(green > samples / 400, $"{green} green samples: the puddle and the beam are missing");
    }
}
