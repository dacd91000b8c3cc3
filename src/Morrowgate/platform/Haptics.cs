namespace Morrowgate.Platform;

/// <summary>Device vibration. Phones install a vibrator; the desktop has none, so a request only counts.</summary>
public static class Haptics
{
    /// <summary>What makes the device vibrate once; none on desktop and in headless runs.</summary>
    public static Action? Vibrator { get; set; }

    /// <summary>Whether this device can vibrate at all (the settings offer « Vibrations » only then).</summary>
    public static bool Available => Vibrator != null;

    /// <summary>Vibrations asked for since start-up (tests read it).</summary>
    public static int RequestCount { get; private set; }

    public static void Vibrate()
    {
        RequestCount++;
        Vibrator?.Invoke();
    }

    public static void Reset()
    {
        Vibrator = null;
        RequestCount = 0;
    }
}
