using System.Numerics;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Raylib_cs;

namespace Morrowgate.Desktop;

/// <summary>
/// The window as the player left it: opened at the stored size and position, in full screen if it was, and
/// remembered again whenever it is moved, resized or switched (F11 or Alt+Enter). Full screen is a borderless
/// window over the whole monitor, so switching never changes the monitor's mode. The interface lays itself out
/// against the window's size every frame, so it follows.
/// </summary>
public sealed class WindowMode
{
    readonly bool m_Remember;
    WindowPlacement m_Placement;
    bool m_Fullscreen;

    /// <summary>The placement to open with: the stored one, or the default when nothing is remembered (screenshots).</summary>
    public WindowMode(bool remember)
    {
        m_Remember = remember;
        m_Placement = remember ? WindowSettings.Load(PreferenceStore.Current) : WindowSettings.Default;
    }

    public int Width => m_Placement.Width;
    public int Height => m_Placement.Height;

    /// <summary>Right after the window opened: its smallest size, its place and its mode.</summary>
    public void Apply()
    {
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (m_Placement.HasPosition && OnSomeMonitor(m_Placement.X, m_Placement.Y))
            Raylib.SetWindowPosition(m_Placement.X, m_Placement.Y);
        if (m_Placement.Fullscreen) Toggle();
    }

    /// <summary>Each frame, after the devices were read.</summary>
    public void Update()
    {
        if (WindowSettings.FullscreenToggleRequested(InputState.Current)) Toggle();
        if (!m_Remember) return;
        if (!m_Fullscreen && !Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized())
        {
            var position = Raylib.GetWindowPosition();
            m_Placement = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)position.X, (int)position.Y,
                true, false);
        }
        var stored = m_Placement with { Fullscreen = m_Fullscreen };
        // The store skips values it already holds, so a still window writes nothing.
        WindowSettings.Save(PreferenceStore.Current, stored);
    }

    void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        m_Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    // A window restored on a monitor since unplugged would open out of sight.
    static bool OnSomeMonitor(int x, int y)
    {
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            var corner = origin + new Vector2(Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (x + 64 >= origin.X && x < corner.X - 64 && y >= origin.Y && y < corner.Y - 64) return true;
        }
        return false;
    }
}
