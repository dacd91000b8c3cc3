using System.Text.Json;
using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Whole expeditions of the default dungeon played by bots across processes, the boss of room 5 included: every
/// peer reaches the victory, shows each of the boss's warnings and blows, and a replay starts again from room 1.
/// </summary>
public sealed class MatchBossTests
{
    const string TimeScale = "4";
    static readonly TimeSpan RunWait = TimeSpan.FromMinutes(8);

    readonly ITestOutputHelper m_Output;

    public MatchBossTests(ITestOutputHelper output) => m_Output = output;

    /// <summary>Waits for the end of the run on the host; asserts it is a victory reached by every peer through all five rooms.</summary>
    void AssertVictoryEverywhere(MatchRun run, PeerProcess[] peers)
    {
        var host = peers[0];
        var end = host.WaitFor("var", EndOfRun, timeout: RunWait);
        var hostState = host.State();
        m_Output.WriteLine(hostState.ToString());
        Assert.True(end.GetProperty("value").GetDouble() == 4, "the bots fell before the end\n" + run.Transcripts());
        var hostCalls = hostState.GetProperty("bossCalls");

        foreach (var peer in peers)
        {
            peer.WaitFor("var", Var("Phase", 4), timeout: PeerProcess.DefaultWait);
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Values(peer, "Wave"));
            // The boss came to every peer and left with the room.
            Assert.Single(peer.Events("spawn"), e => e.GetProperty("template").GetString() == "Boss");
            var state = peer.WaitForState(s => s.GetProperty("boss").ValueKind == JsonValueKind.Null && s.GetProperty("crystals").GetInt32() == 0);
            Assert.Equal(4, state.GetProperty("director").GetProperty("phase").GetInt32());
            Assert.Equal(0, state.GetProperty("zombies").GetInt32());
            Assert.Equal(0, state.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());
            // Every warning and blow the host sent was shown here too, the crystal shield's rise and fall included.
            var calls = state.GetProperty("bossCalls");
            Assert.True(calls.GetProperty("slamsWarned").GetInt32() + calls.GetProperty("chargesWarned").GetInt32() > 0, $"{peer.Name}: {calls}");
            Assert.Equal(2, calls.GetProperty("shieldArrivals").GetInt32());
            foreach (var name in new[] { "slamsWarned", "slamsLanded", "chargesWarned", "chargesEnded", "summons" })
                Assert.Equal(hostCalls.GetProperty(name).GetInt32(), calls.GetProperty(name).GetInt32());
        }
        Assert.True(hostState.GetProperty("heroes").EnumerateArray().All(h => h.GetProperty("shotsAccepted").GetInt32() > 0));
    }

    [Fact]
    public void Four_bots_play_the_default_dungeon_to_victory_on_every_peer_and_a_replay_begins_again_at_room_one_with_no_boon()
    {
        using var run = new MatchRun();
        var peers = run.StartBots(3, TimeScale);
        // Before the first boon: each hero's own maximum health.
        var baseMax = peers[0].State().GetProperty("heroes").EnumerateArray()
            .ToDictionary(h => h.GetProperty("owner").GetInt32(), h => h.GetProperty("maxHealth").GetDouble());
        AssertVictoryEverywhere(run, peers);
        Assert.Contains(peers[0].Events("boon"), e => e.GetProperty("room").GetInt32() >= 1);

        var marks = peers.Select(p => p.Mark()).ToArray();
        peers[2].Send("replay");
        for (int i = 0; i < peers.Length; i++)
        {
            var peer = peers[i];
            peer.WaitFor("var", Var("Phase", 1), from: marks[i], timeout: TimeSpan.FromMinutes(1));
            var state = peer.State();
            Assert.Equal(1, state.GetProperty("director").GetProperty("wave").GetInt32());
            Assert.Equal(JsonValueKind.Null, state.GetProperty("boss").ValueKind);
            foreach (var hero in state.GetProperty("heroes").EnumerateArray())
            {
                // Every boon of the won expedition is gone.
                foreach (var name in new[] { "extraProjectiles", "fanAngle", "ricochets", "damageBonus", "attackSpeedBonus", "lifesteal", "chargeBonus", "teamAura" })
                    Assert.Equal(0, hero.GetProperty(name).GetDouble());
                Assert.False(hero.GetProperty("piercing").GetBoolean());
                Assert.Equal(baseMax[hero.GetProperty("owner").GetInt32()], hero.GetProperty("maxHealth").GetDouble());
                Assert.False(hero.GetProperty("dead").GetBoolean());
            }
        }
        Assert.DoesNotContain(Values(peers[0], "Wave", marks[0]), w => w > 1);
    }

    /// <summary>The two-hero expedition, the longest of these, in a class of its own: a collection of its own, so it runs beside the others.</summary>
    public sealed class TwoHeroes(ITestOutputHelper output)
    {
        [Fact]
        public void Two_bots_play_the_default_dungeon_to_victory_on_both_peers()
        {
            using var run = new MatchRun();
            new MatchBossTests(output).AssertVictoryEverywhere(run, run.StartBots(1, TimeScale));
        }
    }

    [Fact]
    public void Under_two_percent_loss_each_way_four_bots_still_reach_the_victory_on_every_peer()
    {
        using var run = new MatchRun();
        var peers = run.StartBots(3, TimeScale, "--loss", "0.02");
        AssertVictoryEverywhere(run, peers);
        foreach (var peer in peers) Assert.True(peer.State().GetProperty("faultsDropped").GetInt64() > 0, $"{peer.Name} lost nothing");
    }
}
