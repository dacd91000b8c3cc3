using System.Runtime.InteropServices;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Desktop;

/// <summary>
/// Keeps the screen from blanking or locking while a match is played, as the session asks
/// (<see cref="Application.KeepScreenAwake"/>). Neither raylib nor GLFW offers this for a window (GLFW only
/// holds the screen saver off for a full-screen one on X11), so on X11 the screen saver's idle timer is reset
/// every little while, as a video player does; on Windows the system is told the display is needed while the
/// match lasts. Elsewhere (Wayland without X, macOS) nothing is done, and the log says so once.
/// </summary>
public static partial class ScreenAwake
{
    /// <summary>Seconds between two resets of the X screen saver's timer (screen savers wait minutes).</summary>
    public const double Period = 30.0;

    static nint s_Display;
    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static bool s_Tried, s_Unavailable, s_WindowsHeld;
    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static double s_NextReset;

    /// <summary>Resets done since start (the log and tests read it).</summary>
    [field: ProcessWide("belongs to the window and the machine, which live as long as the process")]
    public static int Resets { get; private set; }

    /// <summary>Once a frame: while a match is on and the game wants it, keeps the screen awake.</summary>
    public static void Update(double now)
    {
        bool wanted = Application.KeepScreenAwake && GameSession.Instance is { InGame: true };
        if (OperatingSystem.IsWindows())
        {
            HoldOnWindows(wanted);
            return;
        }
        if (!wanted)
        {
            // A new match pokes the timer at once.
            s_NextReset = 0;
            return;
        }
        if (s_Unavailable || now < s_NextReset) return;
        s_NextReset = now + Period;
        if (!s_Tried)
        {
            s_Tried = true;
            s_Display = OpenDisplay();
            if (s_Display == 0)
            {
                s_Unavailable = true;
                Log.Info("screen: no X display to keep awake; the system's own settings decide when it sleeps");
                return;
            }
            Log.Info("screen: kept awake during matches");
        }
        XResetScreenSaver(s_Display);
        XFlush(s_Display);
        Resets++;
    }

    static nint OpenDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        try
        {
            return XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    static void HoldOnWindows(bool wanted)
    {
        if (wanted == s_WindowsHeld) return;
        s_WindowsHeld = wanted;
        const uint Continuous = 0x80000000, DisplayRequired = 0x00000002, SystemRequired = 0x00000001;
        try
        {
            SetThreadExecutionState(wanted ? Continuous | DisplayRequired | SystemRequired : Continuous);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Closes the connection at the window's end.</summary>
    public static void Shutdown()
    {
        if (s_Display != 0) XCloseDisplay(s_Display);
        s_Display = 0;
        if (s_WindowsHeld) HoldOnWindows(false);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
