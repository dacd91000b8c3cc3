/*
 * Writes the live figures of a match into the HUD's texts, bars and panels: frame rate, room,
 * zombies, countdown, end of run, boss, super and hits taken. The update methods are meant to be
 * called over and over, once a frame for the timings to come out right. The room, countdown, boss
 * and hero readouts keep what they saw last in m_Last fields, so texts and tweens start on a
 * change and not on every call. Fills and pulses are written afresh on each call, since they move
 * between changes.
 */
using System.Globalization;
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;

namespace Morrowgate.UI;

// The in-game readouts: frame counter, room and zombies, countdown, end of run, boss bar, super, damage flash.
public sealed partial class Hud
{
    public const string VictoryTitle = "Donjon terminé !";
    public const string DefeatTitle = "K.O.";
    public const string BoonsLost = "Les bonus de cette expédition sont perdus.";

    static readonly Rgba s_WaveBannerColor = new(1f, 0.85f, 0.25f, 1f);
    static readonly IntTextCache s_Fps = new("{0} FPS");
    // "60 FPS · 75 %" (a no-break space before the sign): the rate and the world's render scale, each pair built once.
    [ProcessWide("the frame counter's texts, one per figure shown; the same figure always reads the same")]
    static readonly Dictionary<int, string> s_FpsAndScale = new();
    static readonly IntTextCache s_Countdown = new("Prochaine salle dans <size=70>{0}</size>", 1000);
    static readonly IntTextCache s_Zombies = new("{0}", 1000);

    /// <summary>The bar's trail drains by this share of the bar per second of real time.</summary>
    public const float TrailSpeed = 0.35f;

    /// <summary>The whole second a countdown shows: the next one up, so 7.2 s left reads 8 and 7.0 s reads 7.</summary>
    public static int CountdownSeconds(float secondsLeft) => (int)MathF.Ceiling(secondsLeft);

    /// <summary>
    /// Averages over a window of at least half a second of unscaled time, so slow motion does not
    /// bend the figure: 31 frames in 0.5 s read 62. While the counter is switched off the window
    /// stands still and is not cleared.
    /// </summary>
    public void UpdateFps()
    {
        if (!GameSettings.ShowFps) return;
        m_FpsTimer += GameTime.UnscaledDeltaTime;
        m_FpsFrames += 1f;
        if (m_FpsTimer < 0.5f) return;
        int fps = (int)MathF.Round(m_FpsFrames / m_FpsTimer, MidpointRounding.ToEven);
        if (fpsText != null) fpsText.Text = FpsText(fps, FrameReport.WorldPercent);
        m_FpsTimer = 0f;
        m_FpsFrames = 0f;
    }

    /// <summary>The counter's text: the rate, and the world's render scale where a window draws one.</summary>
    public static string FpsText(int fps, int scalePercent)
    {
        // Without a scale to show, or with a rate outside 0 to 999, the plain rate is used; the
        // bound also limits how many entries the dictionary can gain.
        if (scalePercent <= 0 || fps < 0 || fps >= 1000) return s_Fps.Get(fps);
        // Packs the pair into one int: 60 FPS at 75 % gives 60075. Two pairs cannot share a key as
        // long as the percentage stays below 1000.
        int key = fps * 1000 + scalePercent;
        if (!s_FpsAndScale.TryGetValue(key, out var text))
            s_FpsAndScale[key] = text = string.Create(CultureInfo.InvariantCulture, $"{s_Fps.Get(fps)} · {scalePercent}\u00a0%");
        return text;
    }

    public void UpdateDirector()
    {
        var director = GameDirector.Instance;
        if (director == null) return;
        int wave = director.Wave.Value;
        var phase = director.Phase.Value;
        int rooms = director.RoomCount;
        // Before the first wave the number is 0, which reads as room 1 here; the banner below
        // waits for a real wave.
        int shownRoom = Math.Max(1, wave);

        if (wave != m_LastWave)
        {
            if (waveText != null)
            {
                waveText.Text = string.Format(CultureInfo.InvariantCulture, "SALLE {0}/{1}", shownRoom, rooms);
                Tween.ScaleFrom(waveText.SceneObject.Parent ?? waveText.SceneObject, 1.35f, 1f, 0.4f, Ease.OutBack, 0f, null);
            }
            if (wave > 0)
                waveBanner?.Show(string.Format(CultureInfo.InvariantCulture, "SALLE {0}/{1} !", wave, rooms), s_WaveBannerColor,
                    null, 0f);
            m_LastWave = wave;
        }

        int zombies = director.ZombiesLeft.Value;
        if (zombies != m_LastZombies)
        {
            if (zombieText != null) zombieText.Text = s_Zombies.Get(zombies);
            m_LastZombies = zombies;
        }

        if ((byte)phase != m_LastPhase)
        {
            m_LastPhase = (byte)phase;
            // Forgets the second shown, so the countdown step at the end runs for the new phase
            // even when the figure is the same as before.
            m_LastSeconds = -1;
            bool ended = phase is GamePhase.GameOver or GamePhase.Victory;
            // Acts only when the panel has to open or close, so the title, room and pop are set
            // once, at the moment it opens.
            if (gameOverPanel != null && ended != gameOverPanel.ActiveSelf)
            {
                gameOverPanel.SetActive(ended);
                if (ended)
                {
                    if (gameOverTitle != null) gameOverTitle.Text = phase == GamePhase.Victory ? VictoryTitle : DefeatTitle;
                    if (gameOverWave != null)
                        gameOverWave.Text = string.Format(CultureInfo.InvariantCulture, "Cimetière maudit — Salle {0}/{1}", shownRoom, rooms);
                    if (gameOverCountdown != null) gameOverCountdown.Text = BoonsLost;
                    if (gameOverContent != null)
                        Tween.Pop(gameOverContent.SceneObject, gameOverPanel.GetComponent<UiGroup>(), 0.5f, 0.5f, 0f);
                }
            }
            if (phaseText != null) SetShown(phaseText.SceneObject, phase == GamePhase.Intermission && !director.AwaitingLaunch.Value);
        }
        // The waiting room replaces the countdown until the host launches the expedition.
        if (phaseText != null && phase == GamePhase.Intermission)
            SetShown(phaseText.SceneObject, !director.AwaitingLaunch.Value);

        int seconds = CountdownSeconds(director.SecondsLeft);
        // Everything below runs once per whole second, which is what makes the countdown pop on
        // each new figure. A readout that must follow every call belongs above this return.
        if (seconds == m_LastSeconds) return;
        m_LastSeconds = seconds;
        if (phase == GamePhase.GameOver)
        {
            if (gameOverCountdown != null) gameOverCountdown.Text = BoonsLost;
        }
        else if (phase == GamePhase.Intermission && phaseText != null)
        {
            phaseText.Text = s_Countdown.Get(seconds);
            Tween.ScaleFrom(phaseText.SceneObject, 1.25f, 1f, 0.3f, Ease.OutBack, 0f, null);
        }
    }

    public void UpdateBoss()
    {
        var boss = BossStatus.Current;
        var health = boss?.Health;
        bool present = boss != null && health != null;
        SetShown(bossBar, present);
        if (!present)
        {
            // Forgetting the boss makes the next one count as new, even if the same object comes
            // back, so its name and entrance are set up again.
            m_LastBoss = null;
            return;
        }
        if (!ReferenceEquals(boss, m_LastBoss))
        {
            m_LastBoss = boss;
            if (bossName != null) bossName.Text = (boss!.DisplayName ?? "").ToUpper(CultureInfo.InvariantCulture);
            if (bossPortrait != null) bossPortrait.Enabled = bossPortraitSprite != null;
            // The trail starts full whatever the boss's health, and the -1 below forces the health
            // text to be written for the newcomer.
            m_BossTrailValue = 1f;
            m_LastBossHp = -1;
            if (bossBar != null) Tween.ScaleFrom(bossBar, 0.7f, 1f, 0.5f, Ease.OutBack, 0f, null);
        }
        float n = health!.Normalized;
        if (bossFill != null) bossFill.FillAmount = n;
        // Healing lifts the trail at once, while damage lets it lag behind the fill. With health
        // at 0.5 and the trail at 0.8, a frame of 0.1 s brings it to 0.765; it never drops below
        // the fill.
        if (n > m_BossTrailValue) m_BossTrailValue = n;
        else m_BossTrailValue = MathF.Max(n, m_BossTrailValue - TrailSpeed * GameTime.UnscaledDeltaTime);
        if (bossTrail != null) bossTrail.FillAmount = m_BossTrailValue;

        // Rounded up, so a boss with 0.2 health left still reads 1. The maximum is reread only
        // when this figure changes.
        int hp = (int)MathF.Ceiling(health.Current.Value);
        if (hp == m_LastBossHp) return;
        m_LastBossHp = hp;
        if (bossHpText != null)
            bossHpText.Text = hp.ToString(CultureInfo.InvariantCulture) + " / "
                + ((int)MathF.Ceiling(health.Max.Value)).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateSuper(HeroController hero)
    {
        float charge = hero.SuperCharge.Value;
        // A hero without a health component counts as alive here.
        bool ready = charge >= 1f && hero.Health is not { IsDead: true };
        if (superFill != null) superFill.FillAmount = charge;
        if (superButton != null) superButton.Interactable = ready;
        if (ready != m_SuperWasFull)
        {
            m_SuperWasFull = ready;
            if (superGlow != null) superGlow.Enabled = ready;
            if (!ready)
            {
                // The pulse may have left the icon enlarged, so it goes back to its own size; the
                // glow is simply switched off.
                if (superIcon != null) superIcon.SceneObject.LocalScale = Vector3.One;
                return;
            }
            if (superButton != null) Tween.ScaleFrom(superButton.SceneObject, 1.3f, 1f, 0.45f, Ease.OutElastic, 0f, null);
        }
        else if (!ready) return;

        // Swings between 0 and 1 about once a second, on real time.
        float b = 0.5f + 0.5f * MathF.Sin(6f * (float)GameTime.RealTime);
        if (superIcon != null)
        {
            float s = 1f + 0.12f * b;
            superIcon.SceneObject.LocalScale = new Vector3(s, s, s);
        }
        if (superGlow != null)
        {
            float g = 1f + 0.22f * b;
            superGlow.SceneObject.LocalScale = new Vector3(g, g, g);
            // Fades as it grows: alpha 0.95 at normal size, 0.55 at 1.22 times.
            superGlow.Color = superGlow.Color.WithAlpha(0.55f + 0.4f * (1f - b));
        }
    }

    public void UpdateDamageFeedback(HeroController hero)
    {
        var health = hero.Health;
        if (health == null) return;
        float hp = health.Current.Value;
        // The first call for another hero only records its health, so a switch is not mistaken for
        // a hit.
        if (!ReferenceEquals(hero, m_LastHero)) m_LastHero = hero;
        else if (hp < m_LastHp - 0.01f)
        {
            // Losing 20 of 100 gives 0.2 * 2 + 0.35 = 0.75, and about a third of the maximum
            // reaches full opacity. The floor of 1 keeps a zero maximum from dividing.
            float opacity = Math.Clamp((m_LastHp - hp) / MathF.Max(health.Max.Value, 1f) * 2f + 0.35f, 0f, 1f);
            if (hitFlash != null)
            {
                hitFlash.Alpha = opacity;
                Tween.Fade(hitFlash, 0f, 0.45f, Ease.OutQuad, 0f, null);
            }
            if (GameSettings.Vibration) Haptics.Vibrate();
        }
        // Stored on every call, healing included, so a drain of less than 0.01 per call never adds
        // up to a flash.
        m_LastHp = hp;
    }
}
