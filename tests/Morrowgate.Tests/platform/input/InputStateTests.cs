/*
 * Feeds one InputState hand-written frames and checks what a reader sees after each. The Frame
 * helper wraps the writes in BeginFrame and EndFrame, which is what gives presses, releases, typed
 * text, button events and touch phases their one-frame life. Device presence, screen size, safe
 * area and the interface hit test are plain settings that take effect without a new frame.
 */
using System.Numerics;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Platform.Input;

public class InputStateTests
{
    /// <summary>
    /// All devices start present, because an absent one reads as empty whatever was written. xunit
    /// creates the class anew for each test case, so no state carries over.
    /// </summary>
    readonly InputState m_State = new() { KeyboardPresent = true, MousePresent = true, TouchscreenPresent = true };

    /// <summary>
    /// A frame with no writes still matters: it ends the previous frame's presses and releases, and
    /// lifts any finger that is not reported again.
    /// </summary>
    void Frame(Action<InputState> write)
    {
        m_State.BeginFrame();
        write(m_State);
        m_State.EndFrame();
    }

    [Fact]
    public void Pressed_and_released_hold_for_exactly_the_frame_they_happen_in()
    {
        Frame(s => s.SetKey(Key.Escape, true));
        Assert.True(m_State.WasKeyPressed(Key.Escape));
        Assert.True(m_State.IsKeyHeld(Key.Escape));

        // Writing the same held state again is no new press; only a change from up to down counts.
        Frame(s => s.SetKey(Key.Escape, true));
        Assert.False(m_State.WasKeyPressed(Key.Escape));
        Assert.True(m_State.IsKeyHeld(Key.Escape));

        Frame(s => s.SetKey(Key.Escape, false));
        Assert.True(m_State.WasKeyReleased(Key.Escape));
        Assert.False(m_State.IsKeyHeld(Key.Escape));

        Frame(_ => { });
        Assert.False(m_State.WasKeyReleased(Key.Escape));
    }

    [Fact]
    public void A_tap_inside_one_frame_is_pressed_and_released_but_not_held()
    {
        // Both changes are kept although they cancel out, while the held state follows the last
        // write.
        Frame(s =>
        {
            s.SetButton(MouseButton.Left, true);
            s.SetButton(MouseButton.Left, false);
        });
        Assert.True(m_State.WasButtonPressed(MouseButton.Left));
        Assert.True(m_State.WasButtonReleased(MouseButton.Left));
        Assert.False(m_State.IsButtonHeld(MouseButton.Left));
    }

    [Fact]
    public void Missing_devices_read_as_nothing_held_and_nothing_typed()
    {
        Frame(s =>
        {
            s.SetKey(Key.W, true);
            s.SetButton(MouseButton.Right, true);
            s.AddTypedCharacter('a');
            s.SetTouch(1, new Vector2(5f, 5f));
            s.PointerPosition = new Vector2(40f, 30f);
        });
        // The devices go away after the frame has recorded input, so it is the reads that must
        // respect these flags; no further frame is run to clear anything.
        m_State.KeyboardPresent = false;
        m_State.MousePresent = false;
        m_State.TouchscreenPresent = false;

        Assert.False(m_State.IsKeyHeld(Key.W));
        Assert.False(m_State.WasKeyPressed(Key.W));
        Assert.False(m_State.IsButtonHeld(MouseButton.Right));
        Assert.False(m_State.WasButtonPressed(MouseButton.Right));
        // Zero, not the last position of (40, 30).
        Assert.Equal(Vector2.Zero, m_State.PointerPosition);
        Assert.True(m_State.TypedCharacters.IsEmpty);
        Assert.True(m_State.Touches.IsEmpty);
    }

    [Fact]
    public void Touch_phases_follow_a_finger_from_landing_to_lifting()
    {
        var phases = new List<(int, TouchPhase)>();
        void Record()
        {
            foreach (var touch in m_State.Touches) phases.Add((touch.Id, touch.Phase));
        }

        Frame(s => s.SetTouch(7, new Vector2(10f, 10f)));
        Record();
        // Reported again at the same position, so the finger is Stationary; the move to (30, 12)
        // in the next frame makes it Moved.
        Frame(s => s.SetTouch(7, new Vector2(10f, 10f)));
        Record();
        Frame(s =>
        {
            s.SetTouch(7, new Vector2(30f, 12f));
            s.SetTouch(8, new Vector2(500f, 300f));
        });
        Record();
        // Finger 7 is left out, and that alone lifts it: it shows as Ended for this one frame and
        // is then gone.
        Frame(s => s.SetTouch(8, new Vector2(500f, 300f)));
        Record();
        Frame(_ => { });
        Record();
        // Finger 8 ended in the frame before, so this Record adds nothing.
        Frame(_ => { });
        Record();

        // The order within a frame is checked too: in the fourth, finger 8, still down, comes
        // before the lifted finger 7.
        Assert.Equal(new[]
        {
            (7, TouchPhase.Began),
            (7, TouchPhase.Stationary),
            (7, TouchPhase.Moved), (8, TouchPhase.Began),
            (8, TouchPhase.Stationary), (7, TouchPhase.Ended),
            (8, TouchPhase.Ended),
        }, phases);
    }

    [Fact]
    public void A_lifted_finger_keeps_its_last_position()
    {
        Frame(s => s.SetTouch(3, new Vector2(42f, 24f)));
        // No position is written in the lifting frame, so (42, 24) has to come from the one
        // before.
        Frame(_ => { });
        var lifted = Assert.Single(m_State.Touches.ToArray());
        Assert.Equal(new TouchPoint(3, new Vector2(42f, 24f), TouchPhase.Ended), lifted);
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_of_this_frame_only()
    {
        Frame(s =>
        {
            foreach (char c in "1\b9é.\n2") s.AddTypedCharacter(c);
        });
        // The backspace and the line feed are dropped; the accented letter and the full stop stay.
        Assert.Equal("19é.2", m_State.TypedCharacters.ToString());
        Frame(_ => { });
        Assert.True(m_State.TypedCharacters.IsEmpty);
    }

    [Fact]
    public void Safe_area_defaults_to_the_whole_screen()
    {
        m_State.ScreenSize = new Vector2(2400f, 1080f);
        // Until it is set, the safe area is worked out from ScreenSize; an assigned one then
        // replaces it.
        Assert.Equal(new ScreenRect(0f, 0f, 2400f, 1080f), m_State.SafeArea);
        m_State.SafeArea = new ScreenRect(80f, 0f, 2320f, 1080f);
        Assert.Equal(new ScreenRect(80f, 0f, 2320f, 1080f), m_State.SafeArea);
    }

    [Fact]
    public void Nothing_is_over_the_interface_until_one_answers()
    {
        m_State.PointerPosition = new Vector2(10f, 10f);
        Assert.False(m_State.IsPointerOverInterface);
        // The hit test is asked at each read with the current pointer: x = 10 lies inside the
        // 50-wide rectangle, x = 60 outside it.
        m_State.InterfaceHitTest = new Morrowgate.Tests.Input.FakeInterface(new ScreenRect(0f, 0f, 50f, 50f));
        Assert.True(m_State.IsPointerOverInterface);
        m_State.PointerPosition = new Vector2(60f, 10f);
        Assert.False(m_State.IsPointerOverInterface);
    }

    // A key as a window reports it: pressed since the last frame (its queue of presses) and held now.
    [Theory]
    [InlineData(false, false, true, true, true, true)]     // tapped between two frames: pressed and released, not held
    [InlineData(false, false, false, false, false, false)] // nothing happened
    [InlineData(false, true, true, true, false, false)]    // held down from this frame on
    [InlineData(true, true, true, true, true, false)]      // let go and pressed again between two frames: one more press
    [InlineData(true, false, false, false, true, false)]   // let go
    public void A_key_tap_quicker_than_a_frame_is_one_press(bool heldBefore, bool heldNow, bool queued, bool pressed, bool released,
        bool tapped)
    {
        Frame(s => s.SetKey(Key.Enter, heldBefore));
        // The queue shows presses that the held state alone would miss. For a key held before,
        // queued and held now, the state has not changed, yet the queued press means it went up
        // and down again, so both a release and a press are reported.
        Frame(s => s.ReportKey(Key.Enter, queued, heldNow));
        Assert.Equal(pressed, m_State.WasKeyPressed(Key.Enter));
        Assert.Equal(released, m_State.WasKeyReleased(Key.Enter));
        Assert.Equal(heldNow, m_State.IsKeyHeld(Key.Enter));
        // Checks the table row against itself: a tap is a press and a release with the key up at
        // the end, which sets it apart from the row where the key is pressed again and stays down.
        Assert.Equal(tapped, pressed && released && !heldNow);
    }

    [Fact]
    public void Button_changes_are_kept_in_their_order_with_the_pointer_where_each_happened()
    {
        Frame(s =>
        {
            s.SetButton(MouseButton.Left, true, new Vector2(10f, 20f));
            s.SetButton(MouseButton.Right, true, new Vector2(11f, 20f));
            s.SetButton(MouseButton.Left, false, new Vector2(30f, 40f));
            // The frame's sampled state repeats what the events said: nothing more is added.
            s.SetButton(MouseButton.Left, false);
            s.SetButton(MouseButton.Right, true);
        });
        // Left and right changes share one list in the order they came, so a press and its release
        // can have different pointer positions.
        Assert.Equal(new[]
        {
            new ButtonEvent(MouseButton.Left, true, new Vector2(10f, 20f)),
            new ButtonEvent(MouseButton.Right, true, new Vector2(11f, 20f)),
            new ButtonEvent(MouseButton.Left, false, new Vector2(30f, 40f)),
        }, m_State.ButtonEvents.ToArray());
        // Button events last one frame, even though the right button was never let go.
        Frame(_ => { });
        Assert.True(m_State.ButtonEvents.IsEmpty);
    }
}
