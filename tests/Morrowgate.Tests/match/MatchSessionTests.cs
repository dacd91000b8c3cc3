/*
 * Checks who may enter a match and what a peer reports when it is refused, misaddressed or cut
 * off. Each test starts a host with the run held, so the first intermission stays open until a
 * command changes the phase, then joins peers and waits for the status texts and events they
 * print. Checks that something did not happen come after such a wait, because an empty log alone
 * could mean that the peer is still starting.
 */
using System.Text.Json;
using Morrowgate.Platform.Net;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Match;

public sealed class MatchSessionTests
{
    static bool IsFalse(JsonElement e) => !e.GetProperty("value").GetBoolean();

    [Fact]
    public void A_fifth_hero_is_refused_as_full_and_a_run_in_progress_refuses_even_a_full_match_first()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var clients = new[] { run.Join("c1"), run.Join("c2"), run.Join("c3") };
        foreach (var client in clients) client.WaitForStatus("Connecté");
        // The host and three clients make four; the match must be full before the next one asks,
        // or it could be let in.
        host.WaitForState(s => MatchRun.HeroCount(s) == 4);

        var fifth = run.Join("c4");
        fifth.WaitForStatus("Connexion…");
        fifth.WaitForStatus("Partie pleine");
        fifth.WaitFor("ingame", IsFalse);
        Assert.Empty(fifth.Events("spawn"));

        host.Send("phase 1 1");
        host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetInt32() == 1);
        // The match is now both full and in progress, so the status this peer gets shows which
        // refusal takes precedence.
        var sixth = run.Join("c5");
        sixth.WaitForStatus("Donjon en cours : attendez une nouvelle expédition");
        Assert.Equal(4, MatchRun.HeroCount(host.State()));
    }

    [Fact]
    public void Joining_is_open_during_the_first_intermission_closed_once_room_one_began_and_open_again_after_a_replay()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        host.Send("phase 1 0 3");
        var early = run.Joined("early");

        // Keeps the wait below from matching a Phase event left over from the first command.
        int mark = host.Mark();
        host.Send("phase 1 1");
        host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase", mark);
        var late = run.Join("late");
        late.WaitForStatus("Donjon en cours : attendez une nouvelle expédition");
        late.WaitFor("ingame", IsFalse);

        // Game over, then any client may ask for a new expedition: the first intermission is open again.
        host.Send("phase 1 2");
        // Waited for on the client that will ask for the replay, not on the host, so that it knows
        // the run is over before it sends.
        early.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetInt32() == 2);
        var refused = run.Join("refused");
        refused.WaitForStatus("Donjon en cours : attendez une nouvelle expédition");
        early.Send("replay");
        host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetInt32() == 0);
        run.Joined("after-replay");
        // The three are the host, early and after-replay; the two refused peers add no hero.
        host.WaitForState(s => MatchRun.HeroCount(s) == 3);
    }

    [Fact]
    public void The_payload_picks_the_hero_no_or_empty_payload_plays_the_first_and_a_large_one_the_last()
    {
        // Taken from the loaded content, so the expected index moves along when heroes are added
        // or removed.
        int last = ContentLoader.Load().Config.heroes!.Count - 1;
        using var run = new MatchRun();
        var host = run.Host("--hold-run", "--hero", "1");
        var none = run.Join("none", "127.0.0.1", "--payload", "none");
        var empty = run.Join("empty", "127.0.0.1", "--payload", "empty");
        var large = run.Join("large", "127.0.0.1", "--payload", "200");
        foreach (var peer in new[] { none, empty, large }) peer.WaitForStatus("Connecté");

        foreach (var (peer, hero) in new[] { (host, 1), (none, 0), (empty, 0), (large, last) })
        {
            // A spawn event without a "local" property is passed over instead of throwing, so the
            // first hit is the peer's own hero.
            var own = peer.WaitFor("spawn", e => e.TryGetProperty("local", out var local) && local.GetBoolean());
            Assert.Equal(hero, own.GetProperty("hero").GetInt32());
        }
        // Every peer sees the same hero for each player, the host's at hero marker 0 like its client id.
        var seen = host.WaitForState(s => MatchRun.HeroCount(s) == 4);
        var seenByClient = none.WaitForState(s => MatchRun.HeroCount(s) == 4);
        foreach (var hero in seen.GetProperty("heroes").EnumerateArray())
        {
            int owner = hero.GetProperty("owner").GetInt32();
            // Looked up by owner, so the two lists need not share an order; an owner the client
            // lacks makes Value throw and fails the test.
            Assert.Equal(hero.GetProperty("hero").GetInt32(), MatchRun.HeroOf(seenByClient, owner)!.Value.GetProperty("hero").GetInt32());
        }
    }

    [Fact]
    public void A_blank_or_padded_address_reaches_this_machine_a_malformed_one_is_refused_at_once_and_no_host_is_a_lost_host()
    {
        using var run = new MatchRun();
        // Nobody listens on this second port: the platform gives up after its connect timeout.
        var nobody = run.Start("nobody", "--join", "127.0.0.1", "--port", TestPorts.Free().ToString());
        run.Host("--hold-run");
        run.Join("blank", "   ").WaitForStatus("Connecté");
        run.Join("empty", "").WaitForStatus("Connecté");
        run.Join("padded", "  127.0.0.1\t").WaitForStatus("Connecté");
        foreach (var address in new[] { "300.1.2.3", "local host", "127.0.0" })
        {
            var bad = run.Join("bad " + address, address);
            bad.WaitForStatus("Adresse invalide");
            Assert.Empty(bad.Events("ingame"));
        }
        nobody.WaitForStatus("Connexion…");
        nobody.WaitForStatus("Déconnecté de l'hôte");
        nobody.WaitFor("ingame", IsFalse);
    }

    [Fact]
    public void When_the_host_stops_its_clients_say_so_and_leave_the_match()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var clients = new[] { run.Joined("c1"), run.Joined("c2") };
        // Each client must know all three heroes before the host goes, or the three despawns
        // counted below could fall short.
        foreach (var client in clients) client.WaitForState(s => MatchRun.HeroCount(s) == 3);

        host.Send("quit");
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(10)));
        foreach (var client in clients)
        {
            client.WaitForStatus("Déconnecté de l'hôte");
            client.WaitFor("ingame", IsFalse);
            var state = client.WaitForState(s => MatchRun.HeroCount(s) == 0);
            Assert.False(state.GetProperty("connected").GetBoolean());
            // GetProperty throws on a missing name, so "director" must be present and null, not
            // left out.
            Assert.Equal(JsonValueKind.Null, state.GetProperty("director").ValueKind);
            Assert.Equal(3, client.Events("despawn").Count(e => e.GetProperty("template").GetString() == "Hero"));
        }
    }
}
