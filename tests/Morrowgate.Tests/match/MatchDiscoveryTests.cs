using System.Text.Json;
using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// The list of games on this machine, asked by unicast on 127.0.0.1: a game appears within two seconds, says when
/// it is full or running (not joinable), and is gone within three seconds of its host leaving.
/// </summary>
public sealed class MatchDiscoveryTests
{
    public const double AppearSeconds = 2, GoneSeconds = 3;

    readonly ITestOutputHelper m_Output;

    public MatchDiscoveryTests(ITestOutputHelper output) => m_Output = output;

    public static JsonElement[] Games(JsonElement e) => e.GetProperty("games").EnumerateArray().ToArray();

    public static double Seconds(JsonElement e, long sinceUs) => (e.GetProperty("us").GetInt64() - sinceUs) / 1e6;

    [Fact]
    public void A_game_is_listed_within_two_seconds_not_joinable_while_full_or_running_and_gone_within_three_of_its_host_leaving()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run", "--name", "Alice");
        var browser = run.Start("browser", "--browse", "--port", "0", "--browse-to", $"127.0.0.1:{run.Port}");
        long asked = browser.WaitFor("started").GetProperty("us").GetInt64();
        var seen = browser.WaitFor("games", e => Games(e).Length == 1);
        double appeared = Seconds(seen, asked);
        var game = Games(seen)[0];
        Assert.InRange(appeared, 0, AppearSeconds);
        Assert.Equal("127.0.0.1", game.GetProperty("address").GetString());
        Assert.Equal(run.Port, game.GetProperty("port").GetInt32());
        Assert.Equal("Alice", game.GetProperty("host").GetString());
        Assert.Equal(1, game.GetProperty("heroes").GetInt32());
        Assert.Equal(4, game.GetProperty("maxHeroes").GetInt32());
        Assert.True(game.GetProperty("joinable").GetBoolean());
        Assert.True(game.GetProperty("sameContent").GetBoolean());

        // Full: four heroes, listed as such and not joinable.
        int mark = browser.Mark();
        for (int i = 1; i <= 3; i++) run.Joined("c" + i);
        var full = Games(browser.WaitFor("games", e => Games(e).Any(g => g.GetProperty("heroes").GetInt32() == 4), mark))[0];
        Assert.False(full.GetProperty("joinable").GetBoolean());

        // Running, with room to spare: not joinable either.
        mark = browser.Mark();
        run.Start("c4-leaves", "--join", "127.0.0.1");
        host.Send("phase 2 1");
        var running = Games(browser.WaitFor("games", e => Games(e).Any(g => g.GetProperty("phase").GetInt32() == 1), mark))[0];
        Assert.Equal(2, running.GetProperty("wave").GetInt32());
        Assert.False(running.GetProperty("joinable").GetBoolean());

        mark = browser.Mark();
        long left = HeadlessPeer.MonotonicMicroseconds();
        host.Send("quit");
        var gone = browser.WaitFor("games", e => Games(e).Length == 0, mark);
        double disappeared = Seconds(gone, left);
        m_Output.WriteLine($"listed {appeared:F2} s after the first request; gone {disappeared:F2} s after the host left");
        Assert.InRange(disappeared, 0, GoneSeconds);
    }
}
