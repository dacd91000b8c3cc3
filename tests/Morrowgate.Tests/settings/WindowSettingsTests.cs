/*
 * Checks that WindowSettings saves and loads a window placement, repairs bad stored values and
 * recognises the full-screen shortcut. Each test hands its own MemoryPreferences or InputState to
 * the methods, so there is no static state to reset and no shared collection. Repairs are checked
 * by planting raw values under the literal keys, loading, and comparing the whole WindowPlacement.
 */
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Xunit;

namespace Morrowgate.Tests.Settings;

public sealed class WindowSettingsTests
{
    /// <summary>
    /// In a placement the first flag tells whether a position is known and the second whether the
    /// window is full screen. With the first one false, the 0, 0 is only a filler and the system
    /// chooses the place.
    /// </summary>
    [Fact]
    public void An_empty_store_opens_a_1280_by_720_window_placed_by_the_system()
    {
        Assert.Equal(new WindowPlacement(1280, 720, 0, 0, false, false), WindowSettings.Load(new MemoryPreferences()));
    }

    [Fact]
    public void A_placement_saved_comes_back_under_its_own_mg_keys_and_full_screen_keeps_the_window_size()
    {
        var prefs = new MemoryPreferences();
        // The negative X is a valid position, as on a screen to the left of the main one. Six
        // values go in but five keys come out: the position flag is not stored, and Load derives
        // it from the two coordinates.
        var placement = new WindowPlacement(1600, 900, -1200, 40, true, true);
        WindowSettings.Save(prefs, placement);
        Assert.Equal(placement, WindowSettings.Load(prefs));
        Assert.Equal(
            new[] { "mg.fullscreen", "mg.windowHeight", "mg.windowWidth", "mg.windowX", "mg.windowY" },
            prefs.Values.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(1, prefs.GetInt("mg.fullscreen"));
        Assert.Equal(1600, prefs.GetInt("mg.windowWidth"));
    }

    /// <summary>
    /// Width and height are clamped separately, to at least 640 by 360 and at most 16384 each. A
    /// position counts only as a pair: if one coordinate is missing or far out of range, both
    /// become 0 and the flag is false, so X 100 without Y is dropped while -300 with 0 is kept.
    /// Full screen needs the integer 1 exactly.
    /// </summary>
    public static TheoryData<Action<IPreferences>, WindowPlacement> Stored => new()
    {
        { p => { p.SetInt("mg.windowWidth", 100); p.SetInt("mg.windowHeight", -5); }, new(640, 360, 0, 0, false, false) },
        { p => { p.SetInt("mg.windowWidth", int.MaxValue); p.SetInt("mg.windowHeight", 99999); }, new(16384, 16384, 0, 0, false, false) },
        // A size stored as another kind reads as the default, as every setting does.
        { p => { p.SetFloat("mg.windowWidth", 1920.5f); p.SetString("mg.windowHeight", "1080"); }, new(1280, 720, 0, 0, false, false) },
        { p => { p.SetInt("mg.windowX", 100); }, new(1280, 720, 0, 0, false, false) },
        { p => { p.SetInt("mg.windowX", 100); p.SetInt("mg.windowY", int.MinValue); }, new(1280, 720, 0, 0, false, false) },
        { p => { p.SetInt("mg.windowX", 900000); p.SetInt("mg.windowY", 10); }, new(1280, 720, 0, 0, false, false) },
        { p => { p.SetInt("mg.windowX", -300); p.SetInt("mg.windowY", 0); }, new(1280, 720, -300, 0, true, false) },
        { p => p.SetInt("mg.fullscreen", 2), new(1280, 720, 0, 0, false, false) },
        { p => p.SetInt("mg.fullscreen", -1), new(1280, 720, 0, 0, false, false) },
        { p => p.SetString("mg.fullscreen", "1"), new(1280, 720, 0, 0, false, false) },
        { p => p.SetInt("mg.fullscreen", 1), new(1280, 720, 0, 0, false, true) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Bad_stored_values_are_brought_back_into_range_or_fall_back(Action<IPreferences> store, WindowPlacement loaded)
    {
        var prefs = new MemoryPreferences();
        store(prefs);
        Assert.Equal(loaded, WindowSettings.Load(prefs));
    }

    [Fact]
    public void Saving_a_placement_off_every_screen_keeps_the_last_good_position()
    {
        var prefs = new MemoryPreferences();
        WindowSettings.Save(prefs, new WindowPlacement(800, 600, 20, 30, true, false));
        // Size and position are judged apart. The width 200 comes back as the minimum 640, while X
        // 70000 is out of range, so the earlier 20, 30 stays in the store.
        WindowSettings.Save(prefs, new WindowPlacement(200, 600, 70000, 30, true, false));
        Assert.Equal(new WindowPlacement(640, 600, 20, 30, true, false), WindowSettings.Load(prefs));
    }

    /// <summary>
    /// The first array holds keys that go down in the tested frame, the second keys already down
    /// before it. F11 or Enter must be newly pressed, so an F11 held from before gives false; Alt
    /// may be held or pressed together with Enter.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.F11 }, new Key[0], true)]
    [InlineData(new[] { Key.Enter }, new[] { Key.Alt }, true)]
    [InlineData(new[] { Key.Alt, Key.Enter }, new Key[0], true)]
    [InlineData(new[] { Key.Enter }, new Key[0], false)]
    [InlineData(new[] { Key.Alt }, new Key[0], false)]
    [InlineData(new Key[0], new[] { Key.F11 }, false)]
    public void F11_or_Alt_and_Enter_toggle_full_screen_once_per_press(Key[] pressed, Key[] heldBefore, bool toggles)
    {
        // Two frames are needed because a press is the change from one frame to the next. The held
        // keys go down in the first frame and are never released, so in the second they are down
        // but not newly pressed.
        var devices = new InputState { KeyboardPresent = true };
        devices.BeginFrame();
        foreach (var key in heldBefore) devices.SetKey(key, true);
        devices.EndFrame();
        devices.BeginFrame();
        foreach (var key in pressed) devices.SetKey(key, true);
        devices.EndFrame();
        Assert.Equal(toggles, WindowSettings.FullscreenToggleRequested(devices));
    }
}
