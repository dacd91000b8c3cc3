using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// On the frames' clock (the window's fixed steps) the shared server time is the time of the frames run since the
/// host started, whatever the wall clock did meanwhile, and a client reads the same; on the wall clock it is not.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkClockTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_time_follows_the_frames_only_on_the_frames_clock(bool framesClock)
    {
        using var net = new NetHarness();
        try
        {
            GameTime.FixedClock = framesClock;
            var host = net.StartHost();
            double startedAt = GameTime.RealTime;
            var client = net.Join();
            // Frames as fast as the machine goes: far more game seconds than wall seconds pass.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 600; i++) net.Frame();
            double frames = GameTime.RealTime - startedAt;
            Assert.True(wall.Elapsed.TotalSeconds < frames * 0.8, $"{wall.Elapsed.TotalSeconds:F2} s of wall time for {frames:F2} s of frames");
            if (framesClock)
            {
                Assert.Equal(frames, host.ServerTimeAsDouble, 6);
                // The client's estimate of the host's clock comes from round trips counted in frames too.
                Assert.InRange(client.ServerTimeAsDouble - host.ServerTimeAsDouble, -0.05, 0.05);
            }
            else
            {
                Assert.InRange(host.ServerTimeAsDouble, 0, wall.Elapsed.TotalSeconds + 1);
            }
        }
        finally
        {
            GameTime.FixedClock = false;
        }
    }
}
