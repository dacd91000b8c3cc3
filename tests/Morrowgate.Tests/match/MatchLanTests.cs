using Morrowgate.Headless;
using Morrowgate.Session;
using Xunit;
using static Morrowgate.Tests.Match.MatchDiscoveryTests;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Two machines of one local network, made of two network namespaces and a veth pair (netns): the guest's join
/// screen finds the host's game by broadcast within two seconds, joins it at the address it lists, and sees it
/// gone within three seconds of the host leaving; on the host's own machine, an IPv6 address with a port and a
/// host name join too. Skipped where the test may not make namespaces.
/// </summary>
public sealed class MatchLanTests
{
    readonly ITestOutputHelper m_Output;

    public MatchLanTests(ITestOutputHelper output) => m_Output = output;

    [Fact]
    public void A_game_across_the_local_network_is_found_by_broadcast_joined_at_its_address_and_gone_when_its_host_leaves()
    {
        using var lan = new LanNamespaces();
        Prerequisite.Require("netns", lan.Problem == null, lan.Problem);
        var peers = new List<PeerProcess>();
        PeerProcess Start(string name, string netns, params string[] args)
        {
            var peer = new PeerProcess(name, args, netns: netns);
            peers.Add(peer);
            return peer;
        }
        try
        {
            var host = Start("host", lan.Host, "--host", "--hold-run", "--name", "Alice", "--port", "7777", "--listen", "0.0.0.0");
            host.WaitForStatus(GameSession.StatusHosted);
            var browser = Start("browser", lan.Guest, "--browse", "--port", "7777");
            long asked = browser.WaitFor("started").GetProperty("us").GetInt64();
            var seen = browser.WaitFor("games", e => Games(e).Length == 1);
            double appeared = Seconds(seen, asked);
            var game = Games(seen)[0];
            Assert.InRange(appeared, 0, AppearSeconds);
            Assert.Equal(LanNamespaces.HostAddress, game.GetProperty("address").GetString());
            Assert.Equal("Alice", game.GetProperty("host").GetString());
            Assert.True(game.GetProperty("joinable").GetBoolean());

            // The listed address joins; the list follows.
            int mark = browser.Mark();
            var guest = Start("guest", lan.Guest, "--join", $"{game.GetProperty("address").GetString()}:{game.GetProperty("port").GetInt32()}");
            guest.WaitForStatus(GameSession.StatusConnected);
            browser.WaitFor("games", e => Games(e).Any(g => g.GetProperty("heroes").GetInt32() == 2), mark);

            // On the host's machine: an IPv6 literal with its port, and a host name.
            Start("by-ipv6", lan.Host, "--join", "[::1]:7777").WaitForStatus(GameSession.StatusConnected);
            Start("by-name", lan.Host, "--join", "localhost:7777").WaitForStatus(GameSession.StatusConnected);

            mark = browser.Mark();
            long left = HeadlessPeer.MonotonicMicroseconds();
            host.Send("quit");
            var gone = browser.WaitFor("games", e => Games(e).Length == 0, mark);
            double disappeared = Seconds(gone, left);
            m_Output.WriteLine($"across the veth pair: listed {appeared:F2} s after the first broadcast, gone {disappeared:F2} s after the host left");
            Assert.InRange(disappeared, 0, GoneSeconds);
        }
        finally
        {
            for (int i = peers.Count - 1; i >= 0; i--) peers[i].Dispose();
        }
    }
}
