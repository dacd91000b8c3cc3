using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// How a peer shows an object another peer moves, from its samples alone: a copy fed by hand, frame by frame at
/// 60 Hz, with samples that arrive late, go missing, or stop coming.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkInterpolationTests
{
    const double Frame = 1.0 / 60.0;
    const float Speed = 3.5f;
    const double Lateness = 0.012;

    static NetworkTransform Copy(int every)
    {
        Scene.Reset();
        var copy = new SceneObject("copy").AddComponent<NetworkTransform>();
        copy.Authority = TransformAuthority.Server;
        copy.SendEvery = every;
        return copy;
    }

    /// <summary>Samples of a walker sent every <paramref name="interval"/>, those <paramref name="lost"/> names never arriving; the copy shown each frame.</summary>
    static List<(double now, Vector3 shown, double behind)> Walk(NetworkTransform copy, double interval, Func<int, bool> lost, Func<double, float> path, double seconds)
    {
        var shown = new List<(double, Vector3, double)>();
        int next = 0;
        for (double now = 0; now < seconds; now += Frame)
        {
            for (; next * interval + Lateness <= now; next++)
            {
                if (lost(next)) continue;
                double t = next * interval;
                copy.ReceiveSample(t, 0, new Vector3(path(t), 0f, 0f), Quaternion.Identity, t + Lateness);
            }
            copy.Show(now);
            shown.Add((now, copy.SceneObject.Position, copy.ShownBehind));
        }
        return shown;
    }

    public static TheoryData<string, int, int, int> Losses => new()
    {
        { "a hero, nothing lost", 1, 1, 0 },
        { "a hero, one in five lost", 1, 5, 1 },
        { "a hero, two in a row of every nine lost", 1, 9, 2 },
        { "a zombie, nothing lost", 3, 1, 0 },
        { "a zombie, one in five lost", 3, 5, 1 },
        { "a zombie, two in a row of every nine lost", 3, 9, 2 },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_walker_goes_on_walking_on_the_copy_when_samples_go_missing(string what, int every, int cycle, int lostInCycle)
    {
        var copy = Copy(every);
        double interval = copy.SampleInterval;
        var frames = Walk(copy, interval, k => k % cycle < lostInCycle && k > 3, t => (float)t * Speed, 6.0);
        for (int f = 60; f < frames.Count; f++)
        {
            var (now, at, behind) = frames[f];
            float step = at.X - frames[f - 1].shown.X;
            // Never a stall nor a step back: the copy moves on every frame by about the walker's own step.
            Assert.True(step > 0.5f * Speed * (float)Frame && step < 1.5f * Speed * (float)Frame, $"{what}: a step of {step * 100:F1} cm at {now:F2} s");
            // And where the walker was that long ago, to the millimetre (a straight walk carries on exactly).
            float truth = (float)(now - behind) * Speed;
            Assert.True(MathF.Abs(at.X - truth) < 0.005f, $"{what}: {at.X:F3} m shown for {truth:F3} m at {now:F2} s");
        }
        // Shown no further back than the samples' lateness, the usual delay, and what the losses asked for.
        double usual = Lateness + Math.Max(0.1, 1.5 * interval);
        Assert.InRange(frames[^1].behind, usual - 0.01, usual + 0.03 + lostInCycle * interval);
    }

    [Fact]
    public void A_walker_that_stops_while_its_samples_are_lost_overshoots_a_little_and_comes_back_to_where_it_stopped()
    {
        var copy = Copy(3);
        double interval = copy.SampleInterval;
        const double stop = 3.05;
        // It stops at 3.05 s; the two samples after it are lost, and it sends no more once standing (as an owner).
        var frames = Walk(copy, interval, k => k == 31 || k == 32 || k > 34, t => (float)Math.Min(t, stop) * Speed, 6.0);
        float stopAt = (float)stop * Speed;
        float furthest = frames.Max(f => f.shown.X);
        Assert.True(furthest - stopAt <= Speed * 2 * interval + 0.01f, $"overshot by {furthest - stopAt:F2} m");
        Assert.Equal(stopAt, frames[^1].shown.X, 3);
        // Once back, it stays.
        Assert.All(frames.Skip(frames.Count - 60), f => Assert.Equal(stopAt, f.shown.X, 3));
    }

    [Fact]
    public void The_copy_waits_longer_while_samples_go_missing_and_creeps_back_once_they_come_again()
    {
        var copy = Copy(3);
        double interval = copy.SampleInterval;
        // Three lost in every seven for four seconds, then none.
        var frames = Walk(copy, interval, k => k < 40 && k % 7 < 3 && k > 3, t => (float)t * Speed, 14.0);
        double during = frames.First(f => f.now >= 4.0).behind;
        double after = frames[^1].behind;
        Assert.True(during > Lateness + 2.5 * interval, $"{during:F3} s behind while samples were lost");
        Assert.InRange(after, Lateness + 1.5 * interval - 0.01, Lateness + 1.5 * interval + 0.03);
        // The way back is a slow-down nobody sees: never more than a tenth faster than real time.
        for (int f = 1; f < frames.Count; f++)
            Assert.True(frames[f - 1].behind - frames[f].behind <= 0.1 * Frame + 1e-9, $"caught up too fast at {frames[f].now:F2} s");
    }
}
