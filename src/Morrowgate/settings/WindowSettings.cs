using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;

namespace Morrowgate.Settings;

/// <summary>
/// The desktop window's size, position and mode in the preferences store, under keys of their own beside the
/// player's settings. Anything stored is brought back into range when read: a size below the smallest the
/// interface lays out in grows to it, a position far off any screen is forgotten, and a mode other than 1 is
/// a window.
/// </summary>
public static class WindowSettings
{
    public const string KWidth = "mg.windowWidth";
    public const string KHeight = "mg.windowHeight";
    public const string KX = "mg.windowX";
    public const string KY = "mg.windowY";
    public const string KFullscreen = "mg.fullscreen";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxSize = 16384;
    /// <summary>Positions beyond this, either way, are on no screen a desktop has.</summary>
    public const int MaxOffset = 32768;

    public static WindowPlacement Default => new(DefaultWidth, DefaultHeight, 0, 0, false, false);

    public static WindowPlacement Load(IPreferences prefs)
    {
        int width = Normalise(prefs.GetInt(KWidth, DefaultWidth), MinWidth);
        int height = Normalise(prefs.GetInt(KHeight, DefaultHeight), MinHeight);
        bool placed = prefs.GetInt(KX, int.MinValue) is var x && prefs.GetInt(KY, int.MinValue) is var y
            && Math.Abs((long)x) <= MaxOffset && Math.Abs((long)y) <= MaxOffset;
        bool fullscreen = prefs.GetInt(KFullscreen, 0) == 1;
        return new WindowPlacement(width, height, placed ? x : 0, placed ? y : 0, placed, fullscreen);
    }

    /// <summary>Stores the placement, normalised the way <see cref="Load"/> reads it.</summary>
    public static void Save(IPreferences prefs, WindowPlacement placement)
    {
        prefs.SetInt(KWidth, Normalise(placement.Width, MinWidth));
        prefs.SetInt(KHeight, Normalise(placement.Height, MinHeight));
        if (placement.HasPosition && Math.Abs((long)placement.X) <= MaxOffset && Math.Abs((long)placement.Y) <= MaxOffset)
        {
            prefs.SetInt(KX, placement.X);
            prefs.SetInt(KY, placement.Y);
        }
        prefs.SetInt(KFullscreen, placement.Fullscreen ? 1 : 0);
    }

    /// <summary>F11, or Enter pressed with Alt held, toggles full screen.</summary>
    public static bool FullscreenToggleRequested(InputState devices) =>
        devices.WasKeyPressed(Key.F11) || (devices.IsKeyHeld(Key.Alt) && devices.WasKeyPressed(Key.Enter));

    static int Normalise(int size, int min) => Math.Clamp(size, min, MaxSize);
}
