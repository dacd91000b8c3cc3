using System.Runtime.InteropServices;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>A match keeps the X screen saver's idle timer from running out: the window resets it while a match is on.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ScreenAwakeTests
{
    [Fact]
    public void A_match_resets_the_screen_savers_idle_time_and_the_menus_leave_it_alone()
    {
        // A display of its own, which nothing else touches while the idle time is read.
        using var display = new VirtualDisplay();
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var probe = Idle.Open(display.Display!);
        Prerequisite.Require("display", probe != null, "the display has no screen saver extension to ask its idle time");
        using var idle = probe!;
        // Idle for a while first, so a reset shows.
        Wait.Until(() => idle.Milliseconds() >= 2500, TimeSpan.FromSeconds(10), pause: TimeSpan.FromMilliseconds(100));
        ulong before = idle.Milliseconds();
        Assert.True(before >= 2500, $"the display stayed busy ({before} ms idle)");

        // The menus only: the screen may sleep as the system decides.
        var menus = DesktopProcess.Run(display.Display, TimeSpan.FromMinutes(2), "--frames", "60");
        Assert.Equal(0, menus.ExitCode);
        ulong afterMenus = idle.Milliseconds();
        Assert.True(afterMenus > before, $"the menus reset the idle time ({before} ms, then {afterMenus} ms)");

        var match = DesktopProcess.Run(display.Display, TimeSpan.FromMinutes(2), "--host", "--listen", "127.0.0.1", "--port",
            TestPorts.Free().ToString(), "--frames", "120");
        Assert.Equal(0, match.ExitCode);
        Assert.Contains("screen: kept awake during matches", match.Stdout + match.Stderr);
        ulong afterMatch = idle.Milliseconds();
        Assert.True(afterMatch < afterMenus, $"idle {afterMenus} ms before the match, still {afterMatch} ms after it");
    }

    /// <summary>The X server's count of milliseconds since the last input, through its screen saver extension.</summary>
    sealed class Idle : IDisposable
    {
        readonly nint m_Display;
        readonly nint m_Info;

        Idle(nint display, nint info)
        {
            m_Display = display;
            m_Info = info;
        }

        public static Idle? Open(string name)
        {
            try
            {
                var display = XOpenDisplay(name);
                if (display == 0) return null;
                if (XScreenSaverQueryExtension(display, out _, out _) == 0)
                {
                    XCloseDisplay(display);
                    return null;
                }
                return new Idle(display, XScreenSaverAllocInfo());
            }
            catch (DllNotFoundException)
            {
                return null;
            }
        }

        public ulong Milliseconds()
        {
            XScreenSaverQueryInfo(m_Display, XDefaultRootWindow(m_Display), m_Info);
            // XScreenSaverInfo: window, state, kind, til_or_since, idle, event_mask (longs and ints, 64-bit).
            return (ulong)Marshal.ReadInt64(m_Info, 8 + 4 + 4 + 8);
        }

        public void Dispose()
        {
            XFree(m_Info);
            XCloseDisplay(m_Display);
        }

        [DllImport("libX11.so.6")]
        static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libX11.so.6")]
        static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        static extern nint XDefaultRootWindow(nint display);

        [DllImport("libX11.so.6")]
        static extern int XFree(nint data);

        [DllImport("libXss.so.1")]
        static extern int XScreenSaverQueryExtension(nint display, out int events, out int errors);

        [DllImport("libXss.so.1")]
        static extern nint XScreenSaverAllocInfo();

        [DllImport("libXss.so.1")]
        static extern int XScreenSaverQueryInfo(nint display, nint drawable, nint info);
    }
}
