using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>
/// The controls screen, over the home screen or the pause: what each key and pad button does, and the keys and
/// buttons a player may change. Pressing an action's key (or pad) button waits for the next key (or button);
/// Escape or B gives up waiting. A key that belongs to another action or to the menus is refused with the
/// reason on the status line, and the binding stays as it was.
/// </summary>
[ExecutionOrder(-45)]
public sealed class ControlsPanel : Component
{
    public const string Listening = "Appuie sur la touche voulue… (Échap pour annuler)";
    public const string ListeningPad = "Appuie sur le bouton voulu… (B pour annuler)";
    public const string Saved = "C'est enregistré.";
    public const string Restored = "Les commandes d'origine sont revenues.";

    public UiElement? content;
    public PushButton?[] keyButtons = [];
    public PushButton?[] padButtons = [];
    public UiText? status;
    public PushButton? resetButton, closeButton;

    // The action waiting for its new key or button, from which frame on it listens.
    GameAction? m_Waiting;
    bool m_WaitingPad;
    long m_ListenFrom;
    long m_TookInputFrame = -1;
    bool m_Wired, m_Listening;
    Action? m_Refresh;

    public bool IsOpen => SceneObject.ActiveSelf && !SceneObject.IsDestroyed;

    /// <summary>Waiting for a key or a button for some action.</summary>
    public bool IsWaiting => m_Waiting != null;

    /// <summary>This frame's keys went to the controls screen (a binding or a cancel): the menus leave them alone.</summary>
    public bool TookInputThisFrame => m_TookInputFrame == GameTime.FrameCount || IsWaiting;

    public void Show()
    {
        Wire();
        m_Waiting = null;
        SceneObject.SetActive(true);
        if (status != null) status.Text = "";
        Refresh();
        if (!m_Listening)
        {
            GameSettings.Changed += m_Refresh ??= Refresh;
            m_Listening = true;
        }
        if (content != null) Tween.Pop(content.SceneObject, SceneObject.GetComponent<UiGroup>(), 0.8f, 0.3f, 0f);
    }

    public void Hide()
    {
        if (!SceneObject.ActiveSelf) return;
        m_Waiting = null;
        StopListening();
        SceneObject.SetActive(false);
    }

    /// <summary>Back: stops waiting for a key if it was, else closes the screen.</summary>
    public void Back()
    {
        if (IsWaiting) Cancel();
        else Hide();
    }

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
        for (int i = 0; i < keyButtons.Length && i < KeyBindings.KeyboardActions.Length; i++)
        {
            var action = KeyBindings.KeyboardActions[i];
            if (keyButtons[i] is { } button) button.Clicked += () => Wait(action, pad: false);
        }
        for (int i = 0; i < padButtons.Length && i < KeyBindings.PadActions.Length; i++)
        {
            var action = KeyBindings.PadActions[i];
            if (padButtons[i] is { } button) button.Clicked += () => Wait(action, pad: true);
        }
        if (resetButton != null)
            resetButton.Clicked += () =>
            {
                m_Waiting = null;
                KeyBindings.ResetToDefaults();
                SetStatus(Restored);
            };
        if (closeButton != null) closeButton.Clicked += Hide;
    }

    /// <summary>Waits for the next key (or pad button) for that action; the press that asked is not taken as the answer.</summary>
    public void Wait(GameAction action, bool pad)
    {
        m_Waiting = action;
        m_WaitingPad = pad;
        m_ListenFrom = GameTime.FrameCount + 1;
        SetStatus(pad ? ListeningPad : Listening);
        Refresh();
    }

    void Cancel()
    {
        m_Waiting = null;
        m_TookInputFrame = GameTime.FrameCount;
        SetStatus("");
        Refresh();
    }

    public override void OnUpdate()
    {
        if (m_Waiting is not { } action || GameTime.FrameCount < m_ListenFrom) return;
        var devices = InputState.Current;
        if (m_WaitingPad)
        {
            if (devices.WasGamepadButtonPressed(GamepadButton.FaceRight) || devices.WasKeyPressed(Key.Escape))
            {
                Cancel();
                return;
            }
            for (var b = GamepadButton.FaceDown; b <= GamepadButton.RightStick; b++)
                if (devices.WasGamepadButtonPressed(b))
                {
                    Answer(KeyBindings.BindButton(action, b));
                    return;
                }
            return;
        }
        if (devices.WasKeyPressed(Key.Escape))
        {
            Cancel();
            return;
        }
        foreach (var key in s_Keys)
            if (devices.WasKeyPressed(key))
            {
                Answer(KeyBindings.BindKey(action, key));
                return;
            }
    }

    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly Key[] s_Keys = Enum.GetValues<Key>();

    void Answer(BindResult result)
    {
        m_TookInputFrame = GameTime.FrameCount;
        // A refused key keeps the screen waiting for another one.
        if (result.Accepted) m_Waiting = null;
        else m_ListenFrom = GameTime.FrameCount + 1;
        SetStatus(result.Accepted ? Saved : result.Message);
        Refresh();
    }

    void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }

    /// <summary>The buttons show the bound keys, and « … » on the one waiting.</summary>
    public void Refresh()
    {
        for (int i = 0; i < keyButtons.Length && i < KeyBindings.KeyboardActions.Length; i++)
        {
            var action = KeyBindings.KeyboardActions[i];
            Label(keyButtons[i], m_Waiting == action && !m_WaitingPad ? "…" : KeyNames.Of(KeyBindings.KeyFor(action)));
        }
        for (int i = 0; i < padButtons.Length && i < KeyBindings.PadActions.Length; i++)
        {
            var action = KeyBindings.PadActions[i];
            Label(padButtons[i], m_Waiting == action && m_WaitingPad ? "…" : KeyNames.Of(KeyBindings.ButtonFor(action)));
        }
    }

    static void Label(PushButton? button, string text)
    {
        var label = button?.SceneObject.GetComponentInChildren<UiText>();
        if (label != null && label.Text != text) label.Text = text;
    }
}
