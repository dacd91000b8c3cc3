using System.Text.Json;
using Morrowgate.Bench;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// A flood of connection requests at a host in its first intermission, from thousands of senders of this
/// machine: the host stays near its resting memory, a real player gets in as fast as ever while it lasts, and
/// once it stops nothing of it is left. The benchmark runs the same flood twice as long and reports it.
/// </summary>
public sealed class MatchFloodTests(ITestOutputHelper output)
{
    const int PerSecond = 20_000;
    const double FloodSeconds = 6;
    const int Senders = 12_000;

    static long Memory(JsonElement state) => state.GetProperty("workingSetBytes").GetInt64();

    [Fact]
    public void A_connect_flood_keeps_the_host_near_its_resting_memory_lets_a_player_in_at_once_and_leaves_nothing_behind()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        Thread.Sleep(2000);
        long resting = Memory(host.State());

        using var flood = new ConnectFlood(run.Port, Senders);
        flood.Start(PerSecond, FloodSeconds);
        var player = run.Join("player");
        long peak = resting;
        int mostPending = 0, mostPeers = 0;
        JsonElement? connected = null;
        // Sampled five times a second until the player is in and the flood has nearly run its course.
        Wait.Until(() =>
        {
            var state = host.State();
            peak = Math.Max(peak, Memory(state));
            mostPending = Math.Max(mostPending, state.GetProperty("pending").GetInt32());
            mostPeers = Math.Max(mostPeers, state.GetProperty("transportPeers").GetInt32());
            connected ??= player.Events("status").Cast<JsonElement?>().FirstOrDefault(e => e!.Value.GetProperty("text").GetString() == "Connecté");
            return connected != null && flood.Sent >= PerSecond * FloodSeconds * 0.98;
        }, TimeSpan.FromSeconds(FloodSeconds + 20), pause: TimeSpan.FromMilliseconds(200));
        long sentWhenJoined = flood.Sent;
        flood.Stop();
        Assert.True(connected != null, "the player never got in\n" + run.Whereabouts() + "\n" + run.Transcripts());
        var asked = player.Events("status").First(e => e.GetProperty("text").GetString() == "Connexion…");
        double joinMs = (connected!.Value.GetProperty("us").GetInt64() - asked.GetProperty("us").GetInt64()) / 1000.0;

        // Five seconds after the flood, nothing of it is held: only the player's own link.
        Thread.Sleep(5000);
        var after = host.State();
        output.WriteLine($"{flood.Sent} requests; memory resting {resting >> 20} MiB, peak {peak >> 20} MiB, after {Memory(after) >> 20} MiB; " +
                         $"join {joinMs:F0} ms; at most {mostPending} pending and {mostPeers} transport peers; after: {after.GetProperty("pending")} pending, " +
                         $"{after.GetProperty("transportPeers")} transport peers");
        Assert.True(flood.Sent > PerSecond * FloodSeconds * 0.9, $"the flood sent only {flood.Sent} requests");
        Assert.True(peak < 2 * resting, $"memory went from {resting >> 20} MiB to {peak >> 20} MiB");
        Assert.True(joinMs <= 200, $"the player took {joinMs:F0} ms to get in ({sentWhenJoined} requests sent by then)");
        Assert.Equal(0, after.GetProperty("pending").GetInt32());
        Assert.Equal(1, after.GetProperty("transportPeers").GetInt32());
        Assert.Equal(2, MatchRun.HeroCount(after));
    }
}
