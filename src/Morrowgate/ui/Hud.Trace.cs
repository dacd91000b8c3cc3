using System.Globalization;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// What the interface shows, told to the log when it changes: the screen on top, the room and phase, and once a
// screen has settled the window position of each of its buttons (scripts and window tests click them there).
public sealed partial class Hud
{
    const double SettleSeconds = 0.6;

    HudScreen m_TracedScreen = HudScreen.None;
    double m_ScreenSince;
    bool m_ButtonsTraced;
    int m_TracedWave = -1;
    GamePhase m_TracedPhase = (GamePhase)255;

    // A rectangle's centre in window pixels, y down, as the window system counts them.
    static void TraceAt(string kind, string name, string label, UiRect r) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "hud: {0} {1} '{2}' at {3:F0},{4:F0}", kind, name, label,
            r.X + r.Width * 0.5f, UiScreen.Height - (r.Y + r.Height * 0.5f)));

    void Trace()
    {
        var screen = Screen;
        if (screen != m_TracedScreen)
        {
            m_TracedScreen = screen;
            m_ScreenSince = GameTime.RealTime;
            m_ButtonsTraced = false;
            Log.Info("hud: screen " + screen.ToString());
        }
        else if (!m_ButtonsTraced && GameTime.RealTime - m_ScreenSince >= SettleSeconds)
        {
            m_ButtonsTraced = true;
            var buttons = CurrentButtons;
            for (int i = 0; i < buttons.Count; i++)
            {
                var element = buttons[i].GetComponent<UiElement>();
                // Text fields are told apart below.
                if (element == null || buttons[i] is not PushButton || !buttons[i].SceneObject.ActiveInHierarchy) continue;
                var r = element.ScreenRect;
                var label = buttons[i].SceneObject.GetComponentInChildren<UiText>()?.Text ?? "";
                TraceAt("button", buttons[i].SceneObject.Name, label, r);
            }
            if (addressField is { SceneObject.ActiveInHierarchy: true } && addressField.GetComponent<UiElement>() is { } field)
                TraceAt("field", addressField.SceneObject.Name, addressField.Text, field.ScreenRect);
        }

        var director = GameDirector.Instance;
        if (!m_InGame || director == null) return;
        int wave = director.Wave.Value;
        var phase = director.Phase.Value;
        if (wave == m_TracedWave && phase == m_TracedPhase) return;
        m_TracedWave = wave;
        m_TracedPhase = phase;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "hud: room {0}, phase {1}", wave, phase));
    }
}
