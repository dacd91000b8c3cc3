namespace Morrowgate.Platform;

/// <summary>What the game asks of the device: frame rate, vertical sync, screen sleep. The desktop program applies them.</summary>
public static class Application
{
    /// <summary>Frames per second to aim for; 0 or less means uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool VSync { get; set; }

    public static bool KeepScreenAwake { get; set; }

    /// <summary>True on phones and tablets; the desktop program leaves it false.</summary>
    public static bool IsMobile { get; set; }

    /// <summary>True when no window draws the scene (headless peers, tests, benchmarks).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>The player asked to leave the game (the home screen's Quit); the desktop program closes its window.</summary>
    public static bool QuitRequested { get; private set; }

    public static void RequestQuit() => QuitRequested = true;

    public static void Reset()
    {
        TargetFrameRate = 60;
        VSync = false;
        KeepScreenAwake = false;
        IsMobile = false;
        IsHeadless = true;
        QuitRequested = false;
    }
}
