namespace Morrowgate.Platform.Preferences;

/// <summary>
/// The preferences store the game reads and writes. It starts in memory; the desktop program installs a
/// <see cref="FilePreferences"/> before anything reads a setting, and calls <see cref="SaveIfDue"/> once per frame.
/// </summary>
public static class PreferenceStore
{
    static IPreferences s_Current = new MemoryPreferences();

    public static IPreferences Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Lets a coalesced write go out once its delay has passed; a bool check when nothing is pending.</summary>
    public static void SaveIfDue() => s_Current.SaveIfDue();

    /// <summary>Back to an empty in-memory store (tests, headless runs).</summary>
    public static void UseMemory() => s_Current = new MemoryPreferences();
}
