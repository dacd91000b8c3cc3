using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The window tests take turns on one display (synthetic clicks and keys go to whichever window has the focus), beside
/// the match tests and everything else: they share no port, file or state of this process with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "desktop";
}

/// <summary>Runs the real desktop program: its command line and what it draws.</summary>
[Collection(DesktopCollection.Name)]
public class DesktopProgramTests
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);
    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public DesktopProgramTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames wants a whole number", "--frames", "many")]
    [InlineData("--frames wants a whole number", "--frames", "0")]
    [InlineData("--port wants a whole number from 0 to 65535", "--port", "70000")]
    [InlineData("--hero wants a whole number from 0 to 255, not '-1'", "--hero", "-1")]
    [InlineData("--hero wants a whole number from 0 to 3 (the content has 4 heroes), not '9'", "--hero", "9")]
    [InlineData("--hero wants a whole number from 0 to 3 (the content has 4 heroes), not '9'", "--headless", "--host", "--hero", "9")]
    [InlineData("--port 0 (any free port) is for a host", "--headless", "--join", "127.0.0.1", "--port", "0")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("--host and --join exclude each other", "--host", "--join", "127.0.0.1")]
    [InlineData("--screenshot-on wants muzzle, poof, games, no-host, silent-host, reconnecting, away", "--screenshot-on", "sparks")]
    [InlineData("are for a headless peer (--headless)", "--host", "--no-hero")]
    [InlineData("--companion wants a whole number from 1 to 3, not '4'", "--headless", "--join", "127.0.0.1", "--companion", "4")]
    [InlineData("--token is for a client (--join)", "--headless", "--host", "--token", "0123456789abcdef0123456789abcdef")]
    public void Bad_options_print_the_reason_and_usage_and_exit_2(string reason, params string[] args)
    {
        var result = DesktopProcess.Run(null, s_Timeout, args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Stderr);
        Assert.Contains("usage:", result.Stderr);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0_even_without_a_display()
    {
        var result = DesktopProcess.Run(null, s_Timeout, "--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--screenshot FILE", result.Stdout);
        Assert.Contains("--headless", result.Stdout);
    }

    [Fact]
    public void The_screenshot_shows_the_graveyard_at_night()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        var path = Path.Combine(Path.GetTempPath(), $"morrowgate-render-{Environment.ProcessId}.png");
        try
        {
            var result = DesktopProcess.Run(m_Display.Display, s_Timeout, "--fixed-step", "--screenshot", path, "--frames", "30", "--no-ui");
            m_Output.WriteLine(result.Stderr);
            Assert.Equal(0, result.ExitCode);
            var image = PngImage.Load(path);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            var stats = ScreenStats.Of(image);
            m_Output.WriteLine(stats.ToString());
            // Lit but dark: neither an empty black frame nor a washed-out grey one.
            Assert.InRange(stats.MeanLuminance, 15.0, 110.0);
            // Moss and earth fill most of a top-down view of the ground.
            Assert.True(stats.FloorShare > 0.35, $"floor colours cover {stats.FloorShare:P0} of the picture");
            // Warm lantern light shows somewhere.
            Assert.True(stats.WarmShare > 0.0015, $"warm pixels cover {stats.WarmShare:P2} of the picture");
            // The far walls and portal sit in the top half, the open lanes in the bottom: they cannot match.
            Assert.True(stats.HalfDifference > 4.0, $"top and bottom halves differ by {stats.HalfDifference:F1} on average");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    [Fact]
    public void An_object_on_the_right_of_the_world_is_drawn_on_the_right()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        // The east ruin (x > 0) and the west crypt (x < 0) are the arena's landmarks for this: compare the
        // brightness of the lantern to the east of the centre (screen right of the middle, lower half).
        var path = Path.Combine(Path.GetTempPath(), $"morrowgate-hand-{Environment.ProcessId}.png");
        try
        {
            var result = DesktopProcess.Run(m_Display.Display, s_Timeout, "--fixed-step", "--screenshot", path, "--frames", "5", "--no-ui");
            Assert.Equal(0, result.ExitCode);
            var image = PngImage.Load(path);
            // The lantern south-east of the centre (x = +3.2, z = −3.2) glows right of the middle, below it;
            // mirrored, its glow would sit left of the middle.
            double right = ScreenStats.WarmIn(image, 640, 1280, 360, 720);
            double left = ScreenStats.WarmIn(image, 0, 640, 360, 720);
            m_Output.WriteLine($"warm share lower right {right:P2}, lower left {left:P2}");
            Assert.True(right > left * 2 + 0.0005, $"lower right {right:P2} should outshine lower left {left:P2}");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
