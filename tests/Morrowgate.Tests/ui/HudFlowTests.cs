/*
 * Walks the interface from screen to screen by clicking its buttons and pressing Escape, and
 * checks which screen, status and game state each move gives. Do turns a Step into one action, and
 * the Flows table pairs lists of steps with the screens expected after them. The other tests look
 * closer at hosting and launching, at leaving on purpose, and at joining a host run by MatchRun
 * that first refuses and later disappears. Hosting and joining take an unknown number of frames,
 * so those moves are followed by WaitUntil before anything is asserted.
 */
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Morrowgate.Tests.Match;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The screens a player walks through, driven by the interface's own buttons and the Escape key.</summary>
[Collection(SceneCollection.Name)]
public sealed class HudFlowTests
{
    /// <summary>
    /// The moves a flow can be made of; a new one also needs its case in Do, where an unhandled
    /// value would only let frames pass.
    /// </summary>
    public enum Step { Play, Back, Host, Escape, Resume, PauseButton, Quit, Settings, CloseSettings }

    /// <summary>
    /// Performs one step, then runs two frames so the interface can settle on its new screen before
    /// the caller reads it. Escape returns early because it goes through the scene's own key press
    /// instead of a click.
    /// </summary>
    static void Do(HudScene s, Step step)
    {
        var hud = s.Hud;
        switch (step)
        {
            case Step.Play: hud.playButton!.Click(); break;
            case Step.Back: hud.backButton!.Click(); break;
            case Step.Host: hud.hostButton!.Click(); break;
            case Step.Escape: s.PressEscape(); return;
            case Step.Resume: hud.resumeButton!.Click(); break;
            case Step.PauseButton: hud.pauseButton!.Click(); break;
            case Step.Quit: hud.quitButton!.Click(); break;
            // Settings can be opened from two screens with a button each, so the current screen
            // decides which is clicked: the pause's on Pause, home's otherwise.
            case Step.Settings: (hud.Screen == HudScreen.Pause ? hud.pauseSettingsButton : hud.homeSettingsButton)!.Click(); break;
            case Step.CloseSettings: hud.settingsPanel!.closeButton!.Click(); break;
        }
        s.Frames(2);
    }

    /// <summary>
    /// Each row holds a name for failure messages, the steps, and the screen expected after each
    /// step, matched by index: both arrays must have the same length. In the second row, step 5 is
    /// the Escape pressed in the waiting room and screen 5 is Pause; step 6, Escape again, gives
    /// WaitingRoom.
    /// </summary>
    public static TheoryData<string, Step[], HudScreen[]> Flows => new()
    {
        { "home, select, host, in game, pause, quit, home",
            [Step.Play, Step.Host, Step.Escape, Step.Quit],
            [HudScreen.Select, HudScreen.WaitingRoom, HudScreen.Pause, HudScreen.Home] },
        { "Escape: nothing at home, home from the selection, toggles the pause",
            [Step.Escape, Step.Play, Step.Escape, Step.Play, Step.Host, Step.Escape, Step.Escape, Step.PauseButton, Step.Resume],
            [HudScreen.Home, HudScreen.Select, HudScreen.Home, HudScreen.Select, HudScreen.WaitingRoom, HudScreen.Pause,
                HudScreen.WaitingRoom, HudScreen.Pause, HudScreen.WaitingRoom] },
        { "settings on top of home and pause; Escape closes only them",
            [Step.Settings, Step.Escape, Step.Play, Step.Host, Step.Escape, Step.Settings, Step.Escape, Step.Escape],
            [HudScreen.Settings, HudScreen.Home, HudScreen.Select, HudScreen.WaitingRoom, HudScreen.Pause, HudScreen.Settings,
                HudScreen.Pause, HudScreen.WaitingRoom] },
        { "back button and the settings' close button",
            [Step.Play, Step.Back, Step.Settings, Step.CloseSettings],
            [HudScreen.Select, HudScreen.Home, HudScreen.Settings, HudScreen.Home] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Each_step_leads_to_its_screen(string flow, Step[] steps, HudScreen[] screens)
    {
        using var s = new HudScene();
        Assert.Equal(HudScreen.Home, s.Hud.Screen);
        for (int i = 0; i < steps.Length; i++)
        {
            Do(s, steps[i]);
            // Two frames may not be enough for a host to start, so this step alone is polled until
            // the waiting room shows.
            if (steps[i] == Step.Host) s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom, () => flow);
            Assert.True(screens[i] == s.Hud.Screen, $"{flow}: after step {i} ({steps[i]}) expected {screens[i]}, got {s.Hud.Screen}");
        }
    }

    [Fact]
    public void Hosting_shows_the_status_the_waiting_room_holds_room_one_and_the_launch_starts_the_countdown()
    {
        using var s = new HudScene();
        s.Hud.playButton!.Click();
        // Card 2 is picked before hosting, and the hero index read further down must be the same
        // 2: the choice has to survive into the spawned hero.
        s.Hud.heroCards[2]!.button!.Click();
        s.Hud.hostButton!.Click();
        s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom);
        Assert.Equal(GameSession.StatusHosted, s.Status[^1]);
        Assert.True(s.Hud.InGame);
        Assert.Equal(2, HeroController.Local!.HeroIndex.Value);

        // Held: long past the intermission's three seconds it is still room 1's intermission, joining stays open.
        s.Frames(300);
        var director = GameDirector.Instance!;
        Assert.Equal(1, director.Wave.Value);
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        Assert.True(director.AwaitingLaunch.Value);
        // An intermission that still awaits its launch does not count as a run in progress, the
        // state for which the join test below sees a player refused.
        Assert.False(GameSession.RunInProgress(director));
        Assert.False(s.Hud.phaseText!.SceneObject.ActiveSelf);
        Assert.Contains("1 / 4", s.Hud.waitingHeroes!.PlainText);
        Assert.Contains("(vous)", s.Hud.waitingHeroes.PlainText);
        Assert.Contains("port " + s.Port, s.Hud.waitingAddresses!.PlainText);
        Assert.True(s.Hud.launchButton!.SceneObject.ActiveSelf);

        s.Hud.launchButton.Click();
        s.WaitUntil(() => s.Hud.Screen == HudScreen.Game);
        Assert.True(s.Hud.phaseText.SceneObject.ActiveSelf);
        // The digit depends on how many frames the wait above used up, so any whole second of the
        // three is accepted.
        Assert.Matches("^Prochaine salle dans [123]$", s.Hud.phaseText.PlainText);
        s.WaitUntil(() => director.Phase.Value == GamePhase.Wave);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_on_purpose_from_the_pause_or_the_end_of_run_leaves_no_disconnection_notice(bool fromEndOfRun)
    {
        using var s = new HudScene();
        Do(s, Step.Play);
        Do(s, Step.Host);
        s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom);
        // The end menu's button is clicked straight from the waiting room: this case tests what
        // the button does, without playing a run to its end.
        if (fromEndOfRun) s.Hud.endMenuButton!.Click();
        else
        {
            Do(s, Step.Escape);
            Do(s, Step.Quit);
        }
        s.Frames(2);
        Assert.Equal(HudScreen.Home, s.Hud.Screen);
        Assert.Equal(GameSession.StatusLeft, s.Status[^1]);
        // The selection is opened again because its status line is where a disconnection would be
        // reported; it must be empty even though the last status was the one for leaving.
        Do(s, Step.Play);
        Assert.Equal("", s.Hud.statusText!.Text);
    }

    [Fact]
    public void A_refused_join_shows_the_reason_on_the_selection_and_a_lost_host_says_so()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        host.Send("phase 1 1");
        // The command is only a request to the other host, so the test waits for it to report
        // phase 1 before joining; an earlier join could find the doors still open.
        host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetInt32() == 1);

        using var s = new HudScene(run.Port);
        s.Hud.playButton!.Click();
        // The spaces around the address are deliberate: the join must start in spite of them.
        s.Hud.addressField!.Text = "  127.0.0.1 ";
        s.Hud.joinButton!.Click();
        Assert.Equal(GameSession.StatusConnecting, s.Hud.statusText!.Text);
        // The refusal arrives later than the connecting status, and its reason replaces that
        // status in the same text.
        s.WaitUntil(() => s.Hud.statusText.Text == GameSession.ReasonInProgress, () => s.Hud.statusText.Text);
        Assert.Equal(HudScreen.Select, s.Hud.Screen);
        Assert.False(s.Hud.InGame);

        // A new expedition opens the doors again; then the host goes away.
        // Only a change after this command counts: the host told of phase 0 when it started.
        int mark = host.Mark();
        host.Send("phase 1 0 600");
        host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetInt32() == 0, mark);
        // Joins again without retyping, so the address must have stayed in the field after the
        // refusal.
        s.Hud.joinButton.Click();
        s.WaitUntil(() => s.Hud.InGame && s.Hud.Screen != HudScreen.Select, () => s.Hud.statusText.Text);
        Assert.Equal(GameSession.StatusConnected, s.Hud.statusText.Text);
        host.Send("quit");
        // Quitting the host is noticed by the client only after a while, hence the larger limit
        // than in the waits above.
        s.WaitUntil(() => !s.Hud.InGame, () => s.Hud.statusText.Text, 30);
        Assert.Equal(GameSession.StatusHostLost, s.Hud.statusText.Text);
        Assert.Equal(HudScreen.Select, s.Hud.Screen);
    }
}
