using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The menus on a gamepad: each screen's buttons in their reading order take the focus, B goes back where there
// is a menu to leave, Start pauses a match; and the in-game reminder shows the controls of the device used last.
public sealed partial class Hud
{
    public PadFocus? padFocus;

    InputDevice m_HintDevice = (InputDevice)(-1);

    void InitializePad()
    {
        if (padFocus == null) return;
        padFocus.ControlsProvider = PadControls;
        padFocus.RootProvider = PadRoot;
        padFocus.BackPressed += PadBack;
        padFocus.PausePressed += PadPause;
        // While the controls screen waits for a key or a button, they are its answer, not a move of the focus.
        padFocus.Suspended = () => controlsPanel is { IsOpen: true, TookInputThisFrame: true };
    }

    /// <summary>The controls the pad walks on the screen on top, in order; none in play (no menu open) and on the settings.</summary>
    public IReadOnlyList<Component>? PadControls() => Screen switch
    {
        HudScreen.Game or HudScreen.Settings or HudScreen.Controls or HudScreen.None => null,
        _ => CurrentButtons,
    };

    // The settings and the controls have no list of their own: the pad walks their controls as the tree holds them.
    SceneObject? PadRoot() => Screen switch
    {
        HudScreen.Settings when settingsPanel != null => settingsPanel.content?.SceneObject ?? settingsPanel.SceneObject,
        HudScreen.Controls when controlsPanel != null => controlsPanel.content?.SceneObject ?? controlsPanel.SceneObject,
        _ => null,
    };

    // B leaves a menu; in play it does nothing (Start pauses).
    void PadBack()
    {
        if (Screen is HudScreen.Game or HudScreen.None) return;
        Back();
    }

    void PadPause()
    {
        if (!m_InGame) return;
        if (settingsPanel != null && settingsPanel.IsOpen) settingsPanel.Hide();
        controlsPanel?.Hide();
        SetShown(pausePanel, !Shown(pausePanel));
    }

    // A key or button bound anew retexts the hint.
    void ForgetHint() => m_HintDevice = (InputDevice)(-1);

    void UpdateHint()
    {
        var device = InputState.Current.LastDevice;
        if (device == m_HintDevice || desktopHint == null) return;
        m_HintDevice = device;
        var text = desktopHint.GetComponent<UiText>();
        if (text != null) text.Text = ControlHints.For(device);
    }
}
