/*
 * Checks the settings panel against an in-memory preference store, in both directions. Presses,
 * typed names and slider moves must pass through GameSettings into the store, and stored or
 * changed settings must show on the panel's controls while it is open. The constructor resets the
 * static state, installs the store, then builds the panel hidden, so each test first calls Show.
 * Tests put their stored values in place before that call.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Settings, scene, clock and preference store are static. Sharing one collection keeps these tests
/// from running in parallel with the others that use them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    readonly MemoryPreferences m_Prefs = new();
    readonly SettingsPanel m_Panel;

    public SettingsPanelTests()
    {
        Scene.Reset();
        GameTime.Reset();
        Application.Reset();
        Tween.ResetStatics();
        UiSystem.ResetStatics();
        // The store goes in before the settings are reset and the panel is built, so that nothing
        // is read from the store of an earlier test.
        PreferenceStore.Current = m_Prefs;
        GameSettings.ResetStatics();
        // With no hook, a press on a quality button reaches no graphics code; the one test that
        // needs it installs its own.
        GameSettings.SetQualityHookLookup(() => null);
        var canvas = UiBuild.Canvas("canvas");
        m_Panel = SettingsPanelTemplate.Create(canvas.SceneObject, UiBuild.Center, System.Numerics.Vector2.Zero, true);
        m_Panel.SceneObject.SetActive(false);
    }

    public void Dispose()
    {
        GameSettings.ResetStatics();
        // Takes the static store off this test's m_Prefs, which would otherwise stay in use after
        // it.
        PreferenceStore.UseMemory();
        Application.Reset();
    }

    /// <summary>
    /// A button's label is a text on a child object, while its colour is that of the image on the
    /// button itself.
    /// </summary>
    static string TextOf(PushButton b) => b.SceneObject.GetComponentInChildren<UiText>()!.Text;
    static Rgba ColorOf(PushButton b) => b.GetComponent<UiImage>()!.Color;

    [Fact]
    public void A_quality_that_waits_for_the_next_start_says_so_under_the_buttons_and_the_notice_goes_when_it_no_longer_waits()
    {
        GraphicsQuality.ResetStatics();
        // A window made without anti-aliasing: only the levels that ask for none take effect now.
        GraphicsQuality.NoteWindowCreated(1);
        try
        {
            // Connects the real GraphicsQuality.Apply, so that the presses below reach the code
            // which decides whether a level must wait.
            GameSettings.SetQualityHookLookup(() => GraphicsQuality.Apply);
            m_Panel.Show();
            m_Panel.qualityButtons[2].Click();
            Assert.Equal("Prend effet au prochain démarrage", m_Panel.restartNotice!.Text);
            m_Panel.qualityButtons[0].Click();
            Assert.Equal("", m_Panel.restartNotice.Text);
        }
        finally
        {
            GraphicsQuality.ResetStatics();
        }
    }

    [Fact]
    public void Opening_shows_the_stored_values_and_stores_nothing()
    {
        m_Prefs.SetFloat(GameSettings.KMusic, 0.3f);
        m_Prefs.SetInt(GameSettings.KFps, 30);
        m_Prefs.SetString(GameSettings.KName, "Zoé");
        // Counts the stored keys: filling the controls must not write back the defaults of
        // settings that were never stored, such as the effects volume of 0.8 checked below.
        int before = m_Prefs.Values.Count;

        m_Panel.Show();
        Assert.True(m_Panel.IsOpen);
        Assert.Equal(before, m_Prefs.Values.Count);
        Assert.Equal(0.3f, m_Prefs.GetFloat(GameSettings.KMusic));
        Assert.Equal(0.3f, m_Panel.musicSlider!.Value, 5);
        Assert.Equal(0.8f, m_Panel.sfxSlider!.Value, 5);
        Assert.Equal(1f, m_Panel.stickSlider!.Value, 5);
        Assert.Equal("Zoé", m_Panel.nameField!.Text);
        Assert.Equal(m_Panel.selectedColor, ColorOf(m_Panel.fpsButtons[0]));
        Assert.Equal(m_Panel.selectedColor, ColorOf(m_Panel.qualityButtons[1]));
        Assert.Equal("OUI", TextOf(m_Panel.vibrationButton!));
    }

    [Fact]
    public void The_30_button_stores_30_and_turns_gold_while_60_goes_idle()
    {
        m_Panel.Show();
        // With nothing stored, 60 is the chosen rate and starts out gold.
        Assert.Equal(m_Panel.selectedColor, ColorOf(m_Panel.fpsButtons[1]));
        m_Panel.fpsButtons[0].Click();
        Assert.Equal(30, m_Prefs.GetInt(GameSettings.KFps));
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(m_Panel.selectedColor, ColorOf(m_Panel.fpsButtons[0]));
        Assert.Equal(m_Panel.idleColor, ColorOf(m_Panel.fpsButtons[1]));
    }

    // « Résolution dynamique »: OUI follows the frame budget; each press steps to a fixed scale (dynamic off), the
    // last back to OUI.
    [Theory]
    [InlineData(0, true, 100, "OUI")]
    [InlineData(1, false, 100, "100\u00a0%")]
    [InlineData(2, false, 75, "75\u00a0%")]
    [InlineData(3, false, 50, "50\u00a0%")]
    [InlineData(4, true, 50, "OUI")]
    public void The_resolution_button_steps_from_dynamic_through_the_fixed_scales_and_back(int presses, bool dynamic, int scale, string shown)
    {
        m_Panel.Show();
        var button = m_Panel.resolutionButton!;
        for (int i = 0; i < presses; i++) button.Click();
        // The second arguments are what GetInt returns for a missing key, so the case without a
        // press holds even if nothing was ever stored.
        Assert.Equal(dynamic ? 1 : 0, m_Prefs.GetInt(GameSettings.KDynamicResolution, 1));
        // Going back to dynamic leaves the last fixed scale stored, hence 50 and not 100 after
        // four presses.
        Assert.Equal(scale, m_Prefs.GetInt(GameSettings.KRenderScale, 100));
        Assert.Equal((shown, dynamic ? m_Panel.onColor : m_Panel.offColor), (TextOf(button), ColorOf(button)));
    }

    [Fact]
    public void A_stored_scale_between_the_steps_shows_as_the_nearest()
    {
        // 60 lies 10 away from 50 and 15 away from 75, so it shows as 50 %. The next press goes on
        // from that last step, back to dynamic.
        m_Prefs.SetInt(GameSettings.KDynamicResolution, 0);
        m_Prefs.SetInt(GameSettings.KRenderScale, 60);
        m_Panel.Show();
        Assert.Equal("50\u00a0%", TextOf(m_Panel.resolutionButton!));
        m_Panel.resolutionButton!.Click();
        Assert.Equal("OUI", TextOf(m_Panel.resolutionButton));
        Assert.True(GameSettings.DynamicResolution);
    }

    [Fact]
    public void The_frame_counter_toggle_alternates_between_NON_in_red_and_OUI_in_green()
    {
        m_Panel.Show();
        var toggle = m_Panel.showFpsButton!;
        Assert.Equal(("NON", m_Panel.offColor), (TextOf(toggle), ColorOf(toggle)));
        toggle.Click();
        Assert.Equal(("OUI", m_Panel.onColor), (TextOf(toggle), ColorOf(toggle)));
        Assert.Equal(1, m_Prefs.GetInt(GameSettings.KShowFps));
        toggle.Click();
        Assert.Equal(("NON", m_Panel.offColor), (TextOf(toggle), ColorOf(toggle)));
        Assert.Equal(0, m_Prefs.GetInt(GameSettings.KShowFps));
    }

    [Fact]
    public void A_blank_name_is_stored_as_the_default_and_shown_back()
    {
        m_Panel.Show();
        var field = m_Panel.nameField!;
        field.Focus();
        field.Text = "   ";
        // Enter ends the editing: the name is trimmed and stored, and the field then shows what
        // was stored. Three spaces leave nothing, so the default takes their place.
        UiSystem.KeyPressed(UiKey.Enter);
        Assert.Equal("Joueur", m_Prefs.GetString(GameSettings.KName));
        Assert.Equal("Joueur", field.Text);

        field.Focus();
        field.Text = "  Zoé ";
        UiSystem.KeyPressed(UiKey.Enter);
        Assert.Equal("Zoé", field.Text);
    }

    [Fact]
    public void The_pseudo_field_stops_at_the_hosts_limit_instead_of_running_out_of_its_box()
    {
        m_Panel.Show();
        var field = m_Panel.nameField!;
        field.Focus();
        field.Text = "";
        // Typed one character at a time, since the limit acts on typing. The sixteenth character
        // is the space after "Brave", so the rest is refused; Enter then trims that space and
        // stores fifteen.
        foreach (char c in "Élodie la Brave du Nord") UiSystem.TypeChar(c);
        Assert.Equal("Élodie la Brave ", field.Text);
        UiSystem.KeyPressed(UiKey.Enter);
        Assert.Equal("Élodie la Brave", m_Prefs.GetString(GameSettings.KName));
        // Sixteen of the widest letters still fit the box the field draws.
        field.Text = new string('W', Morrowgate.Session.PlayerNameRules.MaxLength);
        var display = field.Display!;
        // The layout must run first: it gives the box its size, in which the text is then laid out
        // and its width measured.
        UiSystem.Layout();
        display.EnsureLayout(display.Element.Size.X, display.Element.Size.Y);
        Assert.True(display.PreferredWidth <= display.Element.Size.X, $"{display.PreferredWidth} > {display.Element.Size.X}");
    }

    [Fact]
    public void A_slider_moved_by_the_player_stores_its_value()
    {
        m_Panel.Show();
        m_Panel.stickSlider!.Value = 1.2f;
        Assert.Equal(1.2f, m_Prefs.GetFloat(GameSettings.KStick), 5);
    }

    [Fact]
    public void Changes_from_elsewhere_redraw_the_open_panel_and_not_a_closed_one()
    {
        m_Panel.Show();
        GameSettings.LeftHanded = true;
        Assert.Equal("OUI", TextOf(m_Panel.leftHandButton!));
        GameSettings.MusicVolume = 0.25f;
        Assert.Equal(0.25f, m_Panel.musicSlider!.Value, 5);

        // Once closed, the panel keeps its old label although the setting is now false, and
        // ApplyAll must not redraw it either.
        m_Panel.closeButton!.Click();
        Assert.False(m_Panel.IsOpen);
        GameSettings.LeftHanded = false;
        Assert.Equal("OUI", TextOf(m_Panel.leftHandButton!));
        GameSettings.ApplyAll();
        Assert.Equal("OUI", TextOf(m_Panel.leftHandButton!));
    }

    [Fact]
    public void Showing_pops_the_body_in_from_80_percent()
    {
        m_Panel.Show();
        // Read before any tick, so this is the starting scale. The thirty ticks that follow make
        // 0.6 s, by which time both scale and opacity must have arrived at 1.
        Assert.Equal(0.8f, m_Panel.content!.SceneObject.LocalScale.X);
        for (int i = 0; i < 30; i++) Scene.Current.Tick(0.02f);
        Assert.Equal(1f, m_Panel.content.SceneObject.LocalScale.X, 4);
        Assert.Equal(1f, m_Panel.SceneObject.GetComponent<UiGroup>()!.Alpha, 4);
    }
}
