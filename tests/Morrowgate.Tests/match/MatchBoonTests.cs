using System.Text.Json;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Boons and supers across processes: a host and three clients, all bots, play rooms 1 to 4; three heroes
/// choose their boons by remote call, one lets the time run out each room; every hero fires its super; and at
/// the end every peer saw the same boons taken by each hero, and each super shown once.
/// </summary>
public sealed class MatchBoonTests
{
    const string TimeScale = "4";
    const int Rooms = 4;
    static readonly TimeSpan RunWait = TimeSpan.FromMinutes(6);

    readonly ITestOutputHelper m_Output;

    public MatchBoonTests(ITestOutputHelper output) => m_Output = output;

    static bool EndOfRun(JsonElement e) =>
        e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetDouble() is 2 or 4;

    static Dictionary<int, int[]> BoonsByOwner(JsonElement state) =>
        state.GetProperty("heroes").EnumerateArray().ToDictionary(
            h => h.GetProperty("owner").GetInt32(),
            h => h.GetProperty("boons").EnumerateArray().Select(b => b.GetInt32()).ToArray());

    /// <summary>
    /// The healer's bot presses its pulse only when a hero within its ring is hurt, which a room need not bring
    /// (the bots step out of every warning). Once its super is charged during a wave and no one near is hurt, the
    /// host hurts the healer itself by a fifth of its life, so the bot's own choice to heal comes every time.
    /// </summary>
    static void HurtTheHealerOnceCharged(PeerProcess host, CancellationToken stop)
    {
        // The test's own waits report a host that stopped answering; this helper only stops.
        try
        {
            Hurt(host, stop);
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
        }
    }

    static void Hurt(PeerProcess host, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && !host.HasExited)
        {
            var state = host.State();
            if (MatchRun.HeroOf(state, Healer) is not { } healer || healer.GetProperty("supersCast").GetInt32() >= 1) return;
            double max = healer.GetProperty("maxHealth").GetDouble();
            bool wave = state.GetProperty("director") is { ValueKind: JsonValueKind.Object } director && director.GetProperty("phase").GetInt32() == 1;
            if (wave && healer.GetProperty("superCharge").GetDouble() >= 1 && !healer.GetProperty("dead").GetBoolean()
                && healer.GetProperty("health").GetDouble() >= 0.9 * max)
                host.Send($"hurt {Healer} {(max * 0.2).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            stop.WaitHandle.WaitOne(500);
        }
    }

    /// <summary>The client whose hero is the healer.</summary>
    const int Healer = 1;

    [Fact]
    public void Four_bots_take_a_boon_after_each_room_by_call_or_by_chance_fire_their_supers_and_every_peer_agrees()
    {
        // Zombies hitting three times as hard, so heroes near the healer are hurt in play, not only by the host below.
        using var content = BotDungeonContent.Create(boonChoiceSeconds: 6f, zombieDamage: 3);
        using var run = new MatchRun();
        var args = new[] { "--bot", "--time-scale", TimeScale, "--content", content.Path };
        var host = run.Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var clients = new[] { 1, 2, 3 }.Select(i => run.Joined("c" + i,
            args.Concat(new[] { "--hero", i.ToString() }).Concat(i == 3 ? new[] { "--bot-skips-boons" } : Array.Empty<string>()).ToArray())).ToArray();
        var peers = clients.Prepend(host).ToArray();
        foreach (var peer in peers) peer.WaitForState(s => MatchRun.HeroCount(s) == 4);
        host.Send("run");
        using var stop = new CancellationTokenSource();
        var hurting = new Thread(() => HurtTheHealerOnceCharged(host, stop.Token)) { IsBackground = true, Name = "hurts the healer" };
        hurting.Start();

        // Once its first boon is in, client 1 tries a second one for the same room and one for another
        // player's hero: neither may count anywhere.
        var first = clients[0].WaitFor("boon", e => e.GetProperty("owner").GetInt32() == 1, timeout: RunWait);
        var offer = clients[0].Events("offer").First(e => e.GetProperty("owner").GetInt32() == 1);
        int other = offer.GetProperty("boons").EnumerateArray().Select(b => b.GetInt32()).First(b => b != first.GetProperty("boon").GetInt32());
        clients[0].Send($"choose 1 1 {other}");
        clients[0].Send("choose 2 1 0");

        var end = host.WaitFor("var", EndOfRun, timeout: RunWait);
        stop.Cancel();
        hurting.Join();
        var hostState = host.State();
        m_Output.WriteLine(hostState.ToString());
        Assert.True(end.GetProperty("value").GetDouble() == 4, "the bots fell before the end\n" + run.Transcripts());

        var expected = BoonsByOwner(hostState);
        var heroes = hostState.GetProperty("heroes").EnumerateArray().ToList();
        Assert.Equal(4, heroes.Count);
        foreach (var hero in heroes)
        {
            int owner = hero.GetProperty("owner").GetInt32();
            Assert.Equal(Rooms, expected[owner].Length);
            // The one who let the clock run got each boon by chance; the others by their own call.
            Assert.Equal(owner == 3 ? Rooms : 0, hero.GetProperty("boonsByChance").GetInt32());
            Assert.True(hero.GetProperty("supersCast").GetInt32() >= 1, $"hero of client {owner} never cast its super");
            // The run is over: its boons are gone.
            Assert.Equal(0, hero.GetProperty("extraProjectiles").GetInt32());
            Assert.Equal(0.0, hero.GetProperty("damageBonus").GetDouble());
            Assert.Equal(-1, hero.GetProperty("chosenBoon").GetInt32());
        }
        Assert.Equal(first.GetProperty("boon").GetInt32(), expected[1][0]);
        Assert.True(MatchRun.LinkOf(hostState, 1)!.Value.GetProperty("unauthorized").GetInt32() >= 1);

        var casts = heroes.ToDictionary(h => h.GetProperty("owner").GetInt32(), h => h.GetProperty("supersCast").GetInt32());
        foreach (var peer in peers)
        {
            var state = peer.WaitForState(s => s.GetProperty("director").GetProperty("phase").GetInt32() == 4);
            var seen = BoonsByOwner(state);
            foreach (var (owner, boons) in expected) Assert.Equal(boons, seen[owner]);
            foreach (var hero in state.GetProperty("heroes").EnumerateArray())
                Assert.Equal(casts[hero.GetProperty("owner").GetInt32()], hero.GetProperty("supersShown").GetInt32());
            // One offer and one boon event per hero and room on every peer.
            Assert.Equal(4 * Rooms, peer.Events("offer").Count);
            Assert.Equal(4 * Rooms, peer.Events("boon").Count);
            Assert.Equal(0, state.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());
        }
    }
}
