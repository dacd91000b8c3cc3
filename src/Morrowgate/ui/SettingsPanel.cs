using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>
/// The settings overlay: sliders, segmented rows and on/off toggles bound straight to the settings store.
/// Every change is stored at once; while open it redraws on any change of the store, wherever it came from.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UiElement? content;
    public UiSlider? musicSlider;
    public UiSlider? sfxSlider;
    public UiSlider? stickSlider;
    public PushButton[] qualityButtons = [];
    public PushButton[] fpsButtons = [];

    /// <summary>
    /// « Résolution dynamique »: « OUI », then each press steps to the next fixed scale of <see cref="FixedScales"/>
    /// (dynamic resolution off), the last one back to « OUI ».
    /// </summary>
    public PushButton? resolutionButton;
    public PushButton? showFpsButton;
    public PushButton? leftHandButton;
    public PushButton? vibrationButton;

    /// <summary>The « Vibrations » row (label and toggle): shown only where the device can vibrate.</summary>
    public SceneObject[] vibrationRow = [];
    public PushButton? colorBlindButton;
    public PushButton? screenShakeButton;

    /// <summary>Button i sets the interface size <see cref="GameSettings.InterfaceScales"/>[i].</summary>
    public PushButton[] interfaceButtons = [];
    public UiTextInput? nameField;
    public PushButton? closeButton;

    /// <summary>Says « Prend effet au prochain démarrage » while a chosen level waits for the next start.</summary>
    public UiText? restartNotice;
    public Rgba selectedColor = new(1f, 0.82f, 0.18f, 1f);
    public Rgba idleColor = new(0.3f, 0.34f, 0.55f, 1f);
    public Rgba onColor = new(0.35f, 0.85f, 0.4f, 1f);
    public Rgba offColor = new(0.85f, 0.3f, 0.35f, 1f);

    /// <summary>The fixed render scales the resolution button steps through after « OUI », in percent.</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly int[] FixedScales = [100, 75, 50];
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly string[] s_FixedScaleTexts = ["100\u00a0%", "75\u00a0%", "50\u00a0%"];

    bool m_Wired;
    /// <summary>
    /// True while Refresh moves the sliders, so their ValueChanged handlers do not write the values
    /// just read back into the store.
    /// </summary>
    bool m_Refreshing;
    bool m_Listening;
    /// <summary>
    /// Kept so that the delegate removed in StopListening is the one added in Show, and reopening
    /// reuses it.
    /// </summary>
    Action? m_Refresh;

    public bool IsOpen => SceneObject.ActiveSelf && !SceneObject.IsDestroyed;

    public void Show()
    {
        Wire();
        SceneObject.SetActive(true);
        Refresh();
        // Calling Show on an open panel must not subscribe twice, or each change would redraw
        // twice.
        if (!m_Listening)
        {
            GameSettings.Changed += m_Refresh ??= Refresh;
            m_Listening = true;
        }
        // The card grows from 0.8 to full size in 0.3 s while the group on the overlay itself
        // fades in over 0.15 s.
        if (content != null) Tween.Pop(content.SceneObject, SceneObject.GetComponent<UiGroup>(), 0.8f, 0.3f, 0f);
    }

    public void Hide()
    {
        if (!SceneObject.ActiveSelf) return;
        StopListening();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The store's event would otherwise keep a reference to the destroyed panel and go on calling
    /// Refresh on it.
    /// </summary>
    public override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (!m_Listening) return;
        GameSettings.Changed -= m_Refresh;
        m_Listening = false;
    }

    public void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        if (musicSlider != null) musicSlider.ValueChanged += v => { if (!m_Refreshing) GameSettings.MusicVolume = v; };
        if (sfxSlider != null) sfxSlider.ValueChanged += v => { if (!m_Refreshing) GameSettings.SfxVolume = v; };
        if (stickSlider != null) stickSlider.ValueChanged += v => { if (!m_Refreshing) GameSettings.StickScale = v; };
        for (int i = 0; i < qualityButtons.Length; i++)
        {
            int level = i;
            if (qualityButtons[i] != null) qualityButtons[i].Clicked += () => GameSettings.Quality = level;
        }
        if (fpsButtons.Length > 0 && fpsButtons[0] != null) fpsButtons[0].Clicked += () => GameSettings.FpsLimit = 30;
        if (fpsButtons.Length > 1 && fpsButtons[1] != null) fpsButtons[1].Clicked += () => GameSettings.FpsLimit = 60;
        if (resolutionButton != null) resolutionButton.Clicked += () => ChooseResolution((ResolutionChoice() + 1) % (FixedScales.Length + 1));
        if (showFpsButton != null) showFpsButton.Clicked += () => GameSettings.ShowFps = !GameSettings.ShowFps;
        if (leftHandButton != null) leftHandButton.Clicked += () => GameSettings.LeftHanded = !GameSettings.LeftHanded;
        if (vibrationButton != null) vibrationButton.Clicked += () => GameSettings.Vibration = !GameSettings.Vibration;
        if (colorBlindButton != null) colorBlindButton.Clicked += () => GameSettings.ColorBlind = !GameSettings.ColorBlind;
        if (screenShakeButton != null) screenShakeButton.Clicked += () => GameSettings.ScreenShake = !GameSettings.ScreenShake;
        for (int i = 0; i < interfaceButtons.Length && i < GameSettings.InterfaceScales.Length; i++)
        {
            int percent = GameSettings.InterfaceScales[i];
            if (interfaceButtons[i] != null) interfaceButtons[i].Clicked += () => GameSettings.InterfaceScale = percent;
        }
        if (nameField != null)
            nameField.EditEnded += typed =>
            {
                GameSettings.PlayerName = typed;
                nameField.Text = GameSettings.PlayerName;
            };
        if (closeButton != null) closeButton.Clicked += Hide;
    }

    public void Refresh()
    {
        m_Refreshing = true;
        try
        {
            if (musicSlider != null) musicSlider.Value = GameSettings.MusicVolume;
            if (sfxSlider != null) sfxSlider.Value = GameSettings.SfxVolume;
            if (stickSlider != null) stickSlider.Value = GameSettings.StickScale;
        }
        finally
        {
            m_Refreshing = false;
        }
        Segment(qualityButtons, GameSettings.Quality);
        if (restartNotice != null && restartNotice.Text != GraphicsQuality.PendingNotice) restartNotice.Text = GraphicsQuality.PendingNotice;
        Segment(fpsButtons, GameSettings.FpsLimit == 30 ? 0 : 1);
        ShowResolution();
        Toggle(showFpsButton, GameSettings.ShowFps);
        Toggle(leftHandButton, GameSettings.LeftHanded);
        Toggle(vibrationButton, GameSettings.Vibration);
        // A desktop has nothing to vibrate (a pad's rumble is out of the window library's reach): the row goes.
        foreach (var part in vibrationRow)
            if (part.ActiveSelf != Haptics.Available) part.SetActive(Haptics.Available);
        Toggle(colorBlindButton, GameSettings.ColorBlind);
        Toggle(screenShakeButton, GameSettings.ScreenShake);
        Segment(interfaceButtons, Array.IndexOf(GameSettings.InterfaceScales, GameSettings.InterfaceScale));
        if (nameField != null && !nameField.IsFocused) nameField.Text = GameSettings.PlayerName;
    }

    static void ChooseResolution(int choice)
    {
        if (choice <= 0)
        {
            GameSettings.DynamicResolution = true;
            return;
        }
        GameSettings.RenderScale = FixedScales[Math.Min(choice, FixedScales.Length) - 1];
        GameSettings.DynamicResolution = false;
    }

    // 0 for « OUI », else 1 + the fixed scale nearest the stored one (a hand-edited file may hold any).
    static int ResolutionChoice()
    {
        if (GameSettings.DynamicResolution) return 0;
        int best = 0;
        for (int i = 1; i < FixedScales.Length; i++)
            if (Math.Abs(FixedScales[i] - GameSettings.RenderScale) < Math.Abs(FixedScales[best] - GameSettings.RenderScale)) best = i;
        return best + 1;
    }

    // On: green « OUI »; off: the fixed scale in the off colour.
    void ShowResolution()
    {
        if (resolutionButton == null) return;
        int choice = ResolutionChoice();
        Toggle(resolutionButton, choice == 0);
        var label = resolutionButton.SceneObject.GetComponentInChildren<UiText>();
        if (choice > 0 && label != null) label.Text = s_FixedScaleTexts[choice - 1];
    }

    /// <summary>
    /// Recolours the whole row, so the previous choice is cleared too. An index outside the array
    /// leaves all buttons idle.
    /// </summary>
    public void Segment(PushButton[] buttons, int selected)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var image = buttons[i]?.GetComponent<UiImage>();
            if (image != null) image.Color = i == selected ? selectedColor : idleColor;
        }
    }

    public void Toggle(PushButton? button, bool on)
    {
        if (button == null) return;
        var image = button.GetComponent<UiImage>();
        if (image != null) image.Color = on ? onColor : offColor;
        var label = button.SceneObject.GetComponentInChildren<UiText>();
        if (label != null) label.Text = on ? "OUI" : "NON";
    }
}
