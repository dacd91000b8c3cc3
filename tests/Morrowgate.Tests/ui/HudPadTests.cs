/*
 * Drives the menus by writing to the shared InputState and ticking the scene by hand, so no real
 * device is needed. Pad plays one press and release, and Focused and Order read the outcome from
 * the hud's navigator as object names. The tests use these to compare the focus order of several
 * screens, to walk a session from home and back, and to see the hint follow the device in use.
 * Steps that start or leave a session are awaited, as they do not finish within one press.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The menus walked with a gamepad alone: focus order on each screen, A presses, B goes back, Start pauses.</summary>
[Collection(SceneCollection.Name)]
public sealed class HudPadTests
{
    /// <summary>
    /// One tick with the button held and one with it released, so a second call with the same
    /// button counts as a new press. The two frames after it let a change of screen settle before
    /// the caller looks.
    /// </summary>
    static void Pad(HudScene s, GamepadButton button)
    {
        var input = InputState.Current;
        foreach (var held in new[] { true, false })
        {
            input.BeginFrame();
            input.KeyboardPresent = true;
            input.GamepadPresent = true;
            input.SetGamepadButton(button, held);
            input.EndFrame();
            // As the desktop's feed does before each frame: the rectangles the focus steps between.
            UiSystem.Layout();
            Scene.Current.Tick(1f / 60f);
        }
        s.Frames(2);
    }

    /// <summary>
    /// Gives "none" when nothing has the focus, so a failed comparison shows a readable word.
    /// </summary>
    static string Focused(HudScene s) => s.Hud.padFocus!.Navigator.Focused?.SceneObject.Name ?? "none";

    static string[] Order(HudScene s) => s.Hud.padFocus!.Navigator.Items.Select(c => c.SceneObject.Name).ToArray();

    [Fact]
    public void Each_screen_gives_the_pad_its_buttons_in_reading_order_and_play_gives_none()
    {
        using var s = new HudScene();
        var hud = s.Hud;
        // Up on the first item must leave the focus on Play, as the next press shows by opening
        // the selection.
        Pad(s, GamepadButton.DPadUp);
        Assert.Equal(HudScreen.Home, hud.Screen);
        Assert.Equal(new[] { hud.playButton!, hud.homeSettingsButton!, hud.homeControlsButton!, hud.exitButton! }.Select(b => b.SceneObject.Name),
            Order(s));

        Pad(s, GamepadButton.FaceDown);
        Assert.Equal(HudScreen.Select, hud.Screen);
        int heroes = s.Session.config!.heroes!.Count;
        var select = Order(s);
        // One item for each hero, then Join, Host and Back: four heroes would give seven.
        Assert.Equal(heroes + 3, select.Length);
        Assert.Equal(new[] { hud.joinScreenButton!.SceneObject.Name, hud.hostButton!.SceneObject.Name, hud.backButton!.SceneObject.Name }, select[^3..]);
        Assert.Equal(select[0], Focused(s));

        hud.hostButton.Click();
        s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);
        s.Frames(2);
        Assert.Equal(new[] { hud.launchButton!.SceneObject.Name }, Order(s));

        Pad(s, GamepadButton.Start);
        Assert.Equal(HudScreen.Pause, hud.Screen);
        Assert.Equal(new[] { hud.resumeButton!, hud.pauseSettingsButton!, hud.pauseControlsButton!, hud.quitButton! }.Select(b => b.SceneObject.Name),
            Order(s));
        Assert.Equal(hud.resumeButton!.SceneObject.Name, Focused(s));

        // A second Start closes the pause, so that Launch can be clicked in the waiting room.
        Pad(s, GamepadButton.Start);
        hud.launchButton!.Click();
        s.WaitUntil(() => hud.Screen == HudScreen.Game);
        s.Frames(2);
        // In play the pad steers the hero, so it must find no button to focus and show no ring.
        Assert.Empty(Order(s));
        Assert.False(hud.padFocus!.RingShown);
    }

    [Fact]
    public void A_match_walked_with_the_pad_alone_from_home_to_the_pause_and_back_home()
    {
        using var s = new HudScene();
        var hud = s.Hud;
        // A presses the focused Play; B on the selection goes home; down then A opens the settings; B closes them.
        Pad(s, GamepadButton.FaceDown);
        Assert.Equal(HudScreen.Select, hud.Screen);
        Pad(s, GamepadButton.FaceRight);
        Assert.Equal(HudScreen.Home, hud.Screen);
        Pad(s, GamepadButton.DPadDown);
        Assert.Equal(hud.homeSettingsButton!.SceneObject.Name, Focused(s));
        Assert.True(hud.padFocus!.RingShown);
        Pad(s, GamepadButton.FaceDown);
        Assert.Equal(HudScreen.Settings, hud.Screen);
        Assert.Contains(hud.settingsPanel!.closeButton!.SceneObject.Name, Order(s));
        Assert.Contains(hud.settingsPanel.musicSlider!.SceneObject.Name, Order(s));
        Pad(s, GamepadButton.FaceRight);
        Assert.Equal(HudScreen.Home, hud.Screen);

        // Host from the selection by walking to its button.
        Pad(s, GamepadButton.DPadUp);
        // The focus was last seen on Settings, so Up brings it back to Play before this press.
        Pad(s, GamepadButton.FaceDown);
        // Up to six steps down, then six to the right, stopping once Host has the focus. The limit
        // of 12 turns an unreachable button into a failed assertion rather than an endless loop.
        for (int i = 0; i < 12 && Focused(s) != hud.hostButton!.SceneObject.Name; i++)
            Pad(s, i < 6 ? GamepadButton.DPadDown : GamepadButton.DPadRight);
        Assert.Equal(hud.hostButton!.SceneObject.Name, Focused(s));
        Pad(s, GamepadButton.FaceDown);
        s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);

        // B in the waiting room opens the pause (its way out); there down three times, A quits.
        Pad(s, GamepadButton.FaceRight);
        Assert.Equal(HudScreen.Pause, hud.Screen);
        // From Resume, three steps pass Settings and Controls and end on Quit.
        Pad(s, GamepadButton.DPadDown);
        Pad(s, GamepadButton.DPadDown);
        Pad(s, GamepadButton.DPadDown);
        Assert.Equal(hud.quitButton!.SceneObject.Name, Focused(s));
        Pad(s, GamepadButton.FaceDown);
        s.WaitUntil(() => hud.Screen == HudScreen.Home);
    }

    [Fact]
    public void The_hint_shows_the_controls_of_the_device_used_last()
    {
        using var s = new HudScene();
        s.Hud.hostButton!.Click();
        s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom);
        var hint = s.Hud.desktopHint!.GetComponent<UiText>()!;
        Assert.Equal(ControlHints.KeyboardMouse, hint.Text);
        Pad(s, GamepadButton.DPadUp);
        Assert.Equal(ControlHints.Gamepad, hint.Text);
        var input = InputState.Current;
        // Pad feeds buttons alone, so the key is fed here directly; its press must turn the hint
        // back.
        input.BeginFrame();
        input.SetKey(Key.W, true);
        input.EndFrame();
        Scene.Current.Tick(1f / 60f);
        s.Frames(1);
        Assert.Equal(ControlHints.KeyboardMouse, hint.Text);
    }
}
