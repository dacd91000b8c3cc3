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

    // The anti-aliasing's share of a frame, paid at every pixel like the rest of the pixels' work.
    static double WithSamples(double fixedMs, double pixelMs, double samplesMs, ResolutionScaler scaler, Random noise) =>
        Cost(fixedMs, pixelMs + (scaler.SamplesAllowed ? samplesMs : 0), scaler.Scale, noise);

    // fixed, pixels and samples at full size; whether the samples stay, and where the scale may settle.
    [Theory]
    [InlineData(2.0, 6.0, 3.0, true, 1.0f, 1.0f)] // everything fits
    [InlineData(2.0, 20.0, 12.0, true, 0.5f, 0.75f)] // the scale pays for the samples
    [InlineData(3.5, 30.0, 30.0, false, 0.5f, 0.5f)] // even the lowest scale cannot: the samples go, once
    public void At_its_lowest_scale_it_gives_up_the_samples_only_if_it_must_and_keeps_them_up(double fixedMs, double pixelMs,
        double samplesMs, bool kept, float lowest, float highest)
    {
        var scaler = new ResolutionScaler();
        var noise = new Random(3);
        for (int i = 0; i < 2400; i++)
        {
            scaler.HasSamples = scaler.SamplesAllowed;
            scaler.Note(WithSamples(fixedMs, pixelMs, samplesMs, scaler, noise), Budget);
        }
        int changes = scaler.Changes;
        var frames = new double[1200];
        bool everChanged = false;
        for (int i = 0; i < frames.Length; i++)
        {
            bool before = scaler.SamplesAllowed;
            scaler.HasSamples = before;
            frames[i] = WithSamples(fixedMs, pixelMs, samplesMs, scaler, noise);
            scaler.Note(frames[i], Budget);
            everChanged |= scaler.SamplesAllowed != before;
        }
        Assert.Equal(kept, scaler.SamplesAllowed);
        Assert.False(everChanged, "the samples came and went after settling");
        Assert.InRange(scaler.Scale, lowest, highest);
        Assert.True(scaler.Changes - changes <= 1);
        Array.Sort(frames);
        Assert.True(frames[(int)(frames.Length * 0.99)] < Budget, $"p99 {frames[(int)(frames.Length * 0.99)]:F2} ms");
    }

    [Fact]
    public void Samples_given_up_in_a_slow_spell_come_back_when_the_frames_leave_room_for_them()
    {
        var scaler = new ResolutionScaler();
        var noise = new Random(5);
        // A spell where something else takes the machine: every frame three times as long.
        for (int i = 0; i < 1200; i++)
        {
            scaler.HasSamples = scaler.SamplesAllowed;
            scaler.Note(3 * WithSamples(2.0, 10.0, 6.0, scaler, noise), Budget);
        }
        Assert.False(scaler.SamplesAllowed);
        for (int i = 0; i < 4800; i++)
        {
            scaler.HasSamples = scaler.SamplesAllowed;
            scaler.Note(WithSamples(2.0, 10.0, 6.0, scaler, noise) * 0.5, Budget);
        }
        Assert.True(scaler.SamplesAllowed);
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
