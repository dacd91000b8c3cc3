using System.Text.Json;
using Morrowgate.Session;
using Morrowgate.Tests.Session;
using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Match;

/// <summary>
/// A player whose link drops in the middle of a run comes back to its own hero: after its process was killed and
/// started again with the token its host gave it, after a Wi-Fi drop of ten seconds, and two hundred times in a
/// row; a token that comes too late, or that is another's, is an ordinary join, refused during a run.
/// </summary>
public sealed class MatchReturnTests
{
    const string TimeScale = "2";
    static readonly string[] s_Names = { "Anouk", "Basile", "Carla" };
    static readonly string[] s_Modifiers = { "extraProjectiles", "fanAngle", "ricochets", "damageBonus", "attackSpeedBonus", "lifesteal", "chargeBonus", "teamAura", "maxHealth" };

    readonly ITestOutputHelper m_Output;

    public MatchReturnTests(ITestOutputHelper output) => m_Output = output;

    /// <summary>Room 1 short, room 2 long enough to kill a client and start it again in the middle of it.</summary>
    static ContentFolder LongSecondRoom()
    {
        var folder = BotDungeonContent.Create();
        folder.Write("dungeon.json", """
            {
              "boonChoiceSeconds": 2,
              "rooms": [
                {"displayName": "Les tombes", "zombies": 6, "healthMultiplier": 1, "challenge": 0},
                {"displayName": "La crypte", "zombies": 26, "healthMultiplier": 1, "challenge": 0},
                {"displayName": "Vide", "composition": [{"enemyIndex": 0, "count": 0}], "challenge": 0}
              ]
            }
            """);
        return folder;
    }

    /// <summary>A host and named bot clients, each playing another hero, joined before the held run starts.</summary>
    static PeerProcess[] Start(MatchRun run, int clients, string[] extra, params string[] hostOnly)
    {
        var args = new[] { "--bot", "--time-scale", TimeScale }.Concat(extra).ToArray();
        var host = run.Host(new[] { "--hold-run" }.Concat(args).Concat(hostOnly).ToArray());
        var joined = Enumerable.Range(1, clients)
            .Select(i => run.Joined("c" + i, args.Concat(new[] { "--hero", i.ToString(), "--name", s_Names[i - 1] }).ToArray())).ToArray();
        var peers = joined.Prepend(host).ToArray();
        foreach (var peer in peers) peer.WaitForState(s => HeroCount(s) == clients + 1);
        host.Send("run");
        return peers;
    }

    static int ClientId(PeerProcess peer) => peer.State().GetProperty("client").GetInt32();

    static string Token(PeerProcess client) => client.WaitFor("seat").GetProperty("token").GetString()!;

    static void AssertSameHero(JsonElement held, JsonElement back, string where)
    {
        Assert.True(held.GetProperty("hero").GetInt32() == back.GetProperty("hero").GetInt32(), $"{where}: another hero");
        foreach (var name in new[] { "health", "superCharge" }.Concat(s_Modifiers))
            Assert.True(Math.Abs(held.GetProperty(name).GetDouble() - back.GetProperty(name).GetDouble()) < 1e-4,
                $"{where}: {name} was {held.GetProperty(name)}, came back as {back.GetProperty(name)}");
        Assert.True(held.GetProperty("piercing").GetBoolean() == back.GetProperty("piercing").GetBoolean(), $"{where}: piercing");
    }

    [Fact]
    public void A_client_killed_mid_wave_and_started_again_with_its_token_plays_on_as_the_same_hero_on_every_peer()
    {
        using var content = LongSecondRoom();
        using var run = new MatchRun();
        var peers = Start(run, 3, ["--content", content.Path]);
        var host = peers[0];
        var victim = peers[3];
        var token = Token(victim);
        int victimId = ClientId(victim);

        // Into room 2, after a boon, with zombies about.
        host.WaitFor("var", Var("Wave", 2), timeout: TimeSpan.FromMinutes(3));
        int roomTwo = host.Mark();
        host.WaitFor("var", Var("Phase", 1), roomTwo, TimeSpan.FromMinutes(1));
        host.WaitForState(s => s.GetProperty("livingZombies").GetInt32() >= 3);
        Assert.Contains(host.Events("boon"), e => e.GetProperty("owner").GetInt32() == victimId);

        victim.Kill();
        // Silent: its hero is put aside, so no zombie kills it while nobody can move it.
        var held = host.WaitFor("held", e => e.GetProperty("client").GetInt32() == victimId).GetProperty("hero");
        // Until it is back: its seat held, one hero fewer, and every peer names who is away.
        foreach (var peer in peers.Take(3))
            peer.WaitForState(s => s.GetProperty("away").EnumerateArray().Any(n => n.GetString() == "Carla") && HeroCount(s) == 3);
        Assert.Equal(1, host.State().GetProperty("heldSeats").GetInt32());

        // Started again: it asks for another hero, and gets its own back.
        var again = run.Join("c3-again", "127.0.0.1", "--bot", "--time-scale", TimeScale, "--content", content.Path,
            "--hero", "0", "--name", "Carla", "--token", token);
        again.WaitForStatus(GameSession.StatusConnected);
        int backId = ClientId(again);
        foreach (var peer in peers.Take(3).Append(again))
        {
            var spawn = peer.WaitFor("spawn", e => e.GetProperty("template").GetString() == "Hero" && e.GetProperty("owner").GetInt32() == backId);
            AssertSameHero(held, spawn, peer.Name);
            peer.WaitForState(s => HeroCount(s) == 4 && s.GetProperty("away").GetArrayLength() == 0);
        }
        var hostNow = host.State();
        Assert.Equal(0, hostNow.GetProperty("heldSeats").GetInt32());
        Assert.Equal(3, hostNow.GetProperty("tokens").GetInt32());

        // It plays on: its shots count again (once it stands, if the zombies felled it first), and room 2 ends for everyone.
        var everyone = peers.Take(3).Append(again).ToArray();
        var marks = everyone.Select(p => p.Mark()).ToArray();
        host.WaitForState(s => HeroOf(s, backId)?.GetProperty("shotsAccepted").GetInt32() > 0, TimeSpan.FromMinutes(2));
        for (int i = 0; i < everyone.Length; i++) everyone[i].WaitFor("var", Var("Phase", 3), marks[i], TimeSpan.FromMinutes(4));
        Assert.Equal(2, host.State().GetProperty("director").GetProperty("wave").GetInt32());
        m_Output.WriteLine(host.State().ToString());
    }

    public static TheoryData<string> WrongReturns => new() { "after its seat was let go", "with another's token" };

    [Theory]
    [MemberData(nameof(WrongReturns))]
    public void A_token_that_comes_too_late_or_is_anothers_is_an_ordinary_join_refused_while_the_run_goes_on(string how)
    {
        using var content = BotDungeonContent.Create();
        using var run = new MatchRun();
        var peers = Start(run, 2, ["--content", content.Path], "--seat-hold", "2");
        var host = peers[0];
        host.WaitFor("var", Var("Phase", 1), timeout: TimeSpan.FromMinutes(1));
        string token;
        if (how == "with another's token")
            token = Token(peers[1]);
        else
        {
            token = Token(peers[2]);
            int id = ClientId(peers[2]);
            peers[2].Kill();
            host.WaitFor("held", e => e.GetProperty("client").GetInt32() == id);
            host.WaitForState(s => s.GetProperty("heldSeats").GetInt32() == 0);
        }
        int heroes = HeroCount(host.State());
        var comer = run.Join("comer", "127.0.0.1", "--bot", "--time-scale", TimeScale, "--content", content.Path, "--token", token);
        comer.WaitForStatus(GameSession.ReasonInProgress);
        var state = host.State();
        Assert.Equal(heroes, HeroCount(state));
        Assert.Equal(0, state.GetProperty("heldSeats").GetInt32());
        // The player whose token it was still plays.
        if (how == "with another's token") Assert.NotNull(HeroOf(state, ClientId(peers[1])));
    }

    [Fact]
    public void After_ten_seconds_without_a_datagram_a_client_said_its_host_was_not_answering_then_came_back_by_itself_to_its_hero()
    {
        using var content = LongSecondRoom();
        using var run = new MatchRun();
        var peers = Start(run, 2, ["--content", content.Path]);
        var host = peers[0];
        var client = peers[2];
        Token(client);
        int id = ClientId(client);
        host.WaitFor("var", Var("Phase", 1), timeout: TimeSpan.FromMinutes(1));
        var before = HeroOf(host.State(), id)!.Value;

        int mark = client.Mark();
        client.Send("deaf 10");
        // Before the link is given up, the world is shown as frozen.
        var silent = client.WaitForState(s => s.GetProperty("link").GetString() == "hostSilent", TimeSpan.FromSeconds(4));
        Assert.True(silent.GetProperty("connected").GetBoolean());
        Assert.InRange(silent.GetProperty("hostSilentSeconds").GetDouble(), GameSession.HostSilentSeconds, 5);
        client.WaitForStatus(GameSession.StatusReconnecting, mark);
        Assert.Equal("reconnecting", client.State().GetProperty("link").GetString());
        client.WaitFor("hearing", null, mark, TimeSpan.FromSeconds(15));
        client.WaitFor("status", e => e.GetProperty("text").GetString() == GameSession.StatusConnected, mark, TimeSpan.FromSeconds(20));
        int backId = ClientId(client);
        var back = host.WaitForState(s => HeroOf(s, backId) != null && s.GetProperty("heldSeats").GetInt32() == 0);
        var hero = HeroOf(back, backId)!.Value;
        Assert.Equal(before.GetProperty("hero").GetInt32(), hero.GetProperty("hero").GetInt32());
        Assert.Equal(before.GetProperty("name").GetString(), hero.GetProperty("name").GetString());
        Assert.Equal(3, HeroCount(back));
        Assert.Equal("connected", client.State().GetProperty("link").GetString());
        // Its own status said where it stood all along, in order.
        var said = client.Events("status", mark).Select(e => e.GetProperty("text").GetString()).Distinct().ToList();
        Assert.Equal(new[] { GameSession.StatusReconnecting, GameSession.StatusConnected }, said);
    }

    /// <summary>The longest of these, in a class of its own: a collection of its own, so it runs beside the others.</summary>
    public sealed class ManyReturns(ITestOutputHelper output)
    {
        [Fact]
        public void Two_hundred_drops_and_returns_leave_the_hosts_seats_and_memory_as_they_were()
        {
            using var run = new MatchRun();
            var host = run.Host("--hold-run", "--hold-after", "0.15");
            var client = run.Joined("c1", "--name", "Anouk", "--hero", "1");
            Token(client);
            // A run under way: a token that failed to claim its seat would be refused, not seated afresh.
            host.Send("phase 1 1 3600");
            host.WaitFor("var", Var("Phase", 1));

            JsonElement Memory(PeerProcess peer)
            {
                int mark = peer.Mark();
                peer.Send("gc");
                return peer.WaitFor("memory", null, mark);
            }
            void Cycles(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    // Walking to and fro, the hero's owner is heard thirty times a second: only the drop is a silence.
                    client.Send(i % 2 == 0 ? "move 1 0" : "move -1 0");
                    int mark = client.Mark();
                    client.Send("drop 0.3");
                    client.WaitFor("status", e => e.GetProperty("text").GetString() == GameSession.StatusConnected, mark);
                }
            }

            Cycles(20);
            var start = host.WaitForState(s => HeroCount(s) == 2 && s.GetProperty("links").GetArrayLength() == 1);
            long startBytes = Memory(host).GetProperty("bytes").GetInt64();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Cycles(200);
            var end = host.WaitForState(s => HeroCount(s) == 2 && s.GetProperty("seatsPending").GetInt32() == 0 && s.GetProperty("links").GetArrayLength() == 1);
            long endBytes = Memory(host).GetProperty("bytes").GetInt64();
            output.WriteLine($"200 returns in {clock.Elapsed.TotalSeconds:F1} s; host heap {startBytes} -> {endBytes} bytes");

            foreach (var name in new[] { "heldSeats", "tokens", "trackedClients", "seatsPending", "objects" })
                Assert.True(start.GetProperty(name).GetInt32() == end.GetProperty(name).GetInt32(), $"{name}: {start.GetProperty(name)} -> {end.GetProperty(name)}");
            Assert.Equal(1, end.GetProperty("links").GetArrayLength());
            Assert.Equal(0, end.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, end.GetProperty("callbackFailures").GetInt32());
            // Nothing kept per return: what the heap holds grows by less than one kilobyte a return.
            Assert.True(endBytes - startBytes < 200 * 1024, $"the host's heap grew by {endBytes - startBytes} bytes over 200 returns");
            var hero = HeroOf(end, ClientId(client))!.Value;
            Assert.Equal(1, hero.GetProperty("hero").GetInt32());
            Assert.Equal("Anouk", hero.GetProperty("name").GetString());
        }
    }
}
