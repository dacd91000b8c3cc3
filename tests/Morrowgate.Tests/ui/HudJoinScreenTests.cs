/*
 * Exercises the join screen against real sockets: a host started by MatchRun to be discovered and
 * joined, and local ports where nobody answers. Each test opens the screen through OpenJoin, then
 * reads the game rows, the status line and the detail line below it. The constructor gives each
 * case a fresh in-memory preference store, which matters because a successful join saves its
 * address there and a later HudScene reads it back.
 */
using System.Net;
using System.Net.Sockets;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Preferences;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.Tests.Match;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// The join screen as a player meets it: the games of the network listed and joined with a click, the address
/// remembered for next time, and a join that reached nobody telling why on a second line.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudJoinScreenTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no remembered address leaks from one to the
    /// next, while two scenes within one test still share the store.
    /// </summary>
    public HudJoinScreenTests() => PreferenceStore.UseMemory();

    static void OpenJoin(HudScene s)
    {
        s.Hud.playButton!.Click();
        s.Frames(2);
        s.Hud.joinScreenButton!.Click();
        s.Frames(2);
        Assert.Equal(HudScreen.Join, s.Hud.Screen);
    }

    [Fact]
    public void A_game_of_this_machine_is_listed_a_click_joins_it_and_its_address_is_offered_next_time()
    {
        using var run = new MatchRun();
        run.Host("--hold-run", "--name", "Alice");
        using var s = new HudScene(run.Port);
        OpenJoin(s);
        var row = s.Hud.gameRows[0];
        // The row appears only once the host has been discovered, so it is polled; the checks
        // after it rely on it being filled.
        s.WaitUntil(() => row.Root!.ActiveSelf, 5, why: "the game was never listed");
        Assert.Equal("Alice", row.host!.Text);
        Assert.StartsWith("1/4 héros", row.info!.Text);
        Assert.Equal(Hud.JoinableWord, row.state!.Text);
        Assert.True(row.button!.Interactable);
        Assert.False(s.Hud.gameRows[1].Root!.ActiveSelf);
        Assert.False(s.Hud.gamesEmpty!.SceneObject.ActiveSelf);
        Assert.Contains(row.button, s.Hud.joinButtons);

        row.button.Click();
        s.WaitUntil(() => s.Hud.InGame, () => s.Hud.joinStatus!.Text);
        Assert.Equal(GameSession.StatusConnected, s.Status[^1]);
        string joined = "127.0.0.1:" + run.Port;
        Assert.Equal(joined, JoinMemory.LastAddress);

        // The next time the game starts, the field offers it.
        using var again = new HudScene();
        Assert.Equal(joined, again.Hud.addressField!.Text);
    }

    [Fact]
    public void With_no_game_about_the_list_says_it_is_looking_then_that_it_found_none()
    {
        using var s = new HudScene();
        OpenJoin(s);
        Assert.Equal(Hud.SearchingGames, s.Hud.gamesEmpty!.Text);
        Assert.True(s.Hud.gamesEmpty.SceneObject.ActiveSelf);
        // The searching text must give way to the other one by itself, with no input from the
        // player.
        s.WaitUntil(() => s.Hud.gamesEmpty.Text == Hud.NoGames, 6);
        Assert.All(s.Hud.gameRows, r => Assert.False(r.Root!.ActiveSelf));
        s.PressEscape();
        Assert.Equal(HudScreen.Select, s.Hud.Screen);
    }

    public static TheoryData<string, bool> Nobody => new() { { "a closed port", true }, { "a port that swallows everything", false } };

    [Theory]
    [MemberData(nameof(Nobody))]
    public void A_join_that_reached_no_host_keeps_its_status_and_says_why_on_a_second_line(string what, bool closed)
    {
        // Port 0 lets the system choose a free one. The socket stays bound but is never read, so
        // whatever is sent there gets no answer.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The closed case takes a port with nothing bound to it. The two cases must end in
        // different details, port closed against no host, under the same status.
        int port = closed ? TestPorts.Free() : ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var s = new HudScene();
        // Shortened to one second so that the silent port gives up well within the wait below.
        s.Session.networkManager!.Transport.ConnectTimeoutMs = 1000;
        OpenJoin(s);
        s.Hud.addressField!.Text = "127.0.0.1:" + port;
        s.Hud.joinButton!.Click();
        Assert.Equal(GameSession.StatusConnecting, s.Hud.joinStatus!.Text);
        string expected = string.Format(closed ? GameSession.DetailPortClosed : GameSession.DetailNoHost, "127.0.0.1:" + port);
        s.WaitUntil(() => s.Hud.joinDetail!.Text == expected, () => $"{what}: '{s.Hud.joinStatus.Text}' / '{s.Hud.joinDetail!.Text}'", 10);
        Assert.Equal(GameSession.StatusHostLost, s.Hud.joinStatus.Text);
        // Back where it was tried, the two lines on show.
        Assert.Equal(HudScreen.Join, s.Hud.Screen);
        Assert.True(s.Hud.joinDetail!.SceneObject.ActiveInHierarchy);
        // A new try clears the second line.
        s.Hud.joinButton.Click();
        // Read right after the click with no frame run, so the clearing must happen in the click
        // itself.
        Assert.Equal("", s.Hud.joinDetail.Text);
    }

    /// <summary>
    /// The first is no address at all; the second has a valid host but a port above 65535, the
    /// highest there is.
    /// </summary>
    [Theory]
    [InlineData("salle 7")]
    [InlineData("127.0.0.1:99999")]
    public void A_typed_address_that_is_none_is_refused_at_once(string typed)
    {
        using var s = new HudScene();
        OpenJoin(s);
        s.Hud.addressField!.Text = typed;
        s.Hud.joinButton!.Click();
        Assert.Equal(GameSession.StatusInvalidAddress, s.Hud.joinStatus!.Text);
        // The refusal comes before any networking: the manager was never started.
        Assert.False(s.Session.networkManager!.IsListening);
    }
}
