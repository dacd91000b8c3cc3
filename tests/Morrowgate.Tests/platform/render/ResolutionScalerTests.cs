using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

/// <summary>
/// The render scale follows the frames: it drops at once when frames run long, rises slowly when they are short,
/// holds in between, and settles where a frame fits its budget instead of hunting up and down.
/// </summary>
public sealed class ResolutionScalerTests
{
    const double Budget = 1000.0 / 60.0;

    // A frame that costs a fixed part plus pixels (the full-size pixels' cost times the scale squared), with noise.
    static double Cost(double fixedMs, double pixelMs, float scale, Random noise) =>
        (fixedMs + pixelMs * scale * scale) * (0.93 + noise.NextDouble() * 0.14);

    [Theory]
    [InlineData(2.0, 8.0, 1.0f, 1.0f)] // cheap: stays at full size
    [InlineData(3.0, 30.0, 0.5f, 0.75f)] // a big screen: settles part way down
    [InlineData(2.0, 40.0, 0.5f, 0.55f)] // a huge one: as low as it may go
    [InlineData(2.0, 90.0, 0.5f, 0.5f)] // more than even the lowest scale saves: there it stays
    [InlineData(25.0, 5.0, 0.5f, 0.5f)] // what pixels cannot save: at the floor, never below
    public void It_settles_where_the_frames_fit_and_stays_there(double fixedMs, double pixelMs, float lowest, float highest)
    {
        var scaler = new ResolutionScaler();
        var noise = new Random(7);
        for (int i = 0; i < 1200; i++) scaler.Note(Cost(fixedMs, pixelMs, scaler.Scale, noise), Budget);
        int changes = scaler.Changes;
        var settled = scaler.Scale;
        var frames = new double[1200];
        for (int i = 0; i < frames.Length; i++)
        {
            frames[i] = Cost(fixedMs, pixelMs, scaler.Scale, noise);
            scaler.Note(frames[i], Budget);
        }
        Assert.InRange(settled, lowest, highest);
        Assert.Equal(settled, scaler.Scale);
        Assert.True(scaler.Changes - changes <= 1, $"{scaler.Changes - changes} changes after settling at {settled}");
        Array.Sort(frames);
        // Whatever pixels can save, they did: the 99th percentile is in the budget unless even the lowest scale is not.
        if (Cost(fixedMs, pixelMs, ResolutionScaler.Lowest, new Random(0)) * 1.08 < Budget) Assert.True(frames[(int)(frames.Length * 0.99)] < Budget, $"p99 {frames[(int)(frames.Length * 0.99)]:F2} ms at {settled}");
    }

    [Fact]
    public void A_slow_window_drops_at_once_and_calm_windows_raise_it_one_step_at_a_time()
    {
        var scaler = new ResolutionScaler();
        // One stray slow frame in a window is not a trend.
        for (int i = 0; i < ResolutionScaler.Window; i++) scaler.Note(i == 3 ? 40 : 10, Budget);
        Assert.Equal(1f, scaler.Scale);

        for (int i = 0; i < ResolutionScaler.Window; i++) scaler.Note(30, Budget);
        float dropped = scaler.Scale;
        // 30 ms against 11.7 wanted: the area to draw shrinks by as much, to the step below.
        Assert.Equal(0.6f, dropped, 3);

        // Frames in the band between the two shares hold the scale however long they last.
        for (int i = 0; i < ResolutionScaler.Window * 10; i++) scaler.Note(Budget * 0.75, Budget);
        Assert.Equal(dropped, scaler.Scale);

        for (int w = 0; w < ResolutionScaler.CalmWindows - 1; w++)
            for (int i = 0; i < ResolutionScaler.Window; i++) scaler.Note(5, Budget);
        Assert.Equal(dropped, scaler.Scale);
        for (int i = 0; i < ResolutionScaler.Window; i++) scaler.Note(5, Budget);
        Assert.Equal(dropped + ResolutionScaler.Step, scaler.Scale, 3);

        for (int i = 0; i < ResolutionScaler.Window * ResolutionScaler.CalmWindows * 40; i++) scaler.Note(1, Budget);
        Assert.Equal(1f, scaler.Scale);
    }

    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(0.62f, 0.6f)]
    [InlineData(float.NaN, 1f)]
    public void Off_it_keeps_the_fixed_scale_whatever_the_frames_do(float asked, float kept)
    {
        var scaler = new ResolutionScaler { Dynamic = false, FixedScale = asked };
        for (int i = 0; i < 200; i++) scaler.Note(100, Budget);
        Assert.Equal(kept, scaler.Scale, 3);
        Assert.Equal(0, scaler.Changes);
        scaler.Dynamic = true;
        Assert.Equal(1f, scaler.Scale);
    }
}
