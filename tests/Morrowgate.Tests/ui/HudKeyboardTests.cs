/*
 * Checks that the menus can be used with the keyboard alone, by pressing keys in a HudScene and
 * reading the name of the focused control. The theory brings up one screen at a time, works out
 * the order its controls should come in, and compares it with what Walk collects by pressing Tab
 * until the first control returns. The other two tests follow a player from home to a match and
 * out again, and through typing an address. Controls are compared by scene object name, so those
 * names must differ within a screen.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// The menus walked with the keyboard alone: Tab and Shift and Tab go through each screen in reading order, the
/// arrows step to the nearest control, Enter presses, Escape goes back, and Enter in the address field joins.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudKeyboardTests
{
    /// <summary>
    /// Gives a word instead of null when nothing has the focus, so a failed comparison stays
    /// readable.
    /// </summary>
    static string Focused(HudScene s) => s.Hud.padFocus!.Navigator.Focused?.SceneObject.Name ?? "none";

    // Tab from the first control round to it again, naming each one met.
    static List<string> Walk(HudScene s, bool backwards = false)
    {
        // The first press counts as the start of the round, whatever it lands on; the walk then
        // ends with the focus back on that control.
        s.Press(Key.Tab, backwards);
        var first = Focused(s);
        var met = new List<string> { first };
        // The limit stops a focus that never comes back to its start: the list returned is then
        // too long and the comparison fails, where an open loop would hang. A screen with more
        // than 40 controls would need a higher one.
        for (int i = 0; i < 40; i++)
        {
            s.Press(Key.Tab, backwards);
            if (Focused(s) == first) break;
            met.Add(Focused(s));
        }
        return met;
    }

    public static TheoryData<HudScreen> Screens => new()
    {
        HudScreen.Home, HudScreen.Select, HudScreen.Join, HudScreen.Pause, HudScreen.Settings, HudScreen.Controls, HudScreen.WaitingRoom,
        HudScreen.Boons, HudScreen.EndOfRun,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_goes_through_every_control_of_the_screen_in_reading_order_and_shift_tab_comes_back(HudScreen screen)
    {
        using var s = new HudScene();
        var hud = s.Hud;
        string[] expected;
        // Each case brings up its screen and lists the names expected there. Some lists are
        // written out by hand; the others are read from the interface, and then the test proves
        // that Tab follows that list, not that the list itself is right.
        switch (screen)
        {
            case HudScreen.Home:
                expected = new[] { hud.playButton!, hud.homeSettingsButton!, hud.homeControlsButton!, hud.exitButton! }.Select(b => b.SceneObject.Name).ToArray();
                break;
            case HudScreen.Select:
                hud.playButton!.Click();
                // Only as many cards as there are heroes can take the focus, so the rest are left
                // out.
                int heroes = s.Session.config!.heroes!.Count;
                expected = hud.heroCards.Take(heroes).Select(c => c!.button!.SceneObject.Name)
                    .Concat(new Component[] { hud.joinScreenButton!, hud.hostButton!, hud.backButton! }.Select(c => c.SceneObject.Name))
                    .ToArray();
                break;
            case HudScreen.Join:
                hud.playButton!.Click();
                s.Frames(2);
                hud.joinScreenButton!.Click();
                // No game on the network: the field and the two buttons.
                expected = new Component[] { hud.joinButton!, hud.joinBackButton!, hud.addressField! }.Select(c => c.SceneObject.Name).ToArray();
                break;
            case HudScreen.Pause:
                hud.hostButton!.Click();
                s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);
                s.PressEscape();
                expected = new[] { hud.resumeButton!, hud.pauseSettingsButton!, hud.pauseControlsButton!, hud.quitButton! }
                    .Select(b => b.SceneObject.Name).ToArray();
                break;
            case HudScreen.Settings:
                hud.homeSettingsButton!.Click();
                s.Frames(2);
                // The navigator supplies the order, so two fixed points are checked as well: the
                // name field is included and the close button comes last.
                expected = hud.padFocus!.Navigator.Items.Select(c => c.SceneObject.Name).ToArray();
                Assert.Contains(hud.settingsPanel!.nameField!.SceneObject.Name, expected);
                Assert.Equal(hud.settingsPanel.closeButton!.SceneObject.Name, expected[^1]);
                break;
            case HudScreen.WaitingRoom or HudScreen.Boons or HudScreen.EndOfRun:
                hud.hostButton!.Click();
                s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);
                var director = Morrowgate.Director.GameDirector.Instance!;
                // The phases are set directly on the director so that no wave has to be fought.
                // The boon screen also needs an offer for the local hero, made here by hand; the
                // waiting room needs nothing more.
                if (screen == HudScreen.Boons)
                {
                    director.Wave.Value = 1;
                    director.SetPhase(Morrowgate.Director.GamePhase.BoonChoice, 30f);
                    Morrowgate.Heroes.HeroController.Local!.CreateBoonOffer(1);
                }
                else if (screen == HudScreen.EndOfRun) director.SetPhase(Morrowgate.Director.GamePhase.GameOver, 0f);
                s.WaitUntil(() => hud.Screen == screen, () => $"{hud.Screen}");
                expected = hud.CurrentButtons.Select(c => c.SceneObject.Name).ToArray();
                Assert.NotEmpty(expected);
                break;
            // Of the screens listed, only Controls gets here. A screen added to the list without
            // its own case would open this one and fail the check of the screen below.
            default:
                hud.homeControlsButton!.Click();
                s.Frames(2);
                expected = hud.padFocus!.Navigator.Items.Select(c => c.SceneObject.Name).ToArray();
                Assert.Equal(new[] { "Reset", "Close" }, expected[^2..]);
                break;
        }
        s.Frames(2);
        Assert.Equal(screen, hud.Screen);
        // The first Tab only shows where the focus is (the first control), the next ones move it.
        Assert.Equal(expected, Walk(s));
        Assert.True(hud.padFocus!.RingShown);
        // The name field, met on the way, started and ended its editing as the focus passed.
        Assert.Null(UiSystem.Focused);
        // The walk ended on the first control, so one step back must wrap round to the last.
        s.Press(Key.Tab, shift: true);
        Assert.Equal(expected[^1], Focused(s));
        s.Press(Key.Tab, shift: true);
        // With a single control there is no last but one, and stepping back stays on it: hence ^1
        // instead of ^2.
        Assert.Equal(expected[expected.Length >= 2 ? ^2 : ^1], Focused(s));
    }

    [Fact]
    public void A_match_from_home_to_the_pause_and_back_home_with_the_keyboard_alone()
    {
        using var s = new HudScene();
        var hud = s.Hud;
        // Enter is pressed with no Tab before it, so Play must already be the control it acts on.
        s.Press(Key.Enter);
        Assert.Equal(HudScreen.Select, hud.Screen);
        // Tabs until the host button is reached instead of counting, since the number of hero
        // cards before it depends on the content. The limit of 12 ends a search that fails.
        for (int i = 0; i < 12 && Focused(s) != hud.hostButton!.SceneObject.Name; i++) s.Press(Key.Tab);
        s.Press(Key.Enter);
        s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);
        s.Press(Key.Escape);
        Assert.Equal(HudScreen.Pause, hud.Screen);
        // Four presses reach the quit button here and three reach home's exit button below; adding
        // or moving a button in either menu changes these counts.
        s.Press(Key.Down);
        s.Press(Key.Down);
        s.Press(Key.Down);
        s.Press(Key.Down);
        Assert.Equal(hud.quitButton!.SceneObject.Name, Focused(s));
        s.Press(Key.Enter);
        s.WaitUntil(() => hud.Screen == HudScreen.Home);
        // Home's Quit leaves the game.
        s.Press(Key.Down);
        s.Press(Key.Down);
        s.Press(Key.Down);
        Assert.Equal(hud.exitButton!.SceneObject.Name, Focused(s));
        Assert.False(Application.QuitRequested);
        // The quit request is static and would outlive this test, so it is reset even when the
        // assertion fails.
        try
        {
            s.Press(Key.Enter);
            Assert.True(Application.QuitRequested);
        }
        finally
        {
            Application.Reset();
        }
    }

    [Fact]
    public void Enter_in_the_address_field_joins_the_address_typed_and_escape_there_only_ends_the_editing()
    {
        using var s = new HudScene();
        var hud = s.Hud;
        hud.playButton!.Click();
        s.Frames(2);
        hud.joinScreenButton!.Click();
        s.Frames(2);
        for (int i = 0; i < 12 && Focused(s) != hud.addressField!.SceneObject.Name; i++) s.Press(Key.Tab);
        // Reaching the field with Tab already starts its editing, so the text can be typed without
        // pressing Enter first.
        Assert.True(hud.addressField!.IsFocused);
        hud.addressField.Text = "";
        s.Type("127.0.0.1");
        s.Press(Key.Escape);
        Assert.Equal(HudScreen.Join, hud.Screen);
        Assert.False(hud.addressField.IsFocused);

        // This Enter only takes up the editing that Escape ended, and no connection may start yet;
        // the next one, pressed while editing, joins.
        s.Press(Key.Enter);
        Assert.True(hud.addressField.IsFocused);
        Assert.DoesNotContain(GameSession.StatusConnecting, s.Status);
        s.Press(Key.Enter);
        Assert.Equal(GameSession.StatusConnecting, s.Status[^1]);
        // The text typed before Escape is still there: leaving the editing does not undo it.
        Assert.Equal("127.0.0.1", hud.addressField.Text);
    }
}
