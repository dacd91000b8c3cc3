/*
 * Checks the player's settings from three sides: what a getter makes of a stored value, what a
 * setter writes and announces, and what reaches the frame rate, graphics level and vibration. The
 * settings, the store and the engine values are all static, so the constructor puts each back to a
 * known state and Dispose undoes it. Tables of cases name a setting by its property, and Get and
 * Set turn that name into a real access. Values are cached on first read, so a test must write to
 * the store before it reads any setting, or reset the statics in between.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Morrowgate.Tests.Platform;
using Xunit;

namespace Morrowgate.Tests.Settings;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which the shared
/// static state requires.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Kept as a field so that tests can plant raw values in the store, and inspect it, without
    /// going through the settings.
    /// </summary>
    readonly MemoryPreferences m_Prefs = new();
    /// <summary>
    /// How many times the settings announced a change since the constructor subscribed.
    /// </summary>
    int m_Raised;

    /// <summary>
    /// The order matters at the end: resetting the settings drops their listeners, so Count has to
    /// subscribe after it. The store is replaced before any setting is read, because the first read
    /// fills the cache from whatever store is current.
    /// </summary>
    public GameSettingsTests()
    {
        Scene.Reset();
        Application.Reset();
        Haptics.Reset();
        PreferenceStore.Current = m_Prefs;
        GameSettings.ResetStatics();
        GraphicsQuality.ResetStatics();
        GameSettings.Changed += Count;
    }

    /// <summary>
    /// Drops the cached values and the listeners, this instance's Count among them, so that a later
    /// test neither sees these settings nor raises this counter.
    /// </summary>
    public void Dispose()
    {
        GameSettings.ResetStatics();
        GraphicsQuality.ResetStatics();
        PreferenceStore.UseMemory();
        Application.Reset();
    }

    void Count() => m_Raised++;

    // Every setting by the name of its property, so one table drives them all.
    static object Get(string property) => property switch
    {
        nameof(GameSettings.MusicVolume) => GameSettings.MusicVolume,
        nameof(GameSettings.SfxVolume) => GameSettings.SfxVolume,
        nameof(GameSettings.Quality) => GameSettings.Quality,
        nameof(GameSettings.FpsLimit) => GameSettings.FpsLimit,
        nameof(GameSettings.ShowFps) => GameSettings.ShowFps,
        nameof(GameSettings.StickScale) => GameSettings.StickScale,
        nameof(GameSettings.LeftHanded) => GameSettings.LeftHanded,
        nameof(GameSettings.Vibration) => GameSettings.Vibration,
        nameof(GameSettings.PlayerName) => GameSettings.PlayerName,
        nameof(GameSettings.ColorBlind) => GameSettings.ColorBlind,
        nameof(GameSettings.ScreenShake) => GameSettings.ScreenShake,
        nameof(GameSettings.InterfaceScale) => GameSettings.InterfaceScale,
        nameof(GameSettings.DynamicResolution) => GameSettings.DynamicResolution,
        nameof(GameSettings.RenderScale) => GameSettings.RenderScale,
        _ => throw new ArgumentException(property),
    };

    /// <summary>
    /// Unboxing needs the exact type, so a row for a float setting must say 1f: a boxed int would
    /// throw InvalidCastException. A null passes only for the player's name. A new setting needs a
    /// case here and in Get.
    /// </summary>
    static void Set(string property, object? value)
    {
        switch (property)
        {
            case nameof(GameSettings.MusicVolume): GameSettings.MusicVolume = (float)value!; break;
            case nameof(GameSettings.SfxVolume): GameSettings.SfxVolume = (float)value!; break;
            case nameof(GameSettings.Quality): GameSettings.Quality = (int)value!; break;
            case nameof(GameSettings.FpsLimit): GameSettings.FpsLimit = (int)value!; break;
            case nameof(GameSettings.ShowFps): GameSettings.ShowFps = (bool)value!; break;
            case nameof(GameSettings.StickScale): GameSettings.StickScale = (float)value!; break;
            case nameof(GameSettings.LeftHanded): GameSettings.LeftHanded = (bool)value!; break;
            case nameof(GameSettings.Vibration): GameSettings.Vibration = (bool)value!; break;
            case nameof(GameSettings.PlayerName): GameSettings.PlayerName = (string)value!; break;
            case nameof(GameSettings.ColorBlind): GameSettings.ColorBlind = (bool)value!; break;
            case nameof(GameSettings.ScreenShake): GameSettings.ScreenShake = (bool)value!; break;
            case nameof(GameSettings.InterfaceScale): GameSettings.InterfaceScale = (int)value!; break;
            case nameof(GameSettings.DynamicResolution): GameSettings.DynamicResolution = (bool)value!; break;
            case nameof(GameSettings.RenderScale): GameSettings.RenderScale = (int)value!; break;
            default: throw new ArgumentException(property);
        }
    }

    /// <summary>
    /// Has no case for bool because flags are stored as the integers 1 and 0, and the tables must
    /// list them that way.
    /// </summary>
    static PreferenceValue Stored(object value) => value switch
    {
        float f => PreferenceValue.OfFloat(f),
        int i => PreferenceValue.OfInt(i),
        string s => PreferenceValue.OfString(s),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// Unlike Stored, it passes over an unknown type in silence; the store would then stay empty
    /// and the test would see the default.
    /// </summary>
    void Write(string key, object raw)
    {
        switch (raw)
        {
            case float f: m_Prefs.SetFloat(key, f); break;
            case int i: m_Prefs.SetInt(key, i); break;
            case string s: m_Prefs.SetString(key, s); break;
        }
    }

    [Fact]
    public void An_empty_store_gives_the_defaults_and_writes_nothing()
    {
        Assert.Equal(0.8f, GameSettings.MusicVolume);
        Assert.Equal(0.8f, GameSettings.SfxVolume);
        Assert.Equal(1, GameSettings.Quality);
        Assert.Equal(60, GameSettings.FpsLimit);
        Assert.False(GameSettings.ShowFps);
        Assert.Equal(1f, GameSettings.StickScale);
        Assert.False(GameSettings.LeftHanded);
        Assert.True(GameSettings.Vibration);
        Assert.Equal("Joueur", GameSettings.PlayerName);
        Assert.False(GameSettings.ColorBlind);
        Assert.True(GameSettings.ScreenShake);
        Assert.Equal(100, GameSettings.InterfaceScale);
        Assert.True(GameSettings.DynamicResolution);
        Assert.Equal(100, GameSettings.RenderScale);

        // Reading a default must not save it, so all fourteen reads leave the store without a key.
        Assert.Empty(m_Prefs.Values);
        Assert.Equal(0, m_Raised);
    }

    /// <summary>
    /// Each row gives a key, its property, the raw stored value and what the getter must return. A
    /// value of the wrong type gives the default, as NaN does: the integer 1 as music volume reads
    /// 0.8. Numbers out of range go to the nearest end, 5 to 1 for a volume. Frame rates above 30
    /// become 60 and the rest 30. Interface scales go to the nearest of 100, 125 and 150, so 140
    /// reads 150. A flag is true only for 1: vibration is on by default, yet a stored 2 turns it
    /// off.
    /// </summary>
    public static TheoryData<string, string, object, object> Loaded => new()
    {
        { GameSettings.KMusic, nameof(GameSettings.MusicVolume), 0.3f, 0.3f },
        { GameSettings.KMusic, nameof(GameSettings.MusicVolume), 5f, 1f },
        { GameSettings.KMusic, nameof(GameSettings.MusicVolume), float.NaN, 0.8f },
        { GameSettings.KMusic, nameof(GameSettings.MusicVolume), 1, 0.8f }, // an integer is not a volume
        { GameSettings.KSfx, nameof(GameSettings.SfxVolume), -1f, 0f },
        { GameSettings.KSfx, nameof(GameSettings.SfxVolume), 0f, 0f },
        { GameSettings.KQuality, nameof(GameSettings.Quality), 0, 0 },
        { GameSettings.KQuality, nameof(GameSettings.Quality), 7, 2 },
        { GameSettings.KQuality, nameof(GameSettings.Quality), -1, 0 },
        { GameSettings.KQuality, nameof(GameSettings.Quality), 2f, 1 },
        { GameSettings.KFps, nameof(GameSettings.FpsLimit), 45, 60 },
        { GameSettings.KFps, nameof(GameSettings.FpsLimit), 25, 30 },
        { GameSettings.KFps, nameof(GameSettings.FpsLimit), 30, 30 },
        { GameSettings.KFps, nameof(GameSettings.FpsLimit), 31, 60 },
        { GameSettings.KFps, nameof(GameSettings.FpsLimit), int.MinValue, 30 },
        { GameSettings.KShowFps, nameof(GameSettings.ShowFps), 1, true },
        { GameSettings.KShowFps, nameof(GameSettings.ShowFps), 2, false },
        { GameSettings.KShowFps, nameof(GameSettings.ShowFps), -1, false },
        { GameSettings.KStick, nameof(GameSettings.StickScale), 2f, 1.4f },
        { GameSettings.KStick, nameof(GameSettings.StickScale), 0.1f, 0.7f },
        { GameSettings.KStick, nameof(GameSettings.StickScale), 1.2f, 1.2f },
        { GameSettings.KStick, nameof(GameSettings.StickScale), float.NaN, 1f },
        { GameSettings.KLeft, nameof(GameSettings.LeftHanded), 1, true },
        { GameSettings.KLeft, nameof(GameSettings.LeftHanded), 0, false },
        { GameSettings.KVibrate, nameof(GameSettings.Vibration), 0, false },
        { GameSettings.KVibrate, nameof(GameSettings.Vibration), 2, false },
        { GameSettings.KVibrate, nameof(GameSettings.Vibration), 1, true },
        { GameSettings.KName, nameof(GameSettings.PlayerName), "Ana", "Ana" },
        { GameSettings.KName, nameof(GameSettings.PlayerName), "  Ana ", "Ana" },
        { GameSettings.KName, nameof(GameSettings.PlayerName), "   ", "Joueur" },
        { GameSettings.KName, nameof(GameSettings.PlayerName), 5, "Joueur" },
        { GameSettings.KColorBlind, nameof(GameSettings.ColorBlind), 1, true },
        { GameSettings.KColorBlind, nameof(GameSettings.ColorBlind), 3, false },
        { GameSettings.KScreenShake, nameof(GameSettings.ScreenShake), 0, false },
        { GameSettings.KScreenShake, nameof(GameSettings.ScreenShake), 1, true },
        { GameSettings.KInterfaceScale, nameof(GameSettings.InterfaceScale), 125, 125 },
        { GameSettings.KInterfaceScale, nameof(GameSettings.InterfaceScale), 140, 150 },
        { GameSettings.KInterfaceScale, nameof(GameSettings.InterfaceScale), 900, 150 },
        { GameSettings.KInterfaceScale, nameof(GameSettings.InterfaceScale), -5, 100 },
        { GameSettings.KInterfaceScale, nameof(GameSettings.InterfaceScale), 1.5f, 100 },
        { GameSettings.KDynamicResolution, nameof(GameSettings.DynamicResolution), 0, false },
        { GameSettings.KDynamicResolution, nameof(GameSettings.DynamicResolution), 2, false },
        { GameSettings.KDynamicResolution, nameof(GameSettings.DynamicResolution), 1, true },
        { GameSettings.KRenderScale, nameof(GameSettings.RenderScale), 75, 75 },
        { GameSettings.KRenderScale, nameof(GameSettings.RenderScale), 10, 50 },
        { GameSettings.KRenderScale, nameof(GameSettings.RenderScale), 400, 100 },
        { GameSettings.KRenderScale, nameof(GameSettings.RenderScale), 0.75f, 100 },
    };

    [Theory]
    [MemberData(nameof(Loaded))]
    public void Stored_values_are_normalised_when_read(string key, string property, object raw, object expected)
    {
        // The store is written directly and before the first read, so the value has gone through
        // no setter and can only be corrected on loading.
        Write(key, raw);
        Assert.Equal(expected, Get(property));
        Assert.Equal(0, m_Raised);
    }

    /// <summary>
    /// Each row gives a property, its key, the value set and what must be stored, with flags as 1
    /// or 0. The rules match those for loading, with the edges tried closely: an interface scale of
    /// 112 goes to 100 and 113 to 125, either side of the midpoint 112.5. Positive infinity is
    /// clamped to 1, while NaN falls back to the default 0.8. The render scale is only limited to
    /// 50 to 100, not rounded to steps, so 60 stays 60.
    /// </summary>
    public static TheoryData<string, string, object?, object> Written => new()
    {
        { nameof(GameSettings.MusicVolume), GameSettings.KMusic, 0.25f, 0.25f },
        { nameof(GameSettings.MusicVolume), GameSettings.KMusic, 1.5f, 1f },
        { nameof(GameSettings.MusicVolume), GameSettings.KMusic, float.NaN, 0.8f },
        { nameof(GameSettings.SfxVolume), GameSettings.KSfx, -0.2f, 0f },
        { nameof(GameSettings.SfxVolume), GameSettings.KSfx, float.PositiveInfinity, 1f },
        { nameof(GameSettings.Quality), GameSettings.KQuality, 7, 2 },
        { nameof(GameSettings.Quality), GameSettings.KQuality, -1, 0 },
        { nameof(GameSettings.Quality), GameSettings.KQuality, 1, 1 },
        { nameof(GameSettings.FpsLimit), GameSettings.KFps, 31, 60 },
        { nameof(GameSettings.FpsLimit), GameSettings.KFps, 30, 30 },
        { nameof(GameSettings.FpsLimit), GameSettings.KFps, 0, 30 },
        { nameof(GameSettings.FpsLimit), GameSettings.KFps, 144, 60 },
        { nameof(GameSettings.ShowFps), GameSettings.KShowFps, true, 1 },
        { nameof(GameSettings.ShowFps), GameSettings.KShowFps, false, 0 },
        { nameof(GameSettings.StickScale), GameSettings.KStick, 0.5f, 0.7f },
        { nameof(GameSettings.StickScale), GameSettings.KStick, 1.2f, 1.2f },
        { nameof(GameSettings.StickScale), GameSettings.KStick, 9f, 1.4f },
        { nameof(GameSettings.LeftHanded), GameSettings.KLeft, true, 1 },
        { nameof(GameSettings.LeftHanded), GameSettings.KLeft, false, 0 },
        { nameof(GameSettings.Vibration), GameSettings.KVibrate, false, 0 },
        { nameof(GameSettings.Vibration), GameSettings.KVibrate, true, 1 },
        { nameof(GameSettings.PlayerName), GameSettings.KName, "  Ana  ", "Ana" },
        { nameof(GameSettings.PlayerName), GameSettings.KName, "\tÉlodie la Brave\n", "Élodie la Brave" },
        { nameof(GameSettings.PlayerName), GameSettings.KName, "", "Joueur" },
        { nameof(GameSettings.PlayerName), GameSettings.KName, "   ", "Joueur" },
        { nameof(GameSettings.PlayerName), GameSettings.KName, null, "Joueur" },
        { nameof(GameSettings.ColorBlind), GameSettings.KColorBlind, true, 1 },
        { nameof(GameSettings.ScreenShake), GameSettings.KScreenShake, false, 0 },
        { nameof(GameSettings.InterfaceScale), GameSettings.KInterfaceScale, 150, 150 },
        { nameof(GameSettings.InterfaceScale), GameSettings.KInterfaceScale, 112, 100 },
        { nameof(GameSettings.InterfaceScale), GameSettings.KInterfaceScale, 113, 125 },
        { nameof(GameSettings.DynamicResolution), GameSettings.KDynamicResolution, false, 0 },
        { nameof(GameSettings.DynamicResolution), GameSettings.KDynamicResolution, true, 1 },
        { nameof(GameSettings.RenderScale), GameSettings.KRenderScale, 60, 60 },
        { nameof(GameSettings.RenderScale), GameSettings.KRenderScale, 20, 50 },
        { nameof(GameSettings.RenderScale), GameSettings.KRenderScale, 150, 100 },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_setter_stores_the_normalised_value_at_once_and_raises_once(string property, string key, object? raw, object stored)
    {
        // Stays -1 if the event is not raised, becomes 0 if it is raised before the store holds
        // the right value, and 1 if after.
        int raisedWhenStored = -1;
        GameSettings.Changed += () => raisedWhenStored = m_Prefs.Values.TryGetValue(key, out var v) && v.Equals(Stored(stored)) ? 1 : 0;

        Set(property, raw);

        // Compares the type along with the value, so a flag or level saved as a float would fail.
        Assert.Equal(Stored(stored), m_Prefs.Values[key]);
        Assert.Equal(1, m_Raised);
        Assert.Equal(1, raisedWhenStored); // listeners see the store already written
        object inMemory = Get(property);
        // The getter gives a bool for a flag while the table holds its stored integer, so true is
        // turned into 1 before comparing.
        Assert.Equal(stored, inMemory is bool b ? (b ? 1 : 0) : inMemory);
    }

    [Fact]
    public void Every_setter_raises_even_when_the_value_does_not_change()
    {
        string[] properties =
        {
            nameof(GameSettings.MusicVolume), nameof(GameSettings.SfxVolume), nameof(GameSettings.Quality),
            nameof(GameSettings.FpsLimit), nameof(GameSettings.ShowFps), nameof(GameSettings.StickScale),
            nameof(GameSettings.LeftHanded), nameof(GameSettings.Vibration), nameof(GameSettings.PlayerName),
            nameof(GameSettings.ColorBlind), nameof(GameSettings.ScreenShake), nameof(GameSettings.InterfaceScale),
            nameof(GameSettings.DynamicResolution), nameof(GameSettings.RenderScale),
        };
        // Writes each setting's own current value back. A setter that skipped equal values would
        // leave the count short of fourteen.
        foreach (var p in properties) Set(p, Get(p));
        Assert.Equal(properties.Length, m_Raised);
    }

    [Fact]
    public void The_keys_are_the_fixed_names()
    {
        // The values do not matter here, only that each setter writes its key. Existing players'
        // files are read by these names, so renaming one would lose what they had chosen.
        GameSettings.MusicVolume = 0.5f;
        GameSettings.SfxVolume = 0.5f;
        GameSettings.Quality = 0;
        GameSettings.FpsLimit = 30;
        GameSettings.ShowFps = true;
        GameSettings.StickScale = 1.1f;
        GameSettings.LeftHanded = true;
        GameSettings.Vibration = false;
        GameSettings.PlayerName = "Ana";

        // Nine setters give ten keys, because setting the quality also makes the graphics code
        // store its own level. The ordinal sort puts the capital G before the lower-case names.
        // Settings that were not set leave no key.
        Assert.Equal(new[]
        {
            "Graphics.Level", "mg.fpsLimit", "mg.leftHanded", "mg.musicVolume", "mg.playerName",
            "mg.quality", "mg.sfxVolume", "mg.showFps", "mg.stickScale", "mg.vibrate",
        }, m_Prefs.Values.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void The_frame_rate_limit_caps_the_engine_and_turns_vsync_off()
    {
        // Both engine values start out different from what the limit would apply, so the test can
        // tell whether anything touched them.
        Application.VSync = true;
        Application.TargetFrameRate = 0;
        m_Prefs.SetInt(GameSettings.KFps, 30);

        Assert.Equal(30, GameSettings.FpsLimit);
        Assert.True(Application.VSync); // reading applies nothing
        Assert.Equal(0, Application.TargetFrameRate);

        // 45 is above 30, so the engine receives the corrected 60 and not the number asked for.
        GameSettings.FpsLimit = 45;
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Application.VSync);

        // Turned on again so that the second setter has to turn it off itself and can't pass on
        // the effect of the first.
        Application.VSync = true;
        GameSettings.FpsLimit = 12;
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.False(Application.VSync);
    }

    [Fact]
    public void Apply_all_applies_the_stored_frame_rate_and_quality_then_raises_once()
    {
        // Planted in the store, not set, so that nothing is applied until ApplyAll runs; 25 must
        // reach the engine as 30.
        m_Prefs.SetInt(GameSettings.KFps, 25);
        m_Prefs.SetInt(GameSettings.KQuality, 0);
        Application.VSync = true;
        // Neither a real level nor the -1 of a level not yet applied, so it remains only if the
        // listener was not called.
        int levelWhenRaised = -5;
        GameSettings.Changed += () => levelWhenRaised = GraphicsQuality.Level;

        GameSettings.ApplyAll();

        Assert.Equal(30, Application.TargetFrameRate);
        Assert.False(Application.VSync);
        Assert.Equal(0, GraphicsQuality.Level);
        // The level was already in force when listeners were called, so they may rely on it.
        Assert.Equal(0, levelWhenRaised);
        // One announcement covers the whole call, not one for each setting applied.
        Assert.Equal(1, m_Raised);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Quality_is_applied_through_the_graphics_levels(int asked, int applied)
    {
        GameSettings.Quality = asked;

        Assert.Equal(applied, GraphicsQuality.Level);
        // The level is stored under two keys, the graphics code's and the settings' own, and both
        // must hold the corrected value. The fallback of -9 is no level, so a missing key fails
        // instead of passing by chance.
        Assert.Equal(applied, m_Prefs.GetInt(GraphicsQuality.PrefKey, -9));
        Assert.Equal(applied, m_Prefs.GetInt(GameSettings.KQuality, -9));
    }

    [Fact]
    public void Without_the_graphics_hook_quality_is_still_stored_and_announced()
    {
        // Counts how often the settings look for the graphics hook, which this test makes them not
        // find.
        int lookups = 0;
        GameSettings.SetQualityHookLookup(() => { lookups++; return null; });

        GameSettings.Quality = 0;
        GameSettings.Quality = 2;
        GameSettings.ApplyAll();

        Assert.Equal(2, m_Prefs.GetInt(GameSettings.KQuality));
        // Two setters and one ApplyAll, each raising once although there was no hook to call.
        Assert.Equal(3, m_Raised);
        // Still the -1 left by the reset, since without the hook nothing reached the graphics
        // code; for the same reason its key is absent below.
        Assert.Equal(-1, GraphicsQuality.Level);
        Assert.False(m_Prefs.HasKey(GraphicsQuality.PrefKey));
        Assert.Equal(1, lookups); // looked up once per run, found or not
    }

    [Fact]
    public void Values_are_read_once_per_run_until_the_statics_are_reset()
    {
        // This first read loads every setting, not just the frame rate. That is why the name
        // written below is not seen either, although the name itself had not been read before.
        Assert.Equal(60, GameSettings.FpsLimit);
        m_Prefs.SetInt(GameSettings.KFps, 30);
        m_Prefs.SetString(GameSettings.KName, "Ana");
        Assert.Equal(60, GameSettings.FpsLimit);
        Assert.Equal("Joueur", GameSettings.PlayerName);

        GameSettings.ResetStatics();
        // A setter is the first access after the reset, so it must load the other settings from
        // the store as a getter would. It also raises the event, which shows that Count is no
        // longer subscribed.
        GameSettings.MusicVolume = 0.1f;

        Assert.Equal(30, GameSettings.FpsLimit);
        Assert.Equal("Ana", GameSettings.PlayerName);
        Assert.Equal(0, m_Raised); // the reset dropped every listener
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Vibrate_follows_the_setting(bool allowed, int vibrations)
    {
        int felt = 0;
        Haptics.Vibrator = () => felt++;
        GameSettings.Vibration = allowed;

        GameSettings.Vibrate();

        Assert.Equal(vibrations, felt);
        Assert.Equal(vibrations, Haptics.RequestCount);
    }

    [Fact]
    public void Settings_survive_a_restart_through_the_file_store()
    {
        // Disposed in reverse order at the end of the test: first the log capture, then the
        // folder.
        using var folder = new TempConfigFolder();
        using var log = new CapturedLog();
        PreferenceStore.Current = new FilePreferences(folder.Path);
        GameSettings.MusicVolume = 0.3f;
        GameSettings.Quality = 0;
        GameSettings.FpsLimit = 30;
        GameSettings.LeftHanded = true;
        GameSettings.PlayerName = " Élodie ";
        // Saved before the second store is created, as the folder is all the two runs share.
        PreferenceStore.Current.Save();

        // A new run: a fresh store from the same folder and the statics as at start-up.
        PreferenceStore.Current = new FilePreferences(folder.Path);
        // Without this reset the getters would answer from the cache and the test would pass
        // without reading the file at all.
        GameSettings.ResetStatics();
        GraphicsQuality.ResetStatics();

        Assert.Equal(0.3f, GameSettings.MusicVolume);
        Assert.Equal(0, GameSettings.Quality);
        // Read from the graphics code's own key, which has to survive the restart as well.
        Assert.Equal(0, GraphicsQuality.Stored);
        Assert.Equal(30, GameSettings.FpsLimit);
        Assert.True(GameSettings.LeftHanded);
        Assert.Equal("Élodie", GameSettings.PlayerName);
        // Reading the saved file back must not log a warning, so values that came out right by
        // falling back to a default with a warning would still fail.
        Assert.Empty(log.Warnings);
    }
}
