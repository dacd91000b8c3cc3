using System.Runtime.InteropServices;

namespace Morrowgate.Desktop;

/// <summary>
/// What the window needs, looked at before raylib opens it: raylib crashes inside its windowing library when
/// there is no display to open, so on Linux we ask X ourselves first and turn a missing display, a display that
/// does not answer or a Wayland session without X into one sentence for the player. What only opening the
/// window can tell (the driver's OpenGL version) is caught by <see cref="WindowStart"/>.
/// </summary>
public static class DisplayCheck
{
    const string Headless = "--headless runs a peer without a window";

    /// <summary>What stops the window from opening here, as one sentence, or none when it can be tried.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? $"morrowgate: a display is needed to open the window and there is none (DISPLAY and WAYLAND_DISPLAY are unset): start the game from a desktop session, or set DISPLAY; {Headless}"
                : $"morrowgate: this Wayland session offers no X display for the window (WAYLAND_DISPLAY is set, DISPLAY is not): install Xwayland (package xwayland) and log in again, or set DISPLAY; {Headless}";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "morrowgate: the X11 library libX11.so.6 is missing: install libx11-6 (the window also needs libgl1, libgl1-mesa-dri, libxrandr2, libxi6, libxcursor1 and libxinerama1)";
        try
        {
            if (!CanOpen(x11))
                return $"morrowgate: the display '{display}' cannot be opened (no X server answers there, or it refuses this user): start the game from the desktop session it belongs to, or fix DISPLAY; {Headless}";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "morrowgate: the OpenGL library libGL.so.1 is missing: install libgl1 and libgl1-mesa-dri (the window draws with OpenGL 3.3)";
        NativeLibrary.Free(gl);
        return null;
    }

    static unsafe bool CanOpen(IntPtr x11)
    {
        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // A null name means DISPLAY, exactly as the windowing library will read it.
        IntPtr connection = open(null);
        if (connection == IntPtr.Zero) return false;
        close(connection);
        return true;
    }
}
