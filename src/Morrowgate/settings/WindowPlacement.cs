namespace Morrowgate.Settings;

/// <summary>
/// Where the desktop window goes: its windowed size and position (none lets the system place it) and whether it
/// fills the screen. The windowed size is kept while in full screen, so leaving it returns to that window.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int X, int Y, bool HasPosition, bool Fullscreen);
