namespace Morrowgate.Desktop;

/// <summary>Raylib crashes inside the windowing library when there is no display, so we look before we open a window.</summary>
public static class DisplayCheck
{
    public const string Message =
        "morrowgate: a display is needed to open the window (DISPLAY and WAYLAND_DISPLAY are unset); --headless runs a peer without a window";

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
