/*
 * Starts a host and its clients as separate processes, drives them by typed commands and compares
 * the events and state summaries each one reports. The helpers pick the director's variables out
 * of a peer's event log and measure hero positions against the markers the host lists. Both tests
 * hold the run until the heroes are in, take a mark in the log and only then send "run", so that
 * the later checks see only what came after it.
 */
using System.Text.Json;
using Morrowgate.Tests.Director;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>The director's run across processes: every peer sees the same rooms, phases and hero positions.</summary>
public sealed class MatchRunLoopTests
{
    /// <summary>
    /// The name is tested first and &amp;&amp; stops there, so the value of another variable, which
    /// may not be a number, is not read as one.
    /// </summary>
    static Func<JsonElement, bool> Var(string name, int value) =>
        e => e.GetProperty("name").GetString() == name && e.GetProperty("value").GetDouble() == value;

    static int Value(JsonElement e) => (int)e.GetProperty("value").GetDouble();

    /// <summary>
    /// Reads what has already arrived without waiting, so callers first wait for something that
    /// comes after the last value they expect.
    /// </summary>
    static List<int> Values(PeerProcess peer, string name, int from) =>
        peer.Events("var", from).Where(e => e.GetProperty("name").GetString() == name).Select(Value).ToList();

    /// <summary>Whether every hero of the state stands (horizontally) where the host's registry sends it.</summary>
    static bool AtMarkers(JsonElement state, Dictionary<int, (double x, double z)> markerOf)
    {
        // Counting the matches catches a state that lists fewer heroes than markers; an empty list
        // would otherwise pass through the loop untouched.
        int seen = 0;
        foreach (var hero in state.GetProperty("heroes").EnumerateArray())
        {
            if (!markerOf.TryGetValue(hero.GetProperty("owner").GetInt32(), out var marker)) return false;
            double dx = hero.GetProperty("x").GetDouble() - marker.x, dz = hero.GetProperty("z").GetDouble() - marker.z;
            if (dx * dx + dz * dz > 0.05 * 0.05) return false;
            seen++;
        }
        return seen == markerOf.Count;
    }

    /// <summary>
    /// The threshold lies just below x = 5, the nearest spot SendEveryoneAway uses. An empty hero
    /// list also passes, so heroes must be in beforehand.
    /// </summary>
    static bool AllAway(JsonElement state) =>
        state.GetProperty("heroes").EnumerateArray().All(h => h.GetProperty("x").GetDouble() > 4.5);

    /// <summary>Marker of each hero, by its owner: the marker of its place in the host's registry.</summary>
    static Dictionary<int, (double, double)> MarkersByOwner(JsonElement hostState)
    {
        var markers = hostState.GetProperty("heroMarkers").EnumerateArray().Select(m => (m.GetProperty("x").GetDouble(), m.GetProperty("z").GetDouble())).ToList();
        var result = new Dictionary<int, (double, double)>();
        int i = 0;
        // Markers go out in list order and wrap round when heroes outnumber them: with 4 markers,
        // a fifth hero would get marker 0 again.
        foreach (var hero in hostState.GetProperty("heroes").EnumerateArray()) result[hero.GetProperty("owner").GetInt32()] = markers[i++ % markers.Count];
        return result;
    }

    /// <summary>
    /// Moves the heroes off their markers, so that AtMarkers can later hold only if the game
    /// brought them back. Owners must run from 0 to heroes - 1; three heroes go to x = 5, 6 and 7.
    /// </summary>
    static void SendEveryoneAway(PeerProcess host, IEnumerable<PeerProcess> peers, int heroes)
    {
        for (int c = 0; c < heroes; c++) host.Send($"teleport {c} {5 + c} 0 7");
        // Each peer must show the move, as one still holding the old positions would satisfy
        // AtMarkers too early.
        foreach (var peer in peers) peer.WaitForState(AllAway);
    }

    [Fact]
    public void Empty_rooms_run_to_victory_on_every_peer_with_heroes_at_their_markers_at_each_intermission_and_a_replay_from_a_client_starts_again()
    {
        // Declared before the run and so disposed after it: the peers have ended by the time their
        // content goes.
        using var content = EmptyDungeonContent.Create();
        var args = new[] { "--time-scale", "10", "--content", content.Path };
        using var run = new MatchRun();
        var host = run.Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var clients = new[] { run.Joined("c1", args), run.Joined("c2", args) };
        var peers = clients.Prepend(host).ToArray();
        foreach (var peer in peers) peer.WaitForState(s => MatchRun.HeroCount(s) == 3);
        var markerOf = MarkersByOwner(host.State());
        Assert.Equal(3, markerOf.Values.Distinct().Count());

        SendEveryoneAway(host, peers, 3);
        // marks[i] belongs to peers[i]: each process has its own log, so a mark from one means
        // nothing in another.
        var marks = peers.Select(p => p.Mark()).ToArray();
        host.Send("run");
        foreach (var peer in peers) peer.WaitForState(s => AtMarkers(s, markerOf));

        for (int i = 0; i < peers.Length; i++)
        {
            var peer = peers[i];
            peer.WaitFor("var", Var("Phase", 4), marks[i]);
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Values(peer, "Wave", marks[i]));
            // Wave, then the boons and the next intermission for the first four rooms; victory after the fifth.
            Assert.Equal(new[] { 1, 3, 0, 1, 3, 0, 1, 3, 0, 1, 3, 0, 1, 4 }, Values(peer, "Phase", marks[i]));
            Assert.DoesNotContain(2, Values(peer, "ChallengeResult", marks[i]));
            Assert.Empty(Values(peer, "ZombiesLeft", marks[i]));
            var director = peer.State().GetProperty("director");
            Assert.Equal(5, director.GetProperty("wave").GetInt32());
            Assert.Equal(4, director.GetProperty("phase").GetInt32());
            Assert.Equal(1, director.GetProperty("challengeResult").GetInt32());
        }

        SendEveryoneAway(host, peers, 3);
        // Fresh marks, or Phase 0 and Wave 1 from the first run would satisfy the waits below.
        marks = peers.Select(p => p.Mark()).ToArray();
        clients[1].Send("replay");
        for (int i = 0; i < peers.Length; i++)
        {
            peers[i].WaitFor("var", Var("Phase", 0), marks[i]);
            peers[i].WaitFor("var", Var("Wave", 1), marks[i]);
            peers[i].WaitForState(s => AtMarkers(s, markerOf));
        }
        Assert.Equal(0, host.State().GetProperty("callbackFailures").GetInt32());
    }

    [Fact]
    public void With_the_default_dungeon_the_waves_of_room_one_last_a_replay_then_changes_nothing_and_the_countdown_is_real_seconds_everywhere()
    {
        var args = new[] { "--time-scale", "2" };
        using var run = new MatchRun();
        var host = run.Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var client = run.Joined("c1", args);
        client.WaitForState(s => MatchRun.HeroCount(s) == 2);

        int mark = client.Mark();
        host.Send("run");
        // Room 1's intermission: 3 s of game time, 1.5 s of the shared clock at this scale.
        client.WaitFor("var", e => e.GetProperty("name").GetString() == "PhaseEndTime", mark);
        var during = client.State().GetProperty("director");
        Assert.Equal(0, during.GetProperty("phase").GetInt32());
        // The upper bound is the 1.5 s with a little slack; the lower leaves about 0.6 s for the
        // state request to be answered.
        Assert.InRange(during.GetProperty("secondsLeft").GetDouble(), 0.9, 1.55);

        // Finds the same event as the wait above, since the search starts again from the same
        // mark; its time stamp begins the measurement.
        var began = client.WaitFor("var", e => e.GetProperty("name").GetString() == "PhaseEndTime", mark);
        var waves = client.WaitFor("var", Var("Phase", 1), mark);
        double seconds = (waves.GetProperty("us").GetInt64() - began.GetProperty("us").GetInt64()) / 1e6;
        Assert.InRange(seconds, 1.3, 2.6); // 3 s unscaled; a loaded machine only ever runs late
        client.WaitFor("var", Var("ZombiesLeft", 9), mark);

        mark = host.Mark();
        client.Send("replay");
        // A call the host refuses, sent after the replay on the same ordered channel: once it is counted, the
        // replay has been handled.
        client.Send("teleport 1 9 0 9");
        // While no link for client 1 is listed, the null makes the comparison false and polling
        // goes on.
        host.WaitForState(s => MatchRun.LinkOf(s, 1)?.GetProperty("unauthorized").GetInt32() >= 1);
        Assert.Empty(Values(host, "Phase", mark));
        Assert.Empty(Values(host, "Wave", mark));
        var director = host.State().GetProperty("director");
        Assert.Equal(1, director.GetProperty("phase").GetInt32());
        Assert.Equal(1, director.GetProperty("wave").GetInt32());
        Assert.Equal(9, director.GetProperty("zombiesLeft").GetInt32());
    }
}
