/*
 * Runs a host process per test, with peers joined through MatchRun, and ends or strains it in one
 * way. Where the host ends, its "exit" event gives the reason it saw, and ClientsHearTheGoodbye
 * then checks the other side: each client's status, in-game flag and link state. Clients must be
 * seen in the match before the host is told to end, or there would be no goodbye to hear. The last
 * two tests leave the host running and read its state instead.
 */
using System.Diagnostics;
using System.Text.Json;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// How a dedicated host ends and who notices: "quit", SIGTERM, SIGINT and the end of its parent all leave the
/// match with a goodbye the clients hear at once (not the silence of a timeout); a closed standard input ends
/// nothing. Also the debug room filler and bare requests that never take a seat, across processes.
/// </summary>
public sealed class MatchLeavingTests
{
    static bool IsFalse(JsonElement e) => !e.GetProperty("value").GetBoolean();

    /// <summary>
    /// Call it once the host is ending. The status and the "ingame" event are awaited first, so the
    /// state read next dates from after the disconnection.
    /// </summary>
    static void ClientsHearTheGoodbye(IEnumerable<PeerProcess> clients)
    {
        foreach (var client in clients)
        {
            client.WaitForStatus("Déconnecté de l'hôte");
            client.WaitFor("ingame", IsFalse);
            var state = client.State();
            // The host said goodbye: the link was closed, it did not fall silent until the timeout.
            Assert.True(state.GetProperty("linkEnded").GetString() == "closed", $"{client.Name}: link ended {state.GetProperty("linkEnded")}\n{client.Transcript()}");
        }
    }

    [Theory]
    [InlineData("quit", "quit")]
    [InlineData("TERM", "signal")]
    [InlineData("INT", "signal")]
    public void A_host_told_to_end_leaves_cleanly_and_its_clients_hear_the_goodbye(string how, string reason)
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var clients = new[] { run.Joined("c1"), run.Joined("c2") };
        // Three heroes are the host's and the two clients', so both clients are fully in before
        // the host ends.
        foreach (var client in clients) client.WaitForState(s => MatchRun.HeroCount(s) == 3);

        // TERM and INT go as process signals and both report "signal"; only quit travels as a
        // command.
        if (how == "quit") host.Send("quit");
        else host.Signal(how);
        Assert.Equal(reason, host.WaitFor("exit").GetProperty("reason").GetString());
        // The event is sent by a process still running, so its actual exit is awaited separately.
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(20)));
        ClientsHearTheGoodbye(clients);
    }

    [Fact]
    public void A_host_whose_standard_input_closes_keeps_hosting_until_a_signal()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        // Closed before the client joins, so the join itself shows the host still at work.
        // Commands go through this input, which is why a signal ends the host below.
        host.CloseInput();
        var client = run.Joined("c1");
        client.WaitForState(s => MatchRun.HeroCount(s) == 2);
        Assert.False(host.HasExited);
        Assert.Empty(host.Events("exit"));

        host.Signal("TERM");
        Assert.Equal("signal", host.WaitFor("exit").GetProperty("reason").GetString());
        ClientsHearTheGoodbye(new[] { client });
    }

    [Fact]
    public void A_host_ends_cleanly_when_the_process_it_was_tied_to_is_gone()
    {
        using var parent = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        try
        {
            using var run = new MatchRun();
            var host = run.Host("--hold-run", "--parent-pid", parent.Id.ToString());
            var client = run.Joined("c1");
            client.WaitForState(s => MatchRun.HeroCount(s) == 2);
            parent.Kill();
            Assert.Equal("parent", host.WaitFor("exit").GetProperty("reason").GetString());
            ClientsHearTheGoodbye(new[] { client });
        }
        finally
        {
            // Needed when a step fails before the kill above; otherwise sleep could outlive the
            // test by up to ten minutes.
            if (!parent.HasExited) parent.Kill();
        }
    }

    [Fact]
    public void A_headless_host_with_fill_room_keeps_that_many_zombies_in_a_wave()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run", "--fill-room", "7");
        host.Send("phase 1 1 600");
        var state = host.WaitForState(s => s.GetProperty("livingZombies").GetInt32() == 7, TimeSpan.FromSeconds(60));
        // Read from the snapshot that met the wait: the total equals the living count, so nothing
        // beyond the seven is there.
        Assert.Equal(7, state.GetProperty("zombies").GetInt32());
    }

    [Fact]
    public void Bare_connection_requests_take_no_seat_so_a_real_player_still_joins_a_room_sized_for_two()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        // ToList fixes the three peers; a lazy query would open new connections at each
        // enumeration below.
        var raws = Enumerable.Range(0, 3).Select(_ => RawPeer.Connecting(run.Port)).ToList();
        try
        {
            run.WaitUntil(() => raws.All(r => r.Server != null), TimeSpan.FromSeconds(20), "the transport accepted the bare requests", () =>
            {
                foreach (var raw in raws) raw.Pump();
            }, TimeSpan.FromMilliseconds(5));
            var player = run.Join("player");
            player.WaitForStatus("Connecté");
            // Host and player make two, though three bare connections are open.
            var state = host.WaitForState(s => MatchRun.HeroCount(s) == 2);
            Assert.Equal(2, MatchRun.HeroCount(state));
            Assert.DoesNotContain(player.Events("status"), e => e.GetProperty("text").GetString() == "Partie pleine");
            Assert.Equal(2, MatchRun.HeroCount(host.State()));
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
    }
}
