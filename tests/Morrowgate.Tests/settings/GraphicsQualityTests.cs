/*
 * Exercises GraphicsQuality by applying levels, seeding the preference store and telling it what
 * multisampling the window has, then reading back Level, Current, the stored value, the notices
 * and the raised changes. That state is static, as are the scene, the platform flags and the
 * current store, so the constructor resets them and installs a memory store before a test body
 * runs, and Dispose resets them again. xUnit builds a new instance for each test case, so m_Prefs
 * and m_Changes start empty each time.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.Render;
using Morrowgate.Settings;
using Morrowgate.Tests.Platform;
using Xunit;

namespace Morrowgate.Tests.Settings;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, which matters here because these
/// tests change static state that another test would see.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GraphicsQualityTests : IDisposable
{
    readonly MemoryPreferences m_Prefs = new();
    /// <summary>
    /// Receives the level passed to each Changed event, in the order raised, so a test can check
    /// both the count and the sequence.
    /// </summary>
    readonly List<int> m_Changes = new();

    public GraphicsQualityTests()
    {
        Scene.Reset();
        Application.Reset();
        PreferenceStore.Current = m_Prefs;
        GraphicsQuality.ResetStatics();
        // Subscribed after the reset, so the list holds only what the test body itself causes.
        GraphicsQuality.Changed += m_Changes.Add;
    }

    public void Dispose()
    {
        Scene.Reset();
        SceneLighting.Reset();
        GraphicsQuality.ResetStatics();
        PreferenceStore.UseMemory();
        Application.Reset();
    }

    /// <summary>
    /// Pairs the level asked for with the complete options it must yield. The rows for 5 and -2
    /// repeat the options of 2 and 0, since a level outside 0 to 2 is clamped to the nearest end. A
    /// change to any option of a level has to be made here too.
    /// </summary>
    public static TheoryData<int, GraphicsOptions> Levels => new()
    {
        { 0, new GraphicsOptions(0, PostProcessing: false, Bloom: false, SunShadowMode.None, 1, 32f, SecondaryFx: false, DetailedCharacters: false, BakedStaticLight: true, ShadowMapSize: 0, PixelLitCharacters: false) },
        { 1, new GraphicsOptions(1, PostProcessing: true, Bloom: false, SunShadowMode.Soft, 2, 32f, SecondaryFx: true, DetailedCharacters: false, BakedStaticLight: false, ShadowMapSize: 1024, PixelLitCharacters: false) },
        { 2, new GraphicsOptions(2, PostProcessing: true, Bloom: true, SunShadowMode.Soft, 4, 32f, SecondaryFx: true, DetailedCharacters: true, BakedStaticLight: false, ShadowMapSize: 1536, PixelLitCharacters: true) },
        { 5, new GraphicsOptions(2, PostProcessing: true, Bloom: true, SunShadowMode.Soft, 4, 32f, SecondaryFx: true, DetailedCharacters: true, BakedStaticLight: false, ShadowMapSize: 1536, PixelLitCharacters: true) },
        { -2, new GraphicsOptions(0, PostProcessing: false, Bloom: false, SunShadowMode.None, 1, 32f, SecondaryFx: false, DetailedCharacters: false, BakedStaticLight: true, ShadowMapSize: 0, PixelLitCharacters: false) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_sets_its_options_and_is_stored_clamped(int asked, GraphicsOptions expected)
    {
        var sun = Directional("Moon");
        SceneLighting.Sun = sun;
        // A second directional light shows that the designated sun is picked by SceneLighting.Sun
        // and not by its kind. Its shadows start at None, so a level that wrongly turned them on
        // would show for 1 and 2.
        var other = Directional("Second moon");
        other.ShadowMode = LightShadows.None;
        GraphicsQuality.Apply(asked);

        // The designated sun's shadows follow the level; any other light is left as it was.
        Assert.Equal(expected.SunShadows == SunShadowMode.Soft ? LightShadows.Soft : LightShadows.None, sun.ShadowMode);
        Assert.Equal(LightShadows.None, other.ShadowMode);

        Assert.Equal(expected, GraphicsQuality.Current);
        Assert.Equal(expected.Level, GraphicsQuality.Level);
        Assert.Equal(expected.SecondaryFx, GraphicsQuality.SecondaryFx);
        // The store gets the clamped level and not the one asked for: asking for 5 must store 2.
        Assert.Equal(PreferenceValue.OfInt(expected.Level), m_Prefs.Values[GraphicsQuality.PrefKey]);
    }

    static Light Directional(string name)
    {
        var light = new SceneObject(name).AddComponent<Light>();
        light.Kind = LightKind.Directional;
        return light;
    }

    [Fact]
    public void Without_a_designated_sun_the_first_directional_light_takes_the_shadows_and_without_one_nothing_fails()
    {
        // The scene has no light at all yet, so this call passes simply by not throwing.
        GraphicsQuality.Apply(0);
        // Created before the directional light and left at its default kind, so a search that took
        // the first light of any kind would change it. Its shadows must still be Soft after level
        // 0.
        var point = new SceneObject("Lantern").AddComponent<Light>();
        var first = Directional("Moon");
        GraphicsQuality.Apply(0);
        Assert.Equal(LightShadows.None, first.ShadowMode);
        Assert.Equal(LightShadows.Soft, point.ShadowMode);
        GraphicsQuality.Apply(1);
        Assert.Equal(LightShadows.Soft, first.ShadowMode);
    }

    [Fact]
    public void Changed_is_raised_only_when_the_level_changes()
    {
        GraphicsQuality.Apply(1); // the first apply always changes the level (from −1)
        GraphicsQuality.Apply(1);
        GraphicsQuality.Apply(2);
        // Clamped to 2, which is already in force, so nothing is raised. The next call clamps to 0
        // and raises once, and the plain 0 after it is a repeat.
        GraphicsQuality.Apply(5);
        GraphicsQuality.Apply(-2);
        GraphicsQuality.Apply(0);

        Assert.Equal(new[] { 1, 2, 0 }, m_Changes);
    }

    [Fact]
    public void The_first_apply_announces_even_the_lowest_level()
    {
        // Works because the level starts at -1. If it started at 0, this call would count as no
        // change and listeners would hear nothing.
        GraphicsQuality.Apply(0);
        Assert.Equal(new[] { 0 }, m_Changes);
    }

    [Fact]
    public void Before_any_apply_the_scene_keeps_its_full_look()
    {
        // -1 means that no level has been applied. Until then the effects read as on, and nothing
        // has been written to the store.
        Assert.Equal(-1, GraphicsQuality.Level);
        Assert.True(GraphicsQuality.SecondaryFx);
        Assert.True(GraphicsQuality.Current.PostProcessing);
        Assert.False(m_Prefs.HasKey(GraphicsQuality.PrefKey));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void An_absent_stored_level_depends_on_the_device(bool mobile, int expected)
    {
        // With no stored level the device decides: 1 on mobile, 2 otherwise.
        Application.IsMobile = mobile;
        Assert.Equal(expected, GraphicsQuality.Stored);
        GraphicsQuality.ApplyStored();
        Assert.Equal(expected, GraphicsQuality.Level);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    public void A_stored_level_out_of_range_applies_and_stores_the_nearest_level(int stored, int applied)
    {
        // Written straight to the store, past the clamping in Apply. A stored 7 must come out as
        // level 2 and be rewritten as 2, while a stored 0 is a real choice and must not be taken
        // for an absent one.
        m_Prefs.SetInt(GraphicsQuality.PrefKey, stored);
        GraphicsQuality.ApplyStored();
        Assert.Equal(applied, GraphicsQuality.Level);
        Assert.Equal(applied, m_Prefs.GetInt(GraphicsQuality.PrefKey));
    }

    [Fact]
    public void A_stored_level_of_the_wrong_kind_counts_as_absent()
    {
        // A float 0 tells the two readings apart: taken as a number it would give level 0, but
        // counted as absent it gives the default of 2.
        m_Prefs.SetFloat(GraphicsQuality.PrefKey, 0f);
        Assert.Equal(2, GraphicsQuality.Stored);
    }

    [Fact]
    public void Without_a_window_nothing_waits_for_a_restart()
    {
        // NoteWindowCreated is not called, so there is no sample count for a level's wish to
        // differ from.
        for (int level = 0; level <= 2; level++)
        {
            GraphicsQuality.Apply(level);
            Assert.False(GraphicsQuality.RestartPending);
            Assert.Equal("", GraphicsQuality.PendingNotice);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Anti_aliasing_the_window_lacks_waits_for_the_next_start(int level, bool pending)
    {
        // The window has 4 samples, while levels 0, 1 and 2 wish for 1, 2 and 4. Only level 2
        // matches, so only the other two have to wait.
        GraphicsQuality.NoteWindowCreated(4);
        GraphicsQuality.Apply(level);

        Assert.Equal(pending, GraphicsQuality.RestartPending);
        Assert.Equal(pending ? "Prend effet au prochain démarrage" : "", GraphicsQuality.PendingNotice);
        // The rest of the level is in force at once.
        Assert.Equal(level, GraphicsQuality.Current.Level);
        Assert.Equal(level > 1, GraphicsQuality.Current.Bloom);
    }

    /// <summary>
    /// The wish is passed through the window's own mapping before it is compared. Level 1 wishes
    /// for 2, gets 4 and so matches the window, while level 0 stays at 1 and differs.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_window_that_offers_only_some_sample_counts_compares_what_it_could_get(int level, bool pending)
    {
        // A window with multisampling on or off, nothing between: any wish above 1 gets 4.
        GraphicsQuality.NoteWindowCreated(4, samples => samples > 1 ? 4 : 1);
        GraphicsQuality.Apply(level);
        Assert.Equal(pending, GraphicsQuality.RestartPending);
    }

    [Fact]
    public void The_next_start_notice_is_logged_once_per_wish()
    {
        using var log = new CapturedLog();
        // With 1 sample in the window, levels 1 and 2 both differ from it and only level 0
        // matches.
        GraphicsQuality.NoteWindowCreated(1);

        GraphicsQuality.Apply(2);
        GraphicsQuality.Apply(2);
        GraphicsQuality.Apply(5);
        GraphicsQuality.Apply(1);
        GraphicsQuality.Apply(0); // back to what the window has: nothing to say
        GraphicsQuality.Apply(2);

        // The first 2 logs x4, and its repeat and the clamped 5 add nothing. Level 1 logs x2,
        // level 0 is silent, and the last 2 logs x4 again because the wish had changed in between.
        var notices = log.Lines.Where(l => l.Contains("next start")).ToArray();
        Assert.Equal(3, notices.Length);
        Assert.Contains("x4", notices[0]);
        Assert.Contains("x2", notices[1]);
        Assert.Contains("x4", notices[2]);
        Assert.Empty(log.Warnings);
    }
}
