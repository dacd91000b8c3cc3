/*
 * Drives the in-game interface held by a HudHost and reads its widgets back. A typical test writes
 * game state (wave, phase, health, charge), runs frames so that the interface picks the change up,
 * then checks texts, fills, scales and visibility. The boss banner and the visibility of the frame
 * counter react at once and are checked without a frame, while the frame counter's text is driven
 * by advancing GameTime and calling UpdateFps by hand. xUnit builds a new instance for each test
 * case, so each starts with its own host and disposes it at the end.
 */
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The in-game readouts: what each shows, and that each text is rebuilt only when its value changes.</summary>
[Collection(SceneCollection.Name)]
public sealed class HudReadoutTests : IDisposable
{
    readonly HudHost m_Host = new();
    Hud Hud => m_Host.Hud;

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Wave 0, before the first room opens, already reads as room 1 of 5 but must raise no banner;
    /// a null banner stands for that case.
    /// </summary>
    [Theory]
    [InlineData(0, "SALLE 1/5", null)]
    [InlineData(3, "SALLE 3/5", "SALLE 3/5 !")]
    [InlineData(5, "SALLE 5/5", "SALLE 5/5 !")]
    public void The_room_readout_and_its_banner(int wave, string room, string? banner)
    {
        // Emptied first, so that any text found after the frame was written by the change of wave.
        m_Host.Hud.waveBanner!.title!.Text = "";
        m_Host.Director.Wave.Value = wave;
        m_Host.Frames(1);
        Assert.Equal(room, Hud.waveText!.Text);
        Assert.Equal(banner ?? "", Hud.waveBanner!.title!.Text);
    }

    [Fact]
    public void Texts_are_rebuilt_only_when_their_value_changes()
    {
        m_Host.Director.Wave.Value = 2;
        m_Host.Director.ZombiesLeft.Value = 9;
        m_Host.Phase(GamePhase.Wave, 0f);
        m_Host.Frames(2);
        // The string instances are kept because Assert.Same compares references: a readout that
        // rebuilt an equal text each frame would pass Assert.Equal but fail here.
        var room = Hud.waveText!.Text;
        var zombies = Hud.zombieText!.Text;
        var challenge = Hud.challengeText!.Text;
        Assert.Equal("9", zombies);

        m_Host.Frames(10);
        Assert.Same(room, Hud.waveText.Text);
        Assert.Same(zombies, Hud.zombieText.Text);
        Assert.Same(challenge, Hud.challengeText.Text);

        // One value changes alone: its own text follows, and the room's must stay the very same
        // string.
        m_Host.Director.ZombiesLeft.Value = 8;
        m_Host.Frames(1);
        Assert.Equal("8", Hud.zombieText.Text);
        Assert.Same(room, Hud.waveText.Text);

        // Leaving the match forgets every last-seen value: the next match writes every text again.
        Hud.OnInGameChanged(false);
        Hud.OnInGameChanged(true);
        // Blanked by hand while ZombiesLeft stays at 8. The frame writes "8" again only if the
        // last-seen value was forgotten; otherwise the text would stay empty.
        Hud.zombieText.Text = "";
        m_Host.Frames(1);
        Assert.Equal("8", Hud.zombieText.Text);
    }

    /// <summary>
    /// Seconds are rounded up, so 6.999 still reads 7 and 0.01 still reads 1; 0 shows only when
    /// nothing is left.
    /// </summary>
    [Theory]
    [InlineData(7.2f, 8)]
    [InlineData(7.0f, 7)]
    [InlineData(6.999f, 7)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void A_countdown_shows_the_next_whole_second(float left, int shown) => Assert.Equal(shown, Hud.CountdownSeconds(left));

    [Fact]
    public void The_countdown_text_changes_and_pops_once_each_second()
    {
        // Half a second of slack each way: the shared clock runs on the wall clock.
        m_Host.Director.Wave.Value = 1;
        m_Host.Phase(GamePhase.Intermission, 7.5f);
        m_Host.Frames(1);
        Assert.Equal("Prochaine salle dans 8", Hud.phaseText!.PlainText);
        Assert.True(Hud.phaseText.SceneObject.ActiveSelf);
        var eight = Hud.phaseText.Text;

        // The text is the same instance and the scale is already below 1.25, so the frames within
        // one second neither rebuild the text nor restart the pop.
        m_Host.Frames(5);
        Assert.Same(eight, Hud.phaseText.Text);
        Assert.True(Hud.phaseText.SceneObject.LocalScale.X < 1.25f);

        // Moves the end of the phase instead of waiting: 6.5 s left rounds up to 7. The frame that
        // changes the text also sets the scale to 1.25, and it shrinks from there.
        m_Host.Director.PhaseEndTime.Value = m_Host.Director.ServerTime + 6.5f;
        m_Host.Frames(1);
        Assert.Equal("Prochaine salle dans 7", Hud.phaseText.PlainText);
        Assert.Equal(1.25f, Hud.phaseText.SceneObject.LocalScale.X, 3);

        m_Host.Phase(GamePhase.Wave, 0f);
        m_Host.Frames(1);
        Assert.False(Hud.phaseText.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GamePhase.Victory, "Donjon terminé !")]
    [InlineData(GamePhase.GameOver, "K.O.")]
    public void The_end_of_run_panel_shows_its_texts_and_hides_on_a_new_run(GamePhase end, string title)
    {
        // Victory and defeat differ here by their title alone; the room line and the line about
        // lost boons are the same for both.
        m_Host.Director.Wave.Value = 4;
        m_Host.Phase(end, 0f);
        m_Host.Frames(1);
        Assert.Equal(HudScreen.EndOfRun, Hud.Screen);
        Assert.Equal(title, Hud.gameOverTitle!.Text);
        Assert.Equal("Cimetière maudit — Salle 4/5", Hud.gameOverWave!.Text);
        Assert.Equal("Les bonus de cette expédition sont perdus.", Hud.gameOverCountdown!.Text);

        m_Host.Phase(GamePhase.Intermission, 3f);
        m_Host.Frames(1);
        Assert.False(Hud.gameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void The_boss_bar_fills_at_once_its_trail_drains_behind_and_jumps_up_on_healing()
    {
        // The zombie is spawned for its health component, which the fake boss borrows. Until
        // BossStatus announces the boss, that health alone must not bring up the bar.
        var zombie = m_Host.Net.SpawnZombie(new Vector3(5f, 0f, 5f));
        var health = zombie.Health!;
        health.Max.Value = 1000f;
        health.Current.Value = 1000f;
        var boss = new FakeBoss { Health = health };
        m_Host.Frames(1);
        Assert.False(Hud.bossBar!.ActiveSelf);

        BossStatus.Appear(boss);
        m_Host.Frames(1);
        Assert.True(Hud.bossBar.ActiveSelf);
        Assert.Equal("LE ROI DES TOMBES", Hud.bossName!.Text);
        Assert.Equal("1000 / 1000", Hud.bossHpText!.Text);

        // A loss moves the fill to 0.7 within one frame, while the trail may have given up less
        // than 0.02 by then.
        health.Current.Value = 700f;
        m_Host.Frames(1);
        Assert.Equal(0.7f, Hud.bossFill!.FillAmount, 4);
        Assert.True(Hud.bossTrail!.FillAmount > 0.98f);
        // 0.35 of the bar per second: from 1.0 to 0.7 in about 0.86 s.
        m_Host.Frames(30);
        // The range allows a drop of 0.15 to 0.19, which is 0.43 to 0.54 s of draining at that
        // rate. Thirty frames later the trail must have stopped level with the fill, not run below
        // it.
        Assert.InRange(Hud.bossTrail.FillAmount, 0.81f, 0.85f);
        m_Host.Frames(30);
        Assert.Equal(0.7f, Hud.bossTrail.FillAmount, 4);

        // Healing lifts the fill above the trail, which stood at 0.7. The trail jumps to 0.9 in
        // the same frame instead of climbing.
        health.Current.Value = 900f;
        m_Host.Frames(1);
        Assert.Equal(0.9f, Hud.bossTrail.FillAmount, 4);

        // Both figures are rounded up: 12.2 reads 13 and 100.5 reads 101.
        health.Max.Value = 100.5f;
        health.Current.Value = 12.2f;
        m_Host.Frames(1);
        Assert.Equal("13 / 101", Hud.bossHpText.Text);

        BossStatus.Vanish(boss);
        m_Host.Frames(1);
        Assert.False(Hud.bossBar.ActiveSelf);
    }

    [Fact]
    public void The_boss_banner_shows_in_a_match_only()
    {
        var boss = new FakeBoss();
        Hud.bossBanner!.title!.Text = "";
        // No frame runs between this call and the checks: the banner is written while Appear is
        // being handled.
        BossStatus.Appear(boss);
        Assert.Equal("BOSS !", Hud.bossBanner.title.Text);
        Assert.Equal("Le Roi des tombes", Hud.bossBanner.subtitle!.Text);

        Hud.OnInGameChanged(false);
        // Blanked again, so that the second Appear, now outside a match, would betray itself by
        // writing a title.
        Hud.bossBanner.title.Text = "";
        BossStatus.Appear(boss);
        Assert.Equal("", Hud.bossBanner.title.Text);
    }

    /// <summary>
    /// The charge must reach 1 exactly, as 0.999 is not enough, and a full charge is of no use to a
    /// dead hero.
    /// </summary>
    [Theory]
    [InlineData(0.999f, false, false)]
    [InlineData(1f, false, true)]
    [InlineData(1f, true, false)]
    public void The_super_button_is_usable_only_full_and_alive_and_pops_once(float charge, bool dead, bool ready)
    {
        var hero = m_Host.Hero;
        hero.SuperCharge.Value = charge;
        if (dead) hero.Health!.Current.Value = 0f;
        m_Host.Frames(1);
        Assert.Equal(ready, Hud.superButton!.Interactable);
        Assert.Equal(ready, Hud.superGlow!.Enabled);
        // The fill follows the charge even when the button cannot be used, as in the case of a
        // dead hero with a full charge.
        Assert.Equal(charge, Hud.superFill!.FillAmount, 4);
        Assert.Equal(UiFillKind, Hud.superFill.FillMethod);
        // The pop belongs to the moment the button becomes usable, so the other cases end here.
        if (!ready) return;
        Assert.Equal(1.3f, Hud.superButton.SceneObject.LocalScale.X, 3);
        m_Host.Frames(40);
        // Settled after the pop; the icon and the glow pulse on real time.
        Assert.Equal(1f, Hud.superButton.SceneObject.LocalScale.X, 2);
        Assert.InRange(Hud.superIcon!.SceneObject.LocalScale.X, 1f, 1.12f);
        Assert.InRange(Hud.superGlow.Color.A, 0.55f, 0.95f);
    }

    const UiFillMethod UiFillKind = UiFillMethod.Radial360;

    /// <summary>
    /// With 100 points of health, losing 10 flashes at 0.55 and losing 50 at full strength, while a
    /// loss of 0.005 shows nothing and must not vibrate either.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.55f)]
    [InlineData(50f, 1f)]
    [InlineData(0.005f, 0f)]
    public void A_hit_flashes_the_screen_by_its_share_of_the_health(float hit, float flash)
    {
        var health = m_Host.Hero.Health!;
        health.Max.Value = 100f;
        health.Current.Value = 100f;
        // The flash of setting the health up fades out first.
        m_Host.Frames(40);
        Assert.Equal(0f, Hud.hitFlash!.Alpha);
        // The counter keeps adding up, and setting up the health may already have moved it, so
        // only the difference made by the hit is checked.
        int vibrations = Haptics.RequestCount;
        health.Current.Value = 100f - hit;
        m_Host.Frames(1);
        // The flash is set, then fades over 0.45 s from the next frame on.
        Assert.InRange(Hud.hitFlash!.Alpha, flash - 0.05f, flash + 0.001f);
        // One vibration for a hit that flashes, and none when the player's setting is off. Reading
        // the setting keeps the check right either way.
        Assert.Equal(flash > 0f && GameSettings.Vibration ? vibrations + 1 : vibrations, Haptics.RequestCount);
    }

    [Fact]
    public void The_frame_counter_counts_only_while_shown()
    {
        GameSettings.ShowFps = false;
        Hud.fpsText!.Text = "";
        // Forty steps of 1/60 s make 0.67 s, longer than the half second that yields a text below,
        // so an empty text proves that the hidden counter wrote nothing.
        for (int i = 0; i < 40; i++)
        {
            GameTime.Advance(1f / 60f);
            Hud.UpdateFps();
        }
        Assert.Equal("", Hud.fpsText.Text);
        Assert.False(Hud.fpsText.SceneObject.ActiveSelf);

        GameSettings.ShowFps = true;
        // The setting alone shows the counter, before any call to UpdateFps.
        Assert.True(Hud.fpsText.SceneObject.ActiveSelf);
        for (int i = 0; i < 30; i++)
        {
            GameTime.Advance(1f / 60f);
            Hud.UpdateFps();
        }
        Assert.Equal("60 FPS", Hud.fpsText.Text);
    }

    // A window says at what share of its size the world is drawn; headless and before any frame there is none.
    [Theory]
    [InlineData(0f, "60 FPS")]
    [InlineData(0.75f, "60 FPS · 75\u00a0%")]
    [InlineData(1f, "60 FPS · 100\u00a0%")]
    [InlineData(0.55f, "60 FPS · 55\u00a0%")]
    public void The_frame_counter_shows_the_render_scale_beside_the_rate(float scale, string shown)
    {
        GameSettings.ShowFps = true;
        // The scale is static and would outlive this test, hence the reset in the finally block. A
        // scale of 0 means that none is known and leaves the percentage out.
        FrameReport.WorldScale = scale;
        try
        {
            for (int i = 0; i < 30; i++)
            {
                GameTime.Advance(1f / 60f);
                Hud.UpdateFps();
            }
            Assert.Equal(shown, Hud.fpsText!.Text);
        }
        finally
        {
            FrameReport.Reset();
        }
    }
}
