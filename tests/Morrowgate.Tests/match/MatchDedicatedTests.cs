using System.Text.Json;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Session;
using Morrowgate.Tests.Session;
using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Match;

/// <summary>
/// A dedicated host (--no-hero): its clients alone are the heroes of every rule, one of them launches from the
/// waiting room (or four start it by coming), and the server left empty opens the waiting room of room 1 again.
/// As a service it ends at once with one line on a busy port or bad content, and leaves cleanly on SIGHUP.
/// </summary>
public sealed class MatchDedicatedTests
{
    const string TimeScale = "4";

    readonly ITestOutputHelper m_Output;

    public MatchDedicatedTests(ITestOutputHelper output) => m_Output = output;

    static int MaxValue(PeerProcess peer, string name, int from, int until) =>
        peer.Events("var", from).TakeWhile(e => !(e.GetProperty("name").GetString() == "Wave" && e.GetProperty("value").GetDouble() >= until))
            .Where(e => e.GetProperty("name").GetString() == name).Select(e => (int)e.GetProperty("value").GetDouble()).DefaultIfEmpty(0).Max();

    [Fact]
    public void A_dedicated_host_plays_a_whole_expedition_with_three_bot_clients_counting_only_their_heroes_then_waits_again()
    {
        var content = ContentLoader.Load();
        using var run = new MatchRun();
        var host = run.Host("--no-hero", "--bot", "--time-scale", TimeScale);
        var clients = Enumerable.Range(1, 3).Select(i => run.Joined("c" + i, "--bot", "--time-scale", TimeScale, "--hero", i.ToString())).ToArray();
        var peers = clients.Prepend(host).ToArray();
        foreach (var peer in peers)
        {
            var state = peer.WaitForState(s => HeroCount(s) == 3);
            Assert.True(state.GetProperty("dedicatedHost").GetBoolean(), peer.Name);
            Assert.Null(HeroOf(state, 0));
        }
        // The waiting room holds room 1 until a client launches it.
        Thread.Sleep(1500);
        Assert.DoesNotContain(1, Values(host, "Phase"));
        int mark = host.Mark();
        clients[1].Send("launch");
        host.WaitFor("var", Var("Phase", 1), mark);

        var boss = host.WaitForState(s => s.GetProperty("boss").ValueKind == JsonValueKind.Object, TimeSpan.FromMinutes(8));
        var end = host.WaitFor("var", EndOfRun, timeout: TimeSpan.FromMinutes(4));
        m_Output.WriteLine(host.State().ToString());
        Assert.True(end.GetProperty("value").GetDouble() == 4, "the bots fell before the end\n" + run.Transcripts());
        foreach (var client in clients)
        {
            client.WaitFor("var", Var("Phase", 4));
            // They came into room 1's waiting room (a client quicker than the host's first room sees it begin
            // too); every later room they saw begin.
            Assert.Equal(new[] { 2, 3, 4, 5 }, Values(client, "Wave").SkipWhile(room => room == 1));
        }

        // Three heroes, not four: room 1's groups, the boss's health and its crystals.
        float scale = GameDirector.PlayerScaleFor(3, 0.5f);
        int roomOne = content.Config.dungeon!.GetComposition(0).Sum(g => GameDirector.ScaledCount(g, scale));
        int forFour = content.Config.dungeon.GetComposition(0).Sum(g => GameDirector.ScaledCount(g, GameDirector.PlayerScaleFor(4, 0.5f)));
        Assert.NotEqual(forFour, roomOne);
        Assert.Equal(roomOne, MaxValue(host, "ZombiesLeft", mark, 2));
        Assert.Equal(BossController.ScaledHealth(content.Boss, 3, 0), boss.GetProperty("boss").GetProperty("max").GetDouble(), 1);

        // Everybody goes home; the next players find the waiting room of room 1.
        int left = host.Mark();
        foreach (var client in clients) client.Send("quit");
        host.WaitFor("var", Var("Wave", 0), left);
        var next = run.Joined("next", "--time-scale", TimeScale);
        var waiting = next.WaitForState(s => s.GetProperty("director").GetProperty("wave").GetInt32() == 1);
        Assert.Equal(0, waiting.GetProperty("director").GetProperty("phase").GetInt32());
        Thread.Sleep(1000);
        Assert.Equal(0, next.State().GetProperty("director").GetProperty("phase").GetInt32());
    }

    [Fact]
    public void Four_clients_of_a_dedicated_host_start_the_run_by_coming()
    {
        using var run = new MatchRun();
        var host = run.Host("--no-hero", "--time-scale", TimeScale);
        for (int i = 0; i < 3; i++) run.Joined("c" + i, "--time-scale", TimeScale);
        Thread.Sleep(1000);
        Assert.DoesNotContain(1, Values(host, "Phase"));
        run.Joined("c3", "--time-scale", TimeScale);
        host.WaitFor("var", Var("Phase", 1));
        // Full, and the run under way: a fifth is refused.
        run.Join("c4", "127.0.0.1", "--time-scale", TimeScale).WaitForStatus(GameSession.ReasonInProgress);
    }

    public static TheoryData<string, string, int> Exits => new()
    {
        { "busy port", "port", 4 },
        { "bad content", "content", 1 },
        { "an option a host does not take", "option", 2 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void A_service_that_cannot_serve_ends_at_once_with_one_line_and_its_code(string what, string cause, int code)
    {
        using var run = new MatchRun();
        using var broken = new ContentFolder("heroes.json", "[{\"maxHealth\": \"beaucoup\"}]");
        // The port case: a host already holds it.
        if (cause == "port") run.Host("--no-hero");
        var args = cause switch
        {
            "port" => new[] { "--host", "--no-hero", "--port", run.Port.ToString() },
            "content" => new[] { "--host", "--no-hero", "--port", "0", "--content", broken.Path },
            _ => new[] { "--host", "--no-hero", "--token", "0123456789abcdef0123456789abcdef", "--port", "0" },
        };
        var service = run.Start("service", args);
        Assert.True(service.WaitForExit(TimeSpan.FromSeconds(20)), what + " kept running");
        Assert.True(code == service.ExitCode, $"{what}: exit {service.ExitCode}\n{service.Errors}");
        var lines = service.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("morrowgate:")).ToList();
        Assert.Single(lines);
        if (cause != "option") Assert.Empty(service.Events("started"));
        m_Output.WriteLine($"{what}: {lines[0]}");
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_dedicated_host_told_to_go_by_its_service_manager_leaves_cleanly_and_its_clients_hear_the_goodbye(string signal)
    {
        using var run = new MatchRun();
        var host = run.Host("--no-hero");
        var client = run.Joined("c1");
        host.Signal(signal);
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.ExitCode);
        Assert.Equal("signal", host.WaitFor("exit").GetProperty("reason").GetString());
        client.WaitForStatus(GameSession.StatusHostLost);
        Assert.Equal("closed", client.WaitForState(s => !s.GetProperty("connected").GetBoolean()).GetProperty("linkEnded").GetString());
    }
}
