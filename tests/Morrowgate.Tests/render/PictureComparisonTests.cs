using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The drawing shortcuts change nothing a player sees: the arena with its props merged into cells, and with
/// what is out of view dropped, draws the same picture as with every prop drawn on its own and everything
/// drawn. Fixed steps make two runs draw the same frame, lantern flicker included.
/// </summary>
[Collection(DesktopCollection.Name)]
public class PictureComparisonTests
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);
    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public PictureComparisonTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    // Merging changes which few lights a draw picks (a cell picks for all its props): lit by every light that
    // reaches it, a draw shows what its geometry alone makes of it. Baked light takes the lanterns at their mean
    // flicker and all of them, where live light takes this frame's flicker and the eight strongest: a little more
    // difference is allowed there.
    [Theory]
    [InlineData("--no-merge", "1", "--all-lights", 0.5)]
    [InlineData("--no-merge", "0", "--all-lights", 0.5)]
    [InlineData("--no-cull", "1", "--fixed-step", 0.5)]
    [InlineData("--no-cull", "2", "--fixed-step", 0.5)]
    [InlineData("--no-bake", "0", "--fixed-step", 1.0)]
    public void The_shortcut_draws_the_same_arena_as_without_it(string without, string level, string lights, double meanLimit)
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        var id = $"{Environment.ProcessId}-{without.TrimStart('-')}-{level}";
        var fast = Path.Combine(Path.GetTempPath(), $"morrowgate-fast-{id}.png");
        var plain = Path.Combine(Path.GetTempPath(), $"morrowgate-plain-{id}.png");
        try
        {
            string[] common = { "--fixed-step", lights, "--quality", level, "--frames", "5" };
            var a = DesktopProcess.Run(m_Display.Display, s_Timeout, [.. common, "--screenshot", fast]);
            var b = DesktopProcess.Run(m_Display.Display, s_Timeout, [.. common, "--screenshot", plain, without]);
            Assert.Equal(0, a.ExitCode);
            Assert.Equal(0, b.ExitCode);
            var one = PngImage.Load(fast);
            var two = PngImage.Load(plain);
            Assert.Equal(one.Width, two.Width);
            Assert.Equal(one.Height, two.Height);

            long sum = 0;
            int off = 0, far = 0;
            int pixels = one.Width * one.Height;
            for (int i = 0; i < pixels; i++)
            {
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(one.Rgba[i * 4 + c] - two.Rgba[i * 4 + c]));
                sum += d;
                if (d > 6) off++;
                if (d > 24) far++;
            }
            double mean = sum / (double)pixels;
            m_Output.WriteLine($"{without} at level {level}: mean difference {mean:F3}, {off / (double)pixels:P3} of pixels off by more than 6, " +
                               $"{far / (double)pixels:P3} by more than 24");
            // Rounding of baked vertices and colours moves a few edge pixels; nothing else may differ.
            Assert.True(mean < meanLimit, $"mean difference {mean:F3}");
            Assert.True(off < pixels / 200, $"{off} pixels off by more than 6");
            Assert.True(far < pixels / 2000, $"{far} pixels off by more than 24");
        }
        finally
        {
            if (File.Exists(fast)) File.Delete(fast);
            if (File.Exists(plain)) File.Delete(plain);
        }
    }
}
