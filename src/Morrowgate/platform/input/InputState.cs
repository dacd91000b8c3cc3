using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>
/// What the input devices say this frame. The desktop program (or a test) writes it once per frame between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>, before the scene's frame runs; the game only reads it.
/// A missing device reads as nothing held and nothing pressed. Screen positions are pixels with the origin at
/// the top-left corner and y growing downward.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MaxTypedCharacters = 32;
    public const int MaxButtonEvents = 32;

    static readonly int KeyCount = HighestKey() + 1;
    const int ButtonCount = (int)MouseButton.Middle + 1;
    const int PadButtonCount = (int)GamepadButton.RightStick + 1;
    const int PadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    /// <summary>How far a stick must go before it counts as the player picking up the pad.</summary>
    public const float GamepadActivity = 0.5f;

    /// <summary>The same for a trigger: some pads report a trigger half way until it is first touched.</summary>
    public const float TriggerActivity = 0.6f;

    /// <summary>Pixels the pointer must travel in a frame to count as the player reaching for the mouse.</summary>
    public const float PointerActivity = 4f;

    static InputState s_Current = new();

    readonly bool[] m_KeyHeld = new bool[KeyCount];
    readonly bool[] m_KeyPressed = new bool[KeyCount];
    readonly bool[] m_KeyReleased = new bool[KeyCount];
    readonly bool[] m_KeyRepeated = new bool[KeyCount];
    readonly bool[] m_ButtonHeld = new bool[ButtonCount];
    readonly bool[] m_ButtonPressed = new bool[ButtonCount];
    readonly bool[] m_ButtonReleased = new bool[ButtonCount];
    // Live fingers first, then the ones that lifted this frame.
    readonly TouchPoint[] m_Touches = new TouchPoint[MaxTouches * 2];
    readonly TouchPoint[] m_PreviousTouches = new TouchPoint[MaxTouches];
    readonly char[] m_Typed = new char[MaxTypedCharacters];
    readonly ButtonEvent[] m_ButtonEvents = new ButtonEvent[MaxButtonEvents];
    int m_ButtonEventCount;
    readonly bool[] m_PadHeld = new bool[PadButtonCount];
    readonly bool[] m_PadPressed = new bool[PadButtonCount];
    readonly float[] m_PadAxes = new float[PadAxisCount];
    readonly float[] m_PadAxesBefore = new float[PadAxisCount];
    bool m_KeyOrMouseActive;
    Vector2 m_PointerBefore;
    int m_TouchCount;
    int m_PreviousTouchCount;
    int m_TypedCount;
    ScreenRect m_SafeArea;
    Vector2 m_PointerPosition;

    /// <summary>The state the game reads; replaced by <see cref="Reset"/> at start-up and in tests.</summary>
    public static InputState Current => s_Current;

    /// <summary>Forgets every device and the interface hit test.</summary>
    public static void Reset() => s_Current = new InputState();

    // ---- devices ----

    public bool KeyboardPresent { get; set; }
    public bool MousePresent { get; set; }
    public bool TouchscreenPresent { get; set; }
    public bool GamepadPresent { get; set; }

    /// <summary>The kind of device used last; keyboard and mouse until another is touched.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Mouse pointer in screen pixels; (0, 0) without a mouse.</summary>
    public Vector2 PointerPosition
    {
        get => MousePresent ? m_PointerPosition : Vector2.Zero;
        set => m_PointerPosition = value;
    }

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public float Wheel { get; private set; }

    /// <summary>Size of the drawing area in pixels.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The part of the screen free of notches and system bars; the whole screen unless set.</summary>
    public ScreenRect SafeArea
    {
        get => m_SafeArea.Width > 0f && m_SafeArea.Height > 0f ? m_SafeArea : new ScreenRect(0f, 0f, ScreenSize.X, ScreenSize.Y);
        set => m_SafeArea = value;
    }

    /// <summary>Set by the interface's event system; none means no interface answers, so nothing is ever over it.</summary>
    public IInterfaceHitTest? InterfaceHitTest { get; set; }

    // ---- writing, by the device feeder ----

    /// <summary>Starts a frame of device input: this frame's presses, releases, wheel, typed text and touches start empty.</summary>
    public void BeginFrame()
    {
        Array.Clear(m_KeyPressed);
        Array.Clear(m_KeyReleased);
        Array.Clear(m_KeyRepeated);
        Array.Clear(m_ButtonPressed);
        Array.Clear(m_ButtonReleased);
        Array.Clear(m_PadPressed);
        Array.Copy(m_PadAxes, m_PadAxesBefore, PadAxisCount);
        m_KeyOrMouseActive = false;
        m_PointerBefore = m_PointerPosition;
        Wheel = 0f;
        m_TypedCount = 0;
        m_ButtonEventCount = 0;

        m_PreviousTouchCount = 0;
        for (int i = 0; i < m_TouchCount; i++)
        {
            if (m_Touches[i].Phase == TouchPhase.Ended) continue;
            if (m_PreviousTouchCount < MaxTouches) m_PreviousTouches[m_PreviousTouchCount++] = m_Touches[i];
        }
        m_TouchCount = 0;
    }

    /// <summary>
    /// Closes the frame's device input: fingers seen last frame but not this one are reported as lifted, and the
    /// device used last is worked out from this frame's presses and motions (a held stick does not take the
    /// pad back from a mouse that just moved; pushing it again does).
    /// </summary>
    public void EndFrame()
    {
        UpdateLastDevice();
        for (int i = 0; i < m_PreviousTouchCount; i++)
        {
            var previous = m_PreviousTouches[i];
            if (IndexOfTouch(previous.Id) >= 0) continue;
            if (m_TouchCount < m_Touches.Length)
                m_Touches[m_TouchCount++] = previous with { Phase = TouchPhase.Ended };
        }
        m_PreviousTouchCount = 0;
    }

    /// <summary>
    /// Reports a key's state. Called once a frame with the sampled state, or once per device event: a press and
    /// a release within one frame then count as both pressed and released this frame, with the key not held.
    /// </summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (held && !m_KeyHeld[k]) m_KeyPressed[k] = m_KeyOrMouseActive = true;
        if (!held && m_KeyHeld[k]) m_KeyReleased[k] = true;
        m_KeyHeld[k] = held;
    }

    /// <summary>
    /// Reports a key from a window that queues presses but samples the held state once a frame: a press in the
    /// queue of a key now up went down and came back up within the frame; one of a key that was already held
    /// was let go and pressed again in between. Either way this frame tells of the press.
    /// </summary>
    public void ReportKey(Key key, bool pressedSinceLastFrame, bool heldNow)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (pressedSinceLastFrame)
        {
            if (m_KeyHeld[k]) SetKey(key, false);
            SetKey(key, true);
        }
        SetKey(key, heldNow);
    }

    /// <summary>Reports the system's auto-repeat of a held key this frame (text fields repeat Backspace with it).</summary>
    public void SetKeyRepeated(Key key)
    {
        int k = (int)key;
        if ((uint)k < KeyCount) m_KeyRepeated[k] = true;
    }

    /// <summary>Reports a mouse button's state, with the same press and release rules as <see cref="SetKey"/>.</summary>
    public void SetButton(MouseButton button, bool held) => SetButton(button, held, m_PointerPosition);

    /// <summary>
    /// Reports a mouse button's state where the pointer stood when it changed. Each change is also kept, in order,
    /// in <see cref="ButtonEvents"/>, so a click that went down and up between two frames still reaches the interface.
    /// </summary>
    public void SetButton(MouseButton button, bool held, Vector2 position)
    {
        int b = (int)button;
        if ((uint)b >= ButtonCount || held == m_ButtonHeld[b]) return;
        if (held) m_ButtonPressed[b] = m_KeyOrMouseActive = true;
        else m_ButtonReleased[b] = true;
        m_ButtonHeld[b] = held;
        if (m_ButtonEventCount < MaxButtonEvents) m_ButtonEvents[m_ButtonEventCount++] = new ButtonEvent(button, held, position);
    }

    public void AddWheel(float notches)
    {
        if (!float.IsFinite(notches)) return;
        Wheel += notches;
        if (notches != 0f) m_KeyOrMouseActive = true;
    }

    /// <summary>Reports a gamepad button's state, with the same press rule as <see cref="SetKey"/>.</summary>
    public void SetGamepadButton(GamepadButton button, bool held)
    {
        int b = (int)button;
        if ((uint)b >= PadButtonCount) return;
        if (held && !m_PadHeld[b]) m_PadPressed[b] = true;
        m_PadHeld[b] = held;
    }

    /// <summary>Reports an axis: sticks in stick space (y up) from −1 to 1, triggers from 0 to 1; anything else is brought into range.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if ((uint)a >= PadAxisCount) return;
        if (!float.IsFinite(value)) value = 0f;
        m_PadAxes[a] = axis >= GamepadAxis.LeftTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    void UpdateLastDevice()
    {
        bool padActive = false;
        for (int b = 0; b < PadButtonCount && !padActive; b++) padActive = m_PadPressed[b];
        for (int a = 0; a < PadAxisCount && !padActive; a++)
        {
            float threshold = a >= (int)GamepadAxis.LeftTrigger ? TriggerActivity : GamepadActivity;
            padActive = MathF.Abs(m_PadAxes[a]) >= threshold && MathF.Abs(m_PadAxesBefore[a]) < threshold;
        }
        padActive &= GamepadPresent;
        bool pointerMoved = MousePresent && Vector2.DistanceSquared(m_PointerPosition, m_PointerBefore) >= PointerActivity * PointerActivity;
        bool keyOrMouse = (m_KeyOrMouseActive && (KeyboardPresent || MousePresent)) || pointerMoved;
        bool touched = false;
        for (int i = 0; i < m_TouchCount && !touched; i++) touched = m_Touches[i].Phase == TouchPhase.Began;

        if (touched && TouchscreenPresent) LastDevice = InputDevice.Touch;
        else if (keyOrMouse) LastDevice = InputDevice.KeyboardMouse;
        else if (padActive) LastDevice = InputDevice.Gamepad;
        // A pad that went away hands the hints back to the keyboard.
        if (LastDevice == InputDevice.Gamepad && !GamepadPresent) LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>A character typed this frame, for text fields; control characters and overflow are dropped.</summary>
    public void AddTypedCharacter(char character)
    {
        if (char.IsControl(character) || m_TypedCount >= MaxTypedCharacters) return;
        m_Typed[m_TypedCount++] = character;
    }

    /// <summary>A finger on the screen this frame; its phase follows from the previous frame (landed, moved or resting).</summary>
    public void SetTouch(int id, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        int existing = IndexOfTouch(id);
        if (existing >= 0)
        {
            m_Touches[existing] = m_Touches[existing] with { Position = position };
            return;
        }
        if (m_TouchCount >= MaxTouches) return;

        var phase = TouchPhase.Began;
        for (int i = 0; i < m_PreviousTouchCount; i++)
        {
            if (m_PreviousTouches[i].Id != id) continue;
            phase = m_PreviousTouches[i].Position == position ? TouchPhase.Stationary : TouchPhase.Moved;
            break;
        }
        m_Touches[m_TouchCount++] = new TouchPoint(id, position, phase);
    }

    int IndexOfTouch(int id)
    {
        for (int i = 0; i < m_TouchCount; i++)
            if (m_Touches[i].Id == id) return i;
        return -1;
    }

    // ---- reading, by the game and the interface ----

    public bool IsKeyHeld(Key key) => KeyboardPresent && Read(m_KeyHeld, (int)key);

    /// <summary>The key went down this frame (also when it came back up within the same frame).</summary>
    public bool WasKeyPressed(Key key) => KeyboardPresent && Read(m_KeyPressed, (int)key);

    public bool WasKeyReleased(Key key) => KeyboardPresent && Read(m_KeyReleased, (int)key);

    /// <summary>Pressed this frame or auto-repeated while held.</summary>
    public bool WasKeyPressedOrRepeated(Key key) => WasKeyPressed(key) || (KeyboardPresent && Read(m_KeyRepeated, (int)key));

    public bool IsButtonHeld(MouseButton button) => MousePresent && Read(m_ButtonHeld, (int)button);

    public bool WasButtonPressed(MouseButton button) => MousePresent && Read(m_ButtonPressed, (int)button);

    public bool WasButtonReleased(MouseButton button) => MousePresent && Read(m_ButtonReleased, (int)button);

    public bool IsGamepadButtonHeld(GamepadButton button) => GamepadPresent && Read(m_PadHeld, (int)button);

    public bool WasGamepadButtonPressed(GamepadButton button) => GamepadPresent && Read(m_PadPressed, (int)button);

    /// <summary>An axis as reported; 0 without a gamepad.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => GamepadPresent && (uint)axis < PadAxisCount ? m_PadAxes[(int)axis] : 0f;

    public Vector2 LeftStick => new(GetGamepadAxis(GamepadAxis.LeftX), GetGamepadAxis(GamepadAxis.LeftY));

    public Vector2 RightStick => new(GetGamepadAxis(GamepadAxis.RightX), GetGamepadAxis(GamepadAxis.RightY));

    /// <summary>Live fingers, then the ones that lifted this frame (phase <see cref="TouchPhase.Ended"/>); empty without a touchscreen.</summary>
    public ReadOnlySpan<TouchPoint> Touches =>
        TouchscreenPresent ? new ReadOnlySpan<TouchPoint>(m_Touches, 0, m_TouchCount) : ReadOnlySpan<TouchPoint>.Empty;

    /// <summary>This frame's mouse button changes in the order they happened; empty without a mouse.</summary>
    public ReadOnlySpan<ButtonEvent> ButtonEvents =>
        MousePresent ? new ReadOnlySpan<ButtonEvent>(m_ButtonEvents, 0, m_ButtonEventCount) : ReadOnlySpan<ButtonEvent>.Empty;

    /// <summary>Characters typed this frame, in order; empty without a keyboard.</summary>
    public ReadOnlySpan<char> TypedCharacters =>
        KeyboardPresent ? new ReadOnlySpan<char>(m_Typed, 0, m_TypedCount) : ReadOnlySpan<char>.Empty;

    /// <summary>Whether a screen point lies over an interface element; false when no interface answers.</summary>
    public bool IsOverInterface(Vector2 screenPixel) => InterfaceHitTest?.IsOverElement(screenPixel) ?? false;

    /// <summary>Whether the mouse pointer lies over an interface element; false when no interface answers.</summary>
    public bool IsPointerOverInterface => IsOverInterface(PointerPosition);

    static int HighestKey()
    {
        int highest = 0;
        foreach (var key in Enum.GetValues<Key>()) highest = Math.Max(highest, (int)key);
        return highest;
    }

    static bool Read(bool[] values, int index) => (uint)index < (uint)values.Length && values[index];
}
