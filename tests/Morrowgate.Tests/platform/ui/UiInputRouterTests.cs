/*
 * Feeds hand-made input frames to a UiInputRouter and checks what arrives at one button, one text
 * field and the safe area. The constructor resets the scene, the interface and the input state,
 * then builds a canvas with a single button whose clicks are counted in m_Clicks. A simulated
 * frame always runs in the same order: BeginFrame, the changes, EndFrame, then Feed. Positions go
 * in as device pixels with y down, while the interface counts y up.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Xunit;

namespace Morrowgate.Tests.Platform.UI;

/// <summary>
/// Scene, UiSystem and InputState are static, so these tests share a collection with the other
/// scene tests, which keeps xUnit from running them at the same time.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class UiInputRouterTests : IDisposable
{
    readonly InputState m_State;
    readonly UiInputRouter m_Router = new();
    readonly PushButton m_Button;
    int m_Clicks;

    public UiInputRouterTests()
    {
        // The resets come before anything is built, and m_State is read after them, so every test
        // starts from a clean state with no clicks counted.
        Scene.Reset();
        UiSystem.ResetStatics();
        InputState.Reset();
        m_State = InputState.Current;
        m_State.ScreenSize = new Vector2(1920f, 1080f);
        m_State.MousePresent = true;
        m_State.KeyboardPresent = true;
        var canvas = UiBuild.Canvas("canvas");
        // A button in the screen's top-left corner: device y 0..100 is interface y 980..1080.
        var e = UiBuild.Element(canvas.SceneObject, "b", UiBuild.TopLeft, Vector2.Zero, new Vector2(200f, 100f));
        UiBuild.Image(e, null, Rgba.White);
        m_Button = e.SceneObject.AddComponent<PushButton>();
        m_Button.Clicked += () => m_Clicks++;
    }

    public void Dispose() => InputState.Reset();

    /// <summary>
    /// Plays one whole frame. The key goes up only after Feed, so the router sees it held, and the
    /// next call can press the same key afresh.
    /// </summary>
    void Frame(Vector2 mouse, bool held, string typed = "", Key? key = null)
    {
        m_State.BeginFrame();
        m_State.PointerPosition = mouse;
        m_State.SetButton(MouseButton.Left, held);
        foreach (var c in typed) m_State.AddTypedCharacter(c);
        if (key is { } k) m_State.SetKey(k, true);
        m_State.EndFrame();
        m_Router.Feed(m_State);
        if (key is { } up) m_State.SetKey(up, false);
    }

    [Fact]
    public void A_mouse_click_in_device_pixels_reaches_the_button_and_the_game_sees_the_pointer_over_the_interface()
    {
        Frame(new Vector2(50f, 50f), false);
        Assert.True(m_State.IsPointerOverInterface);
        // Device y 1000 is interface y 80, far below the button's 980 to 1080.
        Assert.False(m_State.IsOverInterface(new Vector2(50f, 1000f)));
        Frame(new Vector2(50f, 50f), true);
        // The release is 10 pixels off the press on both axes but still on the button, so it
        // counts as a click.
        Frame(new Vector2(60f, 40f), false);
        Assert.Equal(1, m_Clicks);
    }

    [Fact]
    public void Touches_are_pointers_of_their_own_and_a_lifted_finger_clicks()
    {
        m_State.TouchscreenPresent = true;
        m_State.BeginFrame();
        m_State.SetTouch(4, new Vector2(20f, 20f));
        m_State.EndFrame();
        m_Router.Feed(m_State);
        Assert.Same(m_Button.SceneObject, UiSystem.Captured(4));
        // A frame without SetTouch for finger 4 is how the lift is told: it clicks and gives up
        // the capture.
        m_State.BeginFrame();
        m_State.EndFrame();
        m_Router.Feed(m_State);
        Assert.Equal(1, m_Clicks);
        Assert.Null(UiSystem.Captured(4));
    }

    [Fact]
    public void Typed_characters_and_the_editing_keys_reach_the_focused_field_and_it_takes_escape()
    {
        var field = m_Button.SceneObject.AddComponent<UiTextInput>();
        field.Focus();
        Frame(new Vector2(900f, 900f), false, "Héloïse!");
        Frame(new Vector2(900f, 900f), false, "", Key.Backspace);
        Assert.Equal("Héloïse", field.Text);
        Frame(new Vector2(900f, 900f), false, "", Key.Escape);
        Assert.True(m_Router.EscapeConsumed);
        Assert.False(field.IsFocused);
        // The first Escape took the focus away, so the second finds no field to take it and stays
        // free for the game.
        Frame(new Vector2(900f, 900f), false, "", Key.Escape);
        Assert.False(m_Router.EscapeConsumed);
    }

    [Fact]
    public void The_safe_area_arrives_flipped_to_y_up()
    {
        m_State.ScreenSize = new Vector2(2400f, 1080f);
        m_State.SafeArea = new ScreenRect(80f, 10f, 2320f, 1000f);
        Frame(Vector2.Zero, false);
        // Only y changes: 1080 - 10 - 1000 = 70.
        Assert.Equal(new UiRect(80f, 70f, 2320f, 1000f), UiScreen.SafeArea);
    }

    // Each frame is a string of the left button's changes: 'd' down and 'u' up over the button, 'D' and 'U' away from it.
    [Theory]
    [InlineData(new[] { "du" }, 1)]            // a click quicker than a frame
    [InlineData(new[] { "dudu" }, 2)]          // a double click inside one frame
    [InlineData(new[] { "dU" }, 0)]            // pressed on it, let go elsewhere, all inside one frame
    [InlineData(new[] { "Du" }, 0)]            // pressed elsewhere and dragged onto it
    [InlineData(new[] { "d", "ud", "u" }, 2)]  // let go and pressed again between two frames
    [InlineData(new[] { "d", "", "u" }, 1)]    // an ordinary click held over a frame
    public void Clicks_between_frames_reach_the_button_once_each(string[] frames, int clicks)
    {
        var on = new Vector2(50f, 50f);
        var off = new Vector2(900f, 900f);
        foreach (var changes in frames)
        {
            m_State.BeginFrame();
            // Each change carries its own position, so "dU" presses on the button and lets go away
            // from it although the frame has one final pointer position.
            foreach (char c in changes)
                m_State.SetButton(MouseButton.Left, char.ToLowerInvariant(c) == 'd', char.IsUpper(c) ? off : on);
            // The pointer ends where the last change happened. An empty frame has no last
            // character to look at and keeps the pointer on the button.
            m_State.PointerPosition = changes.Length > 0 && char.IsUpper(changes[^1]) ? off : on;
            m_State.EndFrame();
            m_Router.Feed(m_State);
        }
        Assert.Equal(clicks, m_Clicks);
    }
}
