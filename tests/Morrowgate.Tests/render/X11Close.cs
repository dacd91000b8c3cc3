using System.Runtime.InteropServices;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The close button of a window, without a window manager: the WM_DELETE_WINDOW client message a window manager
/// sends when its title bar's cross is pressed, sent through libX11 (which the display's tools already need).
/// </summary>
public static class X11Close
{
    const int ClientMessage = 33;
    const int EventSize = 192;

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, IntPtr e);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public static void Send(string displayName, ulong window)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {displayName}");
        var e = Marshal.AllocHGlobal(EventSize);
        try
        {
            for (int i = 0; i < EventSize; i += 8) Marshal.WriteInt64(e, i, 0);
            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window, message_type, format, data.
            Marshal.WriteInt32(e, 0, ClientMessage);
            Marshal.WriteInt32(e, 16, 1);
            Marshal.WriteIntPtr(e, 24, display);
            Marshal.WriteInt64(e, 32, (long)window);
            Marshal.WriteInt64(e, 40, (long)XInternAtom(display, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(e, 48, 32);
            Marshal.WriteInt64(e, 56, (long)XInternAtom(display, "WM_DELETE_WINDOW", false));
            XSendEvent(display, window, false, 0, e);
            XFlush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
            XCloseDisplay(display);
        }
    }
}
