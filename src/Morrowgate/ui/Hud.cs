using System.Globalization;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>
/// The one interface object of the scene: the home screen, the hero selection (where a match is hosted or
/// joined), the in-game display, the pause overlay, the end-of-run panel, the boon panel, the waiting room and the
/// settings overlay. It only reads shared state; its commands into the game are the session calls, the super
/// input, the replay request, the launch of the expedition and the boon choice. Every readout remembers what it
/// shows and rebuilds its text only when that changes.
/// </summary>
public sealed partial class Hud : Component
{
    public const string SuperColorTag = "<color=#FFD23F>SUPER — ";

    // ---- boon panel ----
    public SceneObject? boonPanel;
    public PushButton?[] boonCards = [];
    public UiText?[] boonTitles = [];
    public UiText?[] boonDescriptions = [];
    public UiText? boonCountdown, boonStatus, challengeText, crystalInstruction;
    int m_LastChallengeResult = -1, m_LastChallengeRoom = -1, m_LastOfferRoom = -1;
    int m_LastOfferA = -1, m_LastOfferB = -1, m_LastOfferC = -1, m_LastBoonSeconds = -1;
    bool m_LastChosen;
    int m_LastCrystalSeconds = -1, m_LastBroken = -1, m_LastRequired = -1;

    // ---- home ----
    public SceneObject? homePanel;
    public PushButton? playButton, homeSettingsButton;

    /// <summary>The controls screen, and leaving the game, from the home screen.</summary>
    public PushButton? homeControlsButton, exitButton;
    public UiElement? logo;

    // ---- hero selection ----
    public SceneObject? selectPanel;
    public HeroCard?[] heroCards = [];
    public UiSprite?[]? portraits;
    public UiSprite?[]? roleIcons;
    public UiText? heroDescription;
    public UiTextInput? addressField;
    public PushButton? hostButton, joinButton, backButton;
    public UiText? statusText;

    // ---- in game ----
    public SceneObject? hudPanel;
    public SceneObject? touchControls, desktopHint;
    public UiText? waveText, zombieText, phaseText;
    public Banner? waveBanner, bossBanner;
    public PushButton? superButton;
    public UiImage? superFill, superGlow;
    public UiElement? superIcon;
    public PushButton? pauseButton;
    public UiText? fpsText;
    public UiGroup? hitFlash;
    public SceneObject? bossBar;
    public UiImage? bossPortrait;
    public UiText? bossName;
    public UiImage? bossFill, bossTrail;
    public UiText? bossHpText;
    public UiSprite? bossPortraitSprite;

    // ---- the team and going down ----
    public UiElement? roomPanel;
    public UiElement? partyPanel;
    public SceneObject?[] partyRows = [];
    public UiText?[] partyNames = [];
    public UiImage?[] partyFills = [];
    public UiText?[] partyStates = [];
    public SceneObject? downPanel;
    public UiText? downTitle, downHow, downFollow;

    // ---- pause and end of run ----
    public SceneObject? pausePanel;
    public PushButton? resumeButton, pauseSettingsButton, quitButton;
    public PushButton? pauseControlsButton;
    public SceneObject? gameOverPanel;
    public UiElement? gameOverContent;
    public UiText? gameOverWave, gameOverCountdown, gameOverTitle;
    public PushButton? replayButton, endMenuButton;
    public SettingsPanel? settingsPanel;
    public ControlsPanel? controlsPanel;

    GameSession? m_Session;
    bool m_InGame;
    int m_LastWave = -1, m_LastZombies = -1, m_LastSeconds = -1, m_LastBossHp = -1;
    byte m_LastPhase = 255;
    float m_LastHp = -1f;
    HeroController? m_LastHero;
    bool m_SuperWasFull;
    float m_FpsTimer, m_FpsFrames;
    float m_BossTrailValue = 1f;
    IBossStatus? m_LastBoss;

    // This device asked to leave (quit or menu button): the menus open on the home screen. A refusal or a lost
    // host instead lands on the selection screen, where the status line says why.
    bool m_LeavingOnPurpose;
    bool m_Wired;
    Action? m_OnSettingsChanged;
    Action<IBossStatus>? m_OnBossSpawned;
    Action<string>? m_OnStatus;
    Action<bool>? m_OnInGameChanged;

    /// <summary>The controls (buttons, text fields) a keyboard or gamepad can walk on each screen, in reading order.</summary>
    public readonly List<Component> homeButtons = new();
    public readonly List<Component> selectButtons = new();
    public readonly List<Component> gameButtons = new();
    public readonly List<Component> pauseButtons = new();
    public readonly List<Component> endButtons = new();
    public readonly List<Component> boonButtons = new();
    public readonly List<Component> waitingButtons = new();

    /// <summary>The panels that grow with the interface scale setting (each as far as the window allows).</summary>
    public readonly List<UiElement> scaledPanels = new();

    public bool InGame => m_InGame;

    /// <summary>Which screen is on top, for tests and for keyboard or gamepad navigation.</summary>
    public HudScreen Screen
    {
        get
        {
            if (controlsPanel != null && controlsPanel.IsOpen) return HudScreen.Controls;
            if (settingsPanel != null && settingsPanel.IsOpen) return HudScreen.Settings;
            if (!m_InGame)
            {
                if (Shown(joinPanel)) return HudScreen.Join;
                if (Shown(selectPanel)) return HudScreen.Select;
                return Shown(homePanel) ? HudScreen.Home : HudScreen.None;
            }
            if (Shown(pausePanel)) return HudScreen.Pause;
            if (Shown(gameOverPanel)) return HudScreen.EndOfRun;
            if (Shown(boonPanel)) return HudScreen.Boons;
            if (Shown(waitingPanel)) return HudScreen.WaitingRoom;
            return HudScreen.Game;
        }
    }

    /// <summary>The focusable controls of the screen on top (empty lists for the settings overlay).</summary>
    public List<Component> CurrentButtons => Screen switch
    {
        HudScreen.Home => homeButtons,
        HudScreen.Select => selectButtons,
        HudScreen.Join => joinButtons,
        HudScreen.Pause => pauseButtons,
        HudScreen.EndOfRun => endButtons,
        HudScreen.Boons => boonButtons,
        HudScreen.WaitingRoom => waitingButtons,
        HudScreen.Game => gameButtons,
        _ => s_NoButtons,
    };

    [ProcessWide("an empty list that stands for none; never filled")]
    static readonly List<Component> s_NoButtons = new();

    static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    public override void OnStart() => Wire();

    /// <summary>Connects everything once, then shows the home screen (or the match already under way).</summary>
    public void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_Session = GameSession.Instance;
        var heroes = m_Session?.config?.heroes;

        GameSettings.ApplyAll();
        GameSettings.Changed += m_OnSettingsChanged ??= OnSettingsChanged;
        OnSettingsChanged();

        SetUpHeroCards(heroes);
        // The first hero, unless the command line already chose one.
        SelectHero(Math.Clamp(m_Session?.SelectedHero ?? 0, 0, Math.Max(0, (heroes?.Count ?? 1) - 1)), false);

        if (playButton != null) playButton.Clicked += ShowSelect;
        if (homeSettingsButton != null) homeSettingsButton.Clicked += OpenSettings;
        if (homeControlsButton != null) homeControlsButton.Clicked += OpenControls;
        if (pauseControlsButton != null) pauseControlsButton.Clicked += OpenControls;
        if (exitButton != null) exitButton.Clicked += Application.RequestQuit;
        // Enter in the address field joins, as the button beside it does.
        if (addressField != null) addressField.Submitted += _ => JoinClicked();
        if (backButton != null) backButton.Clicked += ShowHome;
        if (hostButton != null) hostButton.Clicked += HostClicked;
        if (joinButton != null) joinButton.Clicked += JoinClicked;
        if (pauseButton != null) pauseButton.Clicked += () => SetShown(pausePanel, true);
        if (resumeButton != null) resumeButton.Clicked += () => SetShown(pausePanel, false);
        if (pauseSettingsButton != null) pauseSettingsButton.Clicked += OpenSettings;
        if (quitButton != null)
            quitButton.Clicked += () =>
            {
                SetShown(pausePanel, false);
                LeaveMatch();
            };
        if (superButton != null) superButton.Clicked += InputHub.RaiseSuper;
        if (replayButton != null) replayButton.Clicked += () => GameDirector.Instance?.ReplayRpc();
        if (endMenuButton != null) endMenuButton.Clicked += LeaveMatch;

        InitializeDungeonUi();
        InitializeWaitingRoom();
        InitializeJoin();
        InitializeCompanions();
        InitializePad();
        if (superGlow != null && superGlow.Sprite == null) superGlow.Sprite = UiSprites.Ring(0.09f);

        BossStatus.Spawned += m_OnBossSpawned ??= OnBossSpawned;
        if (m_Session != null)
        {
            m_Session.StatusChanged += m_OnStatus ??= OnStatus;
            m_Session.InGameChanged += m_OnInGameChanged ??= OnInGameChanged;
        }

        settingsPanel?.Hide();
        if (settingsPanel != null) SetShown(settingsPanel.SceneObject, false);
        controlsPanel?.Hide();
        if (controlsPanel != null) SetShown(controlsPanel.SceneObject, false);
        OnInGameChanged(false);
        if (statusText != null) statusText.Text = "";
        // A match started from the command line before the first frame: go straight to it.
        if (m_Session is { InGame: true }) OnInGameChanged(true);
    }

    /// <summary>A volley's worth of damage: a hero firing 3 projectiles of 10 counts 30.</summary>
    public static float DamageOf(HeroDefinition hero) =>
        hero.attack == null ? 0f : hero.attack.damage * Math.Max(1, hero.attack.projectileCount);

    public override void OnDestroy()
    {
        if (m_OnSettingsChanged != null) GameSettings.Changed -= m_OnSettingsChanged;
        if (m_OnBossSpawned != null) BossStatus.Spawned -= m_OnBossSpawned;
        m_Lan?.Dispose();
        if (m_Session != null && !m_Session.Destroyed)
        {
            if (m_OnStatus != null) m_Session.StatusChanged -= m_OnStatus;
            if (m_OnInGameChanged != null) m_Session.InGameChanged -= m_OnInGameChanged;
        }
    }

    // ---- screens ----

    public void SelectHero(int index, bool animate)
    {
        if (m_Session != null) m_Session.SelectedHero = index;
        ShowPageOf(index);
        for (int i = 0; i < heroCards.Length; i++)
        {
            var card = heroCards[i];
            if (card != null && card.SceneObject.ActiveSelf) card.SetSelected(HeroOfCard(i) == index, animate);
        }
        var hero = m_Session?.config?.GetHero(index);
        if (heroDescription != null && hero != null) heroDescription.Text = DescriptionOf(hero);
    }

    /// <summary>The hero's description, then its super in gold capitals with what it does.</summary>
    public static string DescriptionOf(HeroDefinition hero)
    {
        var super = hero.super;
        string superLine = super == null ? ""
            : SuperColorTag + (super.displayName ?? "").ToUpper(CultureInfo.InvariantCulture) + "</color>  " + super.description;
        return hero.description + "\n" + superLine;
    }

    public void ShowHome()
    {
        SetShown(selectPanel, false);
        SetShown(joinPanel, false);
        SetShown(homePanel, true);
        FadeIn(homePanel);
        if (playButton != null) Tween.Pop(playButton.SceneObject, null, 0.7f, 0.5f, 0.1f);
    }

    public static void FadeIn(SceneObject? panel)
    {
        var group = panel?.GetComponent<UiGroup>();
        if (group == null) return;
        group.Alpha = 0f;
        Tween.Fade(group, 1f, 0.2f, Ease.Linear, 0f, null);
    }

    public void ShowSelect()
    {
        SetShown(homePanel, false);
        SetShown(joinPanel, false);
        SetShown(selectPanel, true);
        FadeIn(selectPanel);
        int selected = m_Session?.SelectedHero ?? 0;
        for (int i = 0; i < heroCards.Length; i++)
        {
            var card = heroCards[i];
            if (card == null || !card.SceneObject.ActiveSelf) continue;
            bool isSelected = HeroOfCard(i) == selected;
            card.SetSelected(isSelected, false);
            Tween.ScaleFrom(card.SceneObject, 0.6f, isSelected ? 1.1f : 1f, 0.4f, Ease.OutBack, i * 0.04f, null);
        }
    }

    void OpenSettings() => settingsPanel?.Show();

    void OpenControls() => controlsPanel?.Show();

    void HostClicked()
    {
        if (m_Session == null) return;
        // A host in a window opens the waiting room so friends can join before the first room.
        GameDirector.WaitingRoom = true;
        m_Session.Host();
    }

    void JoinClicked()
    {
        var typed = addressField?.Text ?? "";
        m_JoinedFromJoinScreen = Shown(joinPanel);
        Log.Info("hud: joining '" + typed + "'");
        m_Session?.Join(typed);
    }

    void LeaveMatch()
    {
        m_LeavingOnPurpose = true;
        try
        {
            m_Session?.Leave();
        }
        finally
        {
            m_LeavingOnPurpose = false;
        }
        // Leaving was the player's own choice: the next hero screen has nothing to explain.
        if (statusText != null) statusText.Text = "";
    }

    public void OnInGameChanged(bool inGame)
    {
        m_InGame = inGame;
        SetShown(homePanel, false);
        SetShown(selectPanel, false);
        SetShown(joinPanel, false);
        SetShown(hudPanel, inGame);
        SetShown(pausePanel, false);
        SetShown(gameOverPanel, false);
        SetShown(boonPanel, false);
        SetShown(waitingPanel, false);
        m_LastOfferRoom = -1;
        m_LastChallengeResult = -1;
        m_LastChallengeRoom = -1;
        settingsPanel?.Hide();
        controlsPanel?.Hide();
        waveBanner?.HideNow();
        bossBanner?.HideNow();
        m_LastPhase = 255;
        m_LastWave = m_LastZombies = m_LastSeconds = m_LastBossHp = -1;
        m_LastHp = -1f;
        m_LastHero = null;
        m_SuperWasFull = false;
        m_LastBoss = null;
        m_LastCrystalSeconds = m_LastBroken = m_LastRequired = -1;
        m_BoonSentRoom = -1;
        ResetWaitingRoom();
        ResetLinkState();
        ResetTeam();
        ResetSummary();
        m_TracedWave = -1;
        m_TracedPhase = (GamePhase)255;
        InputHub.Clear();
        if (inGame) return;
        // Refused, dropped by the host, or a join that never got in: back where the status line tells why.
        if (!m_LeavingOnPurpose && m_SeenStart) ShowWhereJoinWasTried();
        else ShowHome();
        m_SeenStart = true;
    }

    // The very first call (the wiring) always opens the home screen.
    bool m_SeenStart;

    public void OnStatus(string status)
    {
        if (statusText != null) statusText.Text = status ?? "";
    }

    public void OnSettingsChanged()
    {
        if (fpsText != null) SetShown(fpsText.SceneObject, GameSettings.ShowFps);
        ForgetHint();
        float magnify = GameSettings.InterfaceScale / 100f;
        for (int i = 0; i < scaledPanels.Count; i++) scaledPanels[i].Magnify = magnify;
    }

    void OnBossSpawned(IBossStatus boss)
    {
        if (!m_InGame || bossBanner == null) return;
        bossBanner.Show("BOSS !", new Rgba(1f, 0.3f, 0.25f, 1f), boss.DisplayName, 1.2f);
    }

    // ---- each frame ----

    public override void OnUpdate()
    {
        HandleBack();
        UpdateFps();
        Trace();
        UpdateJoinScreen();
        if (!m_InGame) return;
        bool touch = InputHub.TouchMode;
        SetShown(touchControls, touch);
        SetShown(desktopHint, !touch);
        UpdateHint();
        UpdateDirector();
        UpdateBoss();
        UpdateDungeonUi();
        UpdateWaitingRoom();
        UpdateLinkState();
        UpdateTeam();
        UpdateSummary();
        UpdatePauseBoons();
        var hero = HeroController.Local;
        if (hero != null && hero.Definition != null)
        {
            UpdateSuper(hero);
            UpdateDamageFeedback(hero);
        }
    }

    /// <summary>Escape: closes the controls or the settings, else toggles the pause in a match, else leaves the selection for home.</summary>
    public void HandleBack()
    {
        var devices = InputState.Current;
        if (!devices.KeyboardPresent || !devices.WasKeyPressed(Key.Escape)) return;
        // A text field that was being edited took this Escape to end its editing; the controls screen took it to
        // stop waiting for a key.
        if (UiInputRouter.Instance.EscapeConsumed || controlsPanel is { TookInputThisFrame: true }) return;
        Back();
    }

    /// <summary>The back action itself (Escape, or a gamepad's back button).</summary>
    public void Back()
    {
        if (controlsPanel != null && controlsPanel.IsOpen) controlsPanel.Back();
        else if (settingsPanel != null && settingsPanel.IsOpen) settingsPanel.Hide();
        else if (m_InGame) SetShown(pausePanel, !Shown(pausePanel));
        else if (Shown(joinPanel)) ShowSelect();
        else if (Shown(selectPanel)) ShowHome();
    }
}
