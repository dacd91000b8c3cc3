/*
 * Plays a client scene against a host started by MatchRun and disturbs the link in two ways:
 * signals that suspend the host, and faults that drop the client's traffic. Both tests enter the
 * match through JoinedTo, wait for the link panel to report the trouble, then lift it and wait for
 * the panel to go. The closing theory needs no match and checks the away line alone.
 */
using Morrowgate.Session;
using Morrowgate.Tests.Match;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// What a client's screen says of its link in a match: a host that stopped answering freezes the world with a
/// word before the link is given up, a link that dropped says it is coming back, and who is away is named.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudLinkStateTests
{
    /// <summary>
    /// The host must already be running on the run's port. Returns once the hud is in game and has
    /// left the selection; the caller disposes the scene.
    /// </summary>
    static HudScene JoinedTo(MatchRun run)
    {
        var s = new HudScene(run.Port);
        s.Session.Join("127.0.0.1");
        s.WaitUntil(() => s.Hud.InGame && s.Hud.Screen != HudScreen.Select, () => string.Join(", ", s.Status));
        return s;
    }

    [Fact]
    public void A_host_that_stops_answering_is_shown_as_such_with_the_world_frozen_before_the_link_is_given_up_and_not_after_it_answers_again()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        using var s = JoinedTo(run);
        var hud = s.Hud;
        Assert.False(hud.linkPanel!.ActiveSelf);

        // A suspended process closes nothing, so the client meets pure silence. The finally block
        // resumes it even when an assertion fails.
        host.Signal("STOP");
        try
        {
            var stopped = DateTime.UtcNow;
            s.WaitUntil(() => hud.linkPanel.ActiveSelf, 5, why: "the silence was never shown");
            double after = (DateTime.UtcNow - stopped).TotalSeconds;
            // The last answer may slightly precede the signal, hence the tenth of a second allowed
            // below the threshold.
            Assert.InRange(after, GameSession.HostSilentSeconds - 0.1, 4);
            Assert.Equal(Hud.HostSilentTitle, hud.linkTitle!.Text);
            Assert.Equal(Hud.HostSilentLine, hud.linkLine!.Text);
            Assert.True(hud.linkFrost!.ActiveSelf);
            Assert.True(hud.InGame);
            Assert.Equal(LinkState.HostSilent, s.Session.Link);
        }
        finally
        {
            host.Signal("CONT");
        }
        s.WaitUntil(() => !hud.linkPanel.ActiveSelf, 5, why: "the band stayed after the host answered");
        Assert.False(hud.linkFrost!.ActiveSelf);
        Assert.True(hud.InGame);
    }

    [Fact]
    public void A_link_that_dropped_says_it_is_coming_back_with_the_time_left_and_is_back_in_play_when_it_is()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        using var s = JoinedTo(run);
        var hud = s.Hud;
        s.WaitUntil(() => s.Session.SeatToken != null, 5, why: "no token came");
        var faults = s.Session.networkManager!.Faults;
        // A chance of 1 loses everything, and it is set before the faults are enabled.
        faults.DropChance = 1f;
        faults.Enabled = true;
        s.WaitUntil(() => hud.linkTitle!.Text == GameSession.StatusReconnecting, () => hud.linkTitle!.Text, 15);
        Assert.True(hud.linkPanel!.ActiveSelf);
        // Accepts 0 to 69: "7 s" and "60 s" match, "75 s" does not.
        Assert.Matches("^Votre héros vous attend : encore [1-6]?[0-9] s pour le retrouver$", hud.linkLine!.Text);
        Assert.Equal(GameSession.StatusReconnecting, s.Status[^1]);
        Assert.True(hud.InGame);
        // The host names the away player to everyone else meanwhile.
        host.WaitForState(st => st.GetProperty("away").GetArrayLength() == 1);

        faults.Enabled = false;
        s.WaitUntil(() => s.Status[^1] == GameSession.StatusConnected, () => string.Join(", ", s.Status), 20);
        s.WaitUntil(() => !hud.linkPanel.ActiveSelf, 5);
        // Two heroes and nobody away: the player regained the old seat instead of adding a third
        // hero.
        host.WaitForState(st => st.GetProperty("away").GetArrayLength() == 0 && MatchRun.HeroCount(st) == 2);
    }

    /// <summary>
    /// Angle brackets in a name become « and », so it cannot act as markup.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "Bob" }, "Absent : Bob — sa place est gardée")]
    [InlineData(new[] { "Bob", "<b>Zoé</b>" }, "Absents : Bob, «b»Zoé«/b» — leurs places sont gardées")]
    public void The_away_line_names_each_away_player_and_no_name_restyles_it(string[] names, string line) =>
        Assert.Equal(line, Hud.AwayLine(names));
}
