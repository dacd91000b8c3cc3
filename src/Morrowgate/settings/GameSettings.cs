using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;

namespace Morrowgate.Settings;

/// <summary>
/// The player's settings on this device. Each lives under a fixed key of the preferences store, is read once
/// per run on first use, normalised on the way in, written back at once on every change, and announced by
/// <see cref="Changed"/>. The frame-rate limit and the quality level act on the engine directly.
/// </summary>
public static class GameSettings
{
    public const string KMusic = "mg.musicVolume";
    public const string KSfx = "mg.sfxVolume";
    public const string KQuality = "mg.quality";
    public const string KFps = "mg.fpsLimit";
    public const string KShowFps = "mg.showFps";
    public const string KStick = "mg.stickScale";
    public const string KLeft = "mg.leftHanded";
    public const string KVibrate = "mg.vibrate";
    public const string KName = "mg.playerName";
    public const string KColorBlind = "mg.colorBlind";
    public const string KScreenShake = "mg.screenShake";
    public const string KInterfaceScale = "mg.interfaceScale";
    public const string KDynamicResolution = "mg.dynamicResolution";
    public const string KRenderScale = "mg.renderScale";

    public const float DefaultVolume = 0.8f;
    public const int DefaultQuality = 1;
    public const int DefaultFps = 60;
    public const float DefaultStickScale = 1f;
    public const string DefaultName = "Joueur";
    public const float MinStickScale = 0.7f;
    public const float MaxStickScale = 1.4f;

    /// <summary>The interface sizes on offer, in per cent of the layout's own size.</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly int[] InterfaceScales = { 100, 125, 150 };

    /// <summary>The world's fixed render scale, in percent of the window, when dynamic resolution is off.</summary>
    public const int MinRenderScale = 50;
    public const int MaxRenderScale = 100;

    /// <summary>Raised after every setter, even one that keeps the value, and by <see cref="ApplyAll"/>.</summary>
    public static event Action? Changed;

    static bool s_Loaded;
    static float s_Music, s_Sfx, s_StickScale;
    static int s_Quality, s_Fps;
    static bool s_ShowFps, s_Left, s_Vibrate, s_ColorBlind, s_ScreenShake, s_DynamicResolution;
    static int s_InterfaceScale, s_RenderScale;
    static string s_Name = DefaultName;
    static Action<int>? s_ApplyQuality;
    static bool s_QualityLookedUp;

    // How the quality hook is found; tests swap it to run the store without graphics.
    static Func<Action<int>?> s_FindQualityHook = FindGraphicsQuality;

    static IPreferences Prefs => PreferenceStore.Current;

    public static float MusicVolume
    {
        get { Load(); return s_Music; }
        set
        {
            Load();
            s_Music = NormaliseVolume(value);
            Prefs.SetFloat(KMusic, s_Music);
            Raise();
        }
    }

    public static float SfxVolume
    {
        get { Load(); return s_Sfx; }
        set
        {
            Load();
            s_Sfx = NormaliseVolume(value);
            Prefs.SetFloat(KSfx, s_Sfx);
            Raise();
        }
    }

    /// <summary>Graphics quality level, 0 to 2; setting it applies it at once.</summary>
    public static int Quality
    {
        get { Load(); return s_Quality; }
        set
        {
            Load();
            s_Quality = NormaliseQuality(value);
            Prefs.SetInt(KQuality, s_Quality);
            ApplyQuality();
            Raise();
        }
    }

    /// <summary>Frame-rate limit, 30 or 60; setting it applies it at once.</summary>
    public static int FpsLimit
    {
        get { Load(); return s_Fps; }
        set
        {
            Load();
            s_Fps = NormaliseFps(value);
            Prefs.SetInt(KFps, s_Fps);
            ApplyFps();
            Raise();
        }
    }

    /// <summary>The HUD's frame counter.</summary>
    public static bool ShowFps
    {
        get { Load(); return s_ShowFps; }
        set
        {
            Load();
            s_ShowFps = value;
            Prefs.SetInt(KShowFps, value ? 1 : 0);
            Raise();
        }
    }

    /// <summary>Size factor of the on-screen sticks, 0.7 to 1.4.</summary>
    public static float StickScale
    {
        get { Load(); return s_StickScale; }
        set
        {
            Load();
            s_StickScale = NormaliseStickScale(value);
            Prefs.SetFloat(KStick, s_StickScale);
            Raise();
        }
    }

    public static bool LeftHanded
    {
        get { Load(); return s_Left; }
        set
        {
            Load();
            s_Left = value;
            Prefs.SetInt(KLeft, value ? 1 : 0);
            Raise();
        }
    }

    public static bool Vibration
    {
        get { Load(); return s_Vibrate; }
        set
        {
            Load();
            s_Vibrate = value;
            Prefs.SetInt(KVibrate, value ? 1 : 0);
            Raise();
        }
    }

    /// <summary>
    /// Colours told apart by shape as well: warnings striped and orange, acid dotted and blue, allies marked,
    /// in hues that stay apart for the commonest colour blindness.
    /// </summary>
    public static bool ColorBlind
    {
        get { Load(); return s_ColorBlind; }
        set
        {
            Load();
            s_ColorBlind = value;
            Prefs.SetInt(KColorBlind, value ? 1 : 0);
            Raise();
        }
    }

    /// <summary>« Résolution dynamique »: the world's render scale follows the frame's budget (on by default).</summary>
    public static bool DynamicResolution
    {
        get { Load(); return s_DynamicResolution; }
        set
        {
            Load();
            s_DynamicResolution = value;
            Prefs.SetInt(KDynamicResolution, value ? 1 : 0);
            Raise();
        }
    }

    /// <summary>The world's render scale in percent when dynamic resolution is off, 50 to 100.</summary>
    public static int RenderScale
    {
        get { Load(); return s_RenderScale; }
        set
        {
            Load();
            s_RenderScale = NormaliseRenderScale(value);
            Prefs.SetInt(KRenderScale, s_RenderScale);
            Raise();
        }
    }

    /// <summary>Whether blows and blasts shake the camera.</summary>
    public static bool ScreenShake
    {
        get { Load(); return s_ScreenShake; }
        set
        {
            Load();
            s_ScreenShake = value;
            Prefs.SetInt(KScreenShake, value ? 1 : 0);
            Raise();
        }
    }

    /// <summary>The interface's size in per cent: 100, 125 or 150 (any other value goes to the nearest).</summary>
    public static int InterfaceScale
    {
        get { Load(); return s_InterfaceScale; }
        set
        {
            Load();
            s_InterfaceScale = NormaliseInterfaceScale(value);
            Prefs.SetInt(KInterfaceScale, s_InterfaceScale);
            Raise();
        }
    }

    /// <summary>Trimmed; a missing or blank name becomes "Joueur".</summary>
    public static string PlayerName
    {
        get { Load(); return s_Name; }
        set
        {
            Load();
            s_Name = NormaliseName(value);
            Prefs.SetString(KName, s_Name);
            Raise();
        }
    }

    /// <summary>Applies the frame-rate limit and the quality level, then raises <see cref="Changed"/>; the menus call it when they start.</summary>
    public static void ApplyAll()
    {
        Load();
        ApplyFps();
        ApplyQuality();
        Raise();
    }

    /// <summary>Vibrates the device once if the player allows it.</summary>
    public static void Vibrate()
    {
        if (Vibration) Haptics.Vibrate();
    }

    static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        var p = Prefs;
        s_Music = NormaliseVolume(p.GetFloat(KMusic, DefaultVolume));
        s_Sfx = NormaliseVolume(p.GetFloat(KSfx, DefaultVolume));
        s_Quality = NormaliseQuality(p.GetInt(KQuality, DefaultQuality));
        s_Fps = NormaliseFps(p.GetInt(KFps, DefaultFps));
        s_ShowFps = p.GetInt(KShowFps, 0) == 1;
        s_StickScale = NormaliseStickScale(p.GetFloat(KStick, DefaultStickScale));
        s_Left = p.GetInt(KLeft, 0) == 1;
        s_Vibrate = p.GetInt(KVibrate, 1) == 1;
        s_Name = NormaliseName(p.GetString(KName, DefaultName));
        s_ColorBlind = p.GetInt(KColorBlind, 0) == 1;
        s_ScreenShake = p.GetInt(KScreenShake, 1) == 1;
        s_InterfaceScale = NormaliseInterfaceScale(p.GetInt(KInterfaceScale, 100));
        s_DynamicResolution = p.GetInt(KDynamicResolution, 1) == 1;
        s_RenderScale = NormaliseRenderScale(p.GetInt(KRenderScale, MaxRenderScale));
    }

    static void ApplyFps()
    {
        // A vsync'd swap would override the cap (and pin it to the monitor's rate).
        Application.VSync = false;
        Application.TargetFrameRate = s_Fps;
    }

    static void ApplyQuality()
    {
        if (!s_QualityLookedUp)
        {
            s_QualityLookedUp = true;
            s_ApplyQuality = s_FindQualityHook();
        }
        s_ApplyQuality?.Invoke(s_Quality);
    }

    static void Raise() => Changed?.Invoke();

    /// <summary>The key bindings' own store announces its changes with the others.</summary>
    internal static void RaiseChanged() => Raise();

    static Action<int>? FindGraphicsQuality() => GraphicsQuality.Apply;

    // A hand-edited file can hold anything; values are brought into range when read as well as when set,
    // and a NaN (which no clamp removes) falls back to the default.
    static float NormaliseVolume(float v) => float.IsNaN(v) ? DefaultVolume : Math.Clamp(v, 0f, 1f);

    static float NormaliseStickScale(float v) => float.IsNaN(v) ? DefaultStickScale : Math.Clamp(v, MinStickScale, MaxStickScale);

    static int NormaliseQuality(int q) => Math.Clamp(q, 0, 2);

    static int NormaliseFps(int fps) => fps <= 30 ? 30 : 60;

    static int NormaliseInterfaceScale(int percent)
    {
        int best = InterfaceScales[0];
        foreach (int s in InterfaceScales)
            if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }

    static string NormaliseName(string? name) => string.IsNullOrWhiteSpace(name) ? DefaultName : name.Trim();

    static int NormaliseRenderScale(int percent) => Math.Clamp(percent, MinRenderScale, MaxRenderScale);

    /// <summary>
    /// The store's state at program start: not loaded, quality hook not looked up, no listeners.
    /// Start-up runs it before the first scene is built; nothing in the game calls it.
    /// </summary>
    internal static void ResetStatics()
    {
        s_Loaded = false;
        // What the store held is read again on first use; until then the values are a new process's.
        s_Music = s_Sfx = s_StickScale = 0f;
        s_Quality = s_Fps = s_InterfaceScale = s_RenderScale = 0;
        s_ShowFps = s_Left = s_Vibrate = s_ColorBlind = s_ScreenShake = false;
        s_Name = DefaultName;
        s_QualityLookedUp = false;
        s_ApplyQuality = null;
        s_FindQualityHook = FindGraphicsQuality;
        Changed = null;
        KeyBindings.ResetStatics();
    }

    /// <summary>Tests run the store as if the graphics module were missing (or with a spy) by swapping the look-up.</summary>
    internal static void SetQualityHookLookup(Func<Action<int>?> find)
    {
        s_FindQualityHook = find;
        s_QualityLookedUp = false;
        s_ApplyQuality = null;
    }
}
