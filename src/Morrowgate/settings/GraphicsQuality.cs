using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.Render;

namespace Morrowgate.Settings;

/// <summary>
/// Three levels of rendering cost: 0 (lowest), 1 and 2 (highest). <see cref="Apply"/> sets the options the
/// renderer reads (<see cref="Current"/>), remembers the level under <see cref="PrefKey"/> and announces a change.
/// </summary>
public static class GraphicsQuality
{
    public const string PrefKey = "Graphics.Level";

    /// <summary>Shown next to the quality choice while the window's anti-aliasing differs from the level's.</summary>
    public const string RestartNotice = "Prend effet au prochain démarrage";

    public const float ShadowDistance = 32f;

    /// <summary>Texels along a side of the sun's shadow map at levels 1 and 2 (soft at both, softest at 2).</summary>
    public const int ShadowMapSize = 1024;
    public const int TopShadowMapSize = 1536;

    // Before any level is applied the scene keeps its authored look: everything on.
    static readonly GraphicsOptions s_Unapplied = OptionsFor(2) with { Level = -1 };

    static int s_Level = -1;
    static GraphicsOptions s_Current = s_Unapplied;
    static int s_WindowSamples;
    static Func<int, int>? s_WindowSamplesFor;
    static int s_NoticeLoggedFor;

    /// <summary>Raised with the new level when <see cref="Apply"/> changes <see cref="Level"/>.</summary>
    public static event Action<int>? Changed;

    /// <summary>The level in force; −1 until the first <see cref="Apply"/>.</summary>
    public static int Level => s_Level;

    /// <summary>The options in force, read by the renderer every frame.</summary>
    public static GraphicsOptions Current => s_Current;

    /// <summary>Secondary particle effects play at levels 1 and 2, and before any level was applied.</summary>
    public static bool SecondaryFx => s_Level != 0;

    /// <summary>The last applied level kept across runs; when absent, 1 on a phone and 2 elsewhere.</summary>
    public static int Stored => PreferenceStore.Current.GetInt(PrefKey, Application.IsMobile ? 1 : 2);

    /// <summary>
    /// The level in force asks for anti-aliasing the window was not made with; it takes effect at the next start
    /// (the desktop program makes its window for the player's chosen level). Always false without a window.
    /// </summary>
    public static bool RestartPending =>
        s_WindowSamples > 0 && s_Level >= 0 && Achievable(s_Current.AntiAliasingSamples) != s_WindowSamples;

    /// <summary><see cref="RestartNotice"/> while <see cref="RestartPending"/>, else empty: the settings panel shows it as is.</summary>
    public static string PendingNotice => RestartPending ? RestartNotice : "";

    /// <summary>What one level sets. Levels above 2 act as 2 and below 0 as 0.</summary>
    public static GraphicsOptions OptionsFor(int level) => new(
        Level: Math.Clamp(level, 0, 2),
        PostProcessing: level > 0,
        Bloom: level > 1,
        SunShadows: level < 1 ? SunShadowMode.None : SunShadowMode.Soft,
        AntiAliasingSamples: level < 1 ? 1 : level == 1 ? 2 : 4,
        ShadowDistance: ShadowDistance,
        SecondaryFx: level > 0,
        DetailedCharacters: level > 1,
        BakedStaticLight: level < 1,
        ShadowMapSize: level < 1 ? 0 : level == 1 ? ShadowMapSize : TopShadowMapSize,
        PixelLitCharacters: level > 1);

    /// <summary>
    /// Applies a level (clamped to [0, 2]) and stores it. Applying the level in force again raises nothing but
    /// reapplies every option, which a new scene needs.
    /// </summary>
    public static void Apply(int level)
    {
        int old = s_Level;
        int l = Math.Clamp(level, 0, 2);
        s_Level = l;
        PreferenceStore.Current.SetInt(PrefKey, l);
        s_Current = OptionsFor(level);
        // The scene's sun (or its first directional light) casts soft shadows from level 1 up, none below.
        var sun = Light.FindSun();
        if (sun != null) sun.ShadowMode = level < 1 ? LightShadows.None : LightShadows.Soft;
        NoteRestart();
        if (l != old) Changed?.Invoke(l);
    }

    /// <summary>Applies the stored level; the program runs it once, right after the first scene has been built.</summary>
    public static void ApplyStored() => Apply(Stored);

    /// <summary>
    /// The desktop program tells which anti-aliasing its window was made with (1 = none). When the window can only
    /// offer some sample counts, <paramref name="achievable"/> maps a level's wish to what a new window would get,
    /// so that a wish the window already meets is not reported as pending. 0 forgets the window.
    /// </summary>
    public static void NoteWindowCreated(int antiAliasingSamples, Func<int, int>? achievable = null)
    {
        s_WindowSamples = Math.Max(0, antiAliasingSamples);
        s_WindowSamplesFor = achievable;
        s_NoticeLoggedFor = 0;
        if (s_Level >= 0) NoteRestart();
    }

    static int Achievable(int samples) => s_WindowSamplesFor?.Invoke(samples) ?? samples;

    // Logs once per wish, not on every reapply of the same level.
    static void NoteRestart()
    {
        if (!RestartPending)
        {
            s_NoticeLoggedFor = 0;
            return;
        }
        int wanted = s_Current.AntiAliasingSamples;
        if (wanted == s_NoticeLoggedFor) return;
        s_NoticeLoggedFor = wanted;
        Log.Info($"graphics level {s_Level}: anti-aliasing x{wanted} takes effect at the next start (the window has x{s_WindowSamples})");
    }

    /// <summary>Back to the state at program start: no level applied, no listeners, no window known.</summary>
    internal static void ResetStatics()
    {
        s_Level = -1;
        s_Current = s_Unapplied;
        s_WindowSamples = 0;
        s_WindowSamplesFor = null;
        s_NoticeLoggedFor = 0;
        Changed = null;
    }
}
