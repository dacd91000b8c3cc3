/*
 * Drives the controls screen inside a full HudScene: one test opens it from home and rebinds a
 * key, the other hosts, pauses and rebinds the pad's super button. Keys go through the scene's
 * Press, while pad buttons go through PadPress, which writes the shared InputState, feeds the
 * interface router and ticks the scene itself. Preferences and settings are static, so both tests
 * install a new in-memory store and reset the settings before opening the screen, then reset them
 * again as their last steps.
 */
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The controls screen, reached from home and from the pause, rebinding with the keyboard and the pad as a player would.</summary>
[Collection(SceneCollection.Name)]
public sealed class ControlsPanelTests
{
    static string Label(PushButton b) => b.SceneObject.GetComponentInChildren<UiText>()!.Text;

    /// <summary>
    /// Plays one press as two frames, held then released, so the button is up again when the next
    /// call starts. The router is fed between EndFrame and the tick, once the frame's state is
    /// complete.
    /// </summary>
    static void PadPress(HudScene s, GamepadButton button)
    {
        var input = InputState.Current;
        foreach (var held in new[] { true, false })
        {
            input.BeginFrame();
            input.KeyboardPresent = true;
            input.GamepadPresent = true;
            input.SetGamepadButton(button, held);
            input.EndFrame();
            UiInputRouter.Instance.Feed(input);
            Morrowgate.Platform.Scene.Current.Tick(1f / 60f);
        }
    }

    [Fact]
    public void From_home_a_key_is_rebound_by_pressing_it_a_taken_one_is_refused_and_escape_gives_up_waiting()
    {
        using var s = new HudScene();
        // The store is replaced before the reset, so that settings read from here on find nothing
        // an earlier test saved.
        PreferenceStore.Current = new MemoryPreferences();
        GameSettings.ResetStatics();
        var hud = s.Hud;
        hud.homeControlsButton!.Click();
        s.Frames(2);
        Assert.Equal(HudScreen.Controls, hud.Screen);
        var panel = hud.controlsPanel!;
        var up = panel.keyButtons[0]!;
        Assert.Equal("W", Label(up));

        up.Click();
        Assert.Equal("…", Label(up));
        Assert.Equal(ControlsPanel.Listening, panel.status!.Text);
        s.Press(Key.S);
        // A refused key leaves the panel waiting, which is why Z below needs no second click on
        // the button.
        Assert.StartsWith("S sert déjà à «\u00a0Reculer\u00a0»", panel.status.Text);
        Assert.True(panel.IsWaiting);
        s.Press(Key.Z);
        Assert.Equal("Z", Label(up));
        Assert.Equal(ControlsPanel.Saved, panel.status.Text);
        // Checked twice: the live binding, and the number saved under the action's preference key,
        // which is the enum value of the key.
        Assert.Equal(Key.Z, KeyBindings.KeyFor(GameAction.MoveUp));
        Assert.Equal((int)Key.Z, PreferenceStore.Current.GetInt("mg.key.moveUp"));

        // Escape while waiting only stops waiting; the next one closes the screen.
        panel.keyButtons[4]!.Click();
        s.Press(Key.Escape);
        Assert.Equal(HudScreen.Controls, hud.Screen);
        Assert.False(panel.IsWaiting);
        Assert.Equal("Espace", Label(panel.keyButtons[4]!));
        s.Press(Key.Escape);
        Assert.Equal(HudScreen.Home, hud.Screen);
        GameSettings.ResetStatics();
        PreferenceStore.UseMemory();
    }

    [Fact]
    public void From_the_pause_the_pads_super_button_is_rebound_with_the_pad_and_the_hint_follows()
    {
        using var s = new HudScene();
        PreferenceStore.Current = new MemoryPreferences();
        GameSettings.ResetStatics();
        var hud = s.Hud;
        hud.hostButton!.Click();
        s.WaitUntil(() => hud.Screen == HudScreen.WaitingRoom);
        s.PressEscape();
        hud.pauseControlsButton!.Click();
        s.Frames(2);
        Assert.Equal(HudScreen.Controls, hud.Screen);
        var super = hud.controlsPanel!.padButtons[0]!;
        Assert.Equal("X", Label(super));
        super.Click();
        PadPress(s, GamepadButton.FaceDown);
        // The refusal keeps the wait open here too, so the shoulder button is taken without
        // clicking again.
        Assert.Equal("Le bouton A sert aux menus\u00a0: choisis-en un autre.", hud.controlsPanel.status!.Text);
        PadPress(s, GamepadButton.RightShoulder);
        Assert.Equal("RB", Label(super));
        Assert.Equal(GamepadButton.RightShoulder, Morrowgate.Input.GamepadInput.SuperButton);
        // B now closes the screen, back to the pause.
        PadPress(s, GamepadButton.FaceRight);
        s.Frames(2);
        Assert.Equal(HudScreen.Pause, hud.Screen);
        // The hint is built from the current binding: RB takes the place of X.
        Assert.Contains("RB ou gâchette gauche\u00a0: super", ControlHints.For(InputDevice.Gamepad));
        GameSettings.ResetStatics();
        PreferenceStore.UseMemory();
    }
}
