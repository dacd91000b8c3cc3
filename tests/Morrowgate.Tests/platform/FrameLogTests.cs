using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

/// <summary>
/// A window's report keeps start-up work (pools filling, the first objects of a room, and a second after the last
/// of them) apart from the steady frames, names every steady frame that allocated, and keeps only what it has room for.
/// </summary>
public sealed class FrameLogTests
{
    // frames, the last frame that built something (0: none), frames that allocated after it, expected start-up end.
    [Theory]
    [InlineData(1500, 300, new int[0], 360)]
    [InlineData(1500, 300, new[] { 340, 900 }, 360)]
    [InlineData(1500, 0, new[] { 5, 1200 }, 10)]
    [InlineData(50, 40, new int[0], 50)]
    [InlineData(5, 0, new int[0], 5)]
    public void Start_up_ends_a_second_after_the_last_build_and_steady_allocations_are_named(int frames, int lastBuild, int[] allocating, long startUp)
    {
        var log = new FrameLog();
        for (int f = 1; f <= frames; f++)
        {
            bool built = f <= lastBuild && f % 7 == 0 || f == lastBuild;
            long bytes = built ? 30_000 : Array.IndexOf(allocating, f) >= 0 ? 88 : 0;
            log.Add(f < 100 ? 20.0 : 10.0, bytes, built, f < 100 ? 1f : 0.75f);
        }
        var report = log.Summarise();
        Assert.Equal(startUp, report.StartUpFrames);
        Assert.Equal(frames - startUp, report.SteadyFrames);
        var steadyAllocating = allocating.Where(f => f > startUp).ToArray();
        Assert.Equal(steadyAllocating, report.Allocating.Select(a => (int)a.Frame).ToArray());
        Assert.Equal(88L * steadyAllocating.Length, report.SteadyBytes);
        if (report.SteadyFrames > 0 && startUp >= 100)
        {
            Assert.Equal(10.0, report.MeanMs, 6);
            Assert.Equal(0.75f, report.MeanScale, 4);
        }
        Assert.Contains(report.SteadyFrames > 0 ? "steady:" : "no steady frames", log.Summary());
    }

    [Fact]
    public void A_run_longer_than_its_room_reports_its_last_frames()
    {
        var log = new FrameLog(capacity: 100);
        for (int f = 1; f <= 1000; f++) log.Add(f, f == 950 ? 64 : 0, built: false, scale: 1f);
        var report = log.Summarise();
        Assert.Equal(900, report.StartUpFrames);
        Assert.Equal(100, report.SteadyFrames);
        Assert.Equal(950.5, report.MeanMs, 6);
        Assert.Equal(1000, report.MaxMs);
        Assert.Equal([(950L, 64L)], report.Allocating);
    }
}
