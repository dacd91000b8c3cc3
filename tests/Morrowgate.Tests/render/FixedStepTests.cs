using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// With fixed steps two runs of one command draw the same frame: the same fight (the bot, the room filler's
/// zombies, their spawns and countdowns on the frames' clock), lit, shadowed and post-processed alike, to the pixel.
/// Uncapped, the frames run far ahead of the wall clock, so anything still timed by it shows.
/// </summary>
[Collection(DesktopCollection.Name)]
public class FixedStepTests
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(120);
    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public FixedStepTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void Two_runs_of_one_fight_draw_the_same_picture(string level)
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        var shots = new[] { 0, 1 }.Select(i => Path.Combine(Path.GetTempPath(), $"morrowgate-fixed-{Environment.ProcessId}-{level}-{i}.png")).ToArray();
        try
        {
            var runs = shots.Select(shot => DesktopProcess.Run(m_Display.Display, s_Timeout,
                "--host", "--port", "0", "--bot", "--fill-room", "12", "--fixed-step", "--fps", "0", "--quality", level, "--frames", "240",
                "--screenshot", shot)).ToArray();
            foreach (var run in runs)
            {
                Assert.Equal(0, run.ExitCode);
                // A fight, not the calm before it: the room's wave has started.
                Assert.Contains("phase Wave", run.Stderr);
            }
            var one = PngImage.Load(shots[0]);
            var two = PngImage.Load(shots[1]);
            Assert.Equal((one.Width, one.Height), (two.Width, two.Height));
            int differing = 0;
            for (int i = 0; i < one.Width * one.Height; i++)
                for (int c = 0; c < 3; c++)
                    if (one.Rgba[i * 4 + c] != two.Rgba[i * 4 + c])
                    {
                        differing++;
                        break;
                    }
            m_Output.WriteLine($"level {level}: {differing} of {one.Width * one.Height} pixels differ");
            Assert.Equal(0, differing);
        }
        finally
        {
            foreach (var shot in shots)
                if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
