/*
 * Covers menu use without a mouse, in two halves. UiNavigator keeps a list of usable controls and
 * one focused among them, taken from a panel or from a list given by the screen, and moves,
 * presses or adjusts it. MenuPad turns gamepad state and a time into single steps and presses. The
 * navigator tests share one canvas and a small grid of named buttons whose clicks are logged; the
 * pad test feeds frames to MenuPad alone.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public sealed class UiNavigatorTests
{
    readonly UiCanvas m_Canvas;
    readonly UiNavigator m_Navigator = new();
    readonly List<string> m_Clicks = new();

    public UiNavigatorTests()
    {
        Scene.Reset();
        GameTime.Reset();
        Tween.ResetStatics();
        UiSystem.ResetStatics();
        // A fixed screen size keeps the layout, and so the distances between controls, the same on
        // each run.
        UiScreen.Set(1920, 1080);
        m_Canvas = UiBuild.Canvas("canvas");
    }

    PushButton Button(SceneObject parent, string name, float x, float y)
    {
        var button = UiKit.PillButton(parent, name, name, UiKit.Gold, UiBuild.Center, new Vector2(x, y), new Vector2(200f, 80f));
        // Clicks are logged by name, so a test can tell which button was pressed and how often.
        button.Clicked += () => m_Clicks.Add(name);
        return button;
    }

    // Two columns of two, a slider under them, a hidden button and a switched-off one.
    //   A  B
    //   C  D
    //   slider
    SceneObject Grid()
    {
        var panel = UiBuild.Fill(m_Canvas.SceneObject, "panel").SceneObject;
        Button(panel, "A", -150f, 200f);
        Button(panel, "B", 150f, 200f);
        Button(panel, "C", -150f, 50f);
        Button(panel, "D", 150f, 50f);
        UiKit.Slider(panel, "Volume", UiBuild.Center, new Vector2(0f, -100f), new Vector2(500f, 40f), 0f, 1f, UiKit.Gold);
        // The hidden and switched-off buttons sit below the slider, where a downward move would
        // land on them if they were not filtered out.
        Button(panel, "Hidden", 0f, -250f).SceneObject.SetActive(false);
        Button(panel, "Off", 0f, -300f).Interactable = false;
        // Positions must be worked out before a move can compare them, so the layout runs before
        // the panel is handed over.
        UiSystem.Layout();
        return panel;
    }

    static string NameOf(Component? c) => c?.SceneObject.Name ?? "none";

    [Fact]
    public void Focus_starts_on_the_first_shown_control_and_skips_hidden_and_switched_off_ones()
    {
        m_Navigator.SetRoot(Grid());
        // Items follow the order in which the controls were added to the panel, and the first
        // becomes the focus.
        Assert.Equal(new[] { "A", "B", "C", "D", "Volume" }, m_Navigator.Items.Select(NameOf));
        Assert.Equal("A", NameOf(m_Navigator.Focused));
    }

    /// <summary>
    /// Y points up, so (0, -1) goes down. From the slider at x = 0, C and D are equally far at -150
    /// and 150, and the tie goes to C, which comes first in the list.
    /// </summary>
    [Theory]
    [InlineData("A", 0f, -1f, "C")]
    [InlineData("A", 1f, 0f, "B")]
    [InlineData("B", 0f, -1f, "D")]
    [InlineData("D", -1f, 0f, "C")]
    [InlineData("C", 0f, 1f, "A")]
    [InlineData("D", 0f, -1f, "Volume")]
    [InlineData("Volume", 0f, 1f, "C")]
    // Nothing lies that way: the focus stays.
    [InlineData("A", 0f, 1f, "A")]
    [InlineData("A", -1f, 0f, "A")]
    [InlineData("Volume", 0f, -1f, "Volume")]
    public void A_direction_moves_the_focus_to_the_nearest_control_that_way(string from, float x, float y, string to)
    {
        m_Navigator.SetRoot(Grid());
        Assert.True(m_Navigator.Focus(m_Navigator.Items.First(c => NameOf(c) == from)));
        m_Navigator.Move(new Vector2(x, y));
        Assert.Equal(to, NameOf(m_Navigator.Focused));
    }

    [Fact]
    public void Pressing_clicks_the_focused_button_and_left_and_right_move_a_focused_slider()
    {
        var panel = Grid();
        m_Navigator.SetRoot(panel);
        m_Navigator.Move(new Vector2(1f, 0f));
        Assert.True(m_Navigator.Press());
        Assert.Equal(new[] { "B" }, m_Clicks);

        var slider = panel.GetComponentInChildren<UiSlider>()!;
        slider.Value = 0.5f;
        m_Navigator.Focus(slider);
        m_Navigator.Move(new Vector2(1f, 0f));
        m_Navigator.Move(new Vector2(1f, 0f));
        // Each sideways move shifts the slider by 0.1 of its 0 to 1 range: two steps right take
        // 0.5 to 0.7, and one left gives 0.6. The focus does not leave it.
        Assert.Equal(0.7f, slider.Value, 4);
        m_Navigator.Move(new Vector2(-1f, 0f));
        Assert.Equal(0.6f, slider.Value, 4);
        // A slider has nothing to click, so Press reports false and keeps the focus.
        Assert.False(m_Navigator.Press());
        Assert.Same(slider, m_Navigator.Focused);
    }

    [Fact]
    public void A_focused_control_that_goes_away_hands_the_focus_to_the_first_and_another_root_starts_over()
    {
        var panel = Grid();
        m_Navigator.SetRoot(panel);
        var d = m_Navigator.Items[3];
        m_Navigator.Focus(d);
        // Refresh keeps the focus while its control is still usable; only after D is hidden does
        // it fall back to the first item.
        m_Navigator.Refresh();
        Assert.Same(d, m_Navigator.Focused);
        d.SceneObject.SetActive(false);
        m_Navigator.Refresh();
        Assert.Equal("A", NameOf(m_Navigator.Focused));

        var other = UiBuild.Fill(m_Canvas.SceneObject, "other").SceneObject;
        Button(other, "Solo", 0f, 0f);
        UiSystem.Layout();
        m_Navigator.SetRoot(other);
        Assert.Equal("Solo", NameOf(m_Navigator.Focused));
        // A root that is itself hidden offers no control, so the focus is null and Press must cope
        // with that.
        panel.SetActive(false);
        m_Navigator.SetRoot(panel);
        Assert.Null(m_Navigator.Focused);
        Assert.False(m_Navigator.Press());
    }

    [Fact]
    public void A_screens_own_list_sets_the_order_and_its_hidden_or_switched_off_buttons_are_passed_over()
    {
        var panel = Grid();
        var buttons = new List<PushButton>();
        panel.GetComponentsInChildren(buttons);
        // The list order wins over the panel order: D comes before A here, and the two unusable
        // buttons between them are dropped.
        var list = new List<PushButton> { Find(buttons, "D"), Find(buttons, "Hidden"), Find(buttons, "Off"), Find(buttons, "A") };
        m_Navigator.SetControls(list);
        Assert.Equal(new[] { "D", "A" }, m_Navigator.Items.Select(NameOf));
        Assert.Equal("D", NameOf(m_Navigator.Focused));
        m_Navigator.Focus(list[3]);
        // Passing the same list again must not throw the focus back to D, so a screen may repeat
        // the call. A list without the focused control starts at its own first entry.
        m_Navigator.SetControls(list);
        Assert.Equal("A", NameOf(m_Navigator.Focused));
        m_Navigator.SetControls(new List<PushButton> { Find(buttons, "B") });
        Assert.Equal("B", NameOf(m_Navigator.Focused));
    }

    static PushButton Find(IEnumerable<PushButton> buttons, string name) => buttons.First(b => b.SceneObject.Name == name);

    /// <summary>
    /// One frame of pad input: the time handed to MenuPad, the left stick (at rest by default) and
    /// the buttons held, where null means none.
    /// </summary>
    public sealed record PadFrame(double Time, Vector2 Stick = default, GamepadButton[]? Held = null);

    /// <summary>
    /// In the repeat case the press at 0 steps, 0.3 is too early, 0.46 repeats, 0.55 is only 0.09
    /// later and stays quiet, and 0.62 repeats again. In the stick case 0.4 is too weak and 0.6
    /// steps up; 0.35 is under half but still counts as pushed, and only the 0.1 lets -0.9 step
    /// down. Holding a button gives one press, not one per frame.
    /// </summary>
    public static TheoryData<string, PadFrame[], string> PadSequences => new()
    {
        // The steps seen on each frame: U D L R, P press, B back, S start, . nothing.
        { "a D-pad press steps once", new[] { new PadFrame(0, Held: new[] { GamepadButton.DPadDown }), new PadFrame(0.1, Held: new[] { GamepadButton.DPadDown }), new PadFrame(0.2) }, "D.." },
        { "held, it repeats after a delay and then quickly",
            new[] { new PadFrame(0, Held: new[] { GamepadButton.DPadRight }), new PadFrame(0.3, Held: new[] { GamepadButton.DPadRight }),
                new PadFrame(0.46, Held: new[] { GamepadButton.DPadRight }), new PadFrame(0.55, Held: new[] { GamepadButton.DPadRight }),
                new PadFrame(0.62, Held: new[] { GamepadButton.DPadRight }) }, "R.R.R" },
        { "the stick steps past half way, holds while still pushed, steps again after resting",
            new[] { new PadFrame(0, new(0f, 0.4f)), new PadFrame(0.1, new(0f, 0.6f)), new PadFrame(0.2, new(0f, 0.35f)), new PadFrame(0.3, new(0f, 0.1f)),
                new PadFrame(0.4, new(0f, -0.9f)) }, ".U..D" },
        { "a diagonal push steps along its larger side", new[] { new PadFrame(0, new(-0.7f, 0.5f)) }, "L" },
        { "A presses, B goes back, Start pauses, once each", new[] { new PadFrame(0, Held: new[] { GamepadButton.FaceDown }), new PadFrame(0.1, Held: new[] { GamepadButton.FaceDown }),
            new PadFrame(0.2, Held: new[] { GamepadButton.FaceRight }), new PadFrame(0.3, Held: new[] { GamepadButton.Start }) }, "P.BS" },
    };

    [Theory]
    [MemberData(nameof(PadSequences))]
    public void The_pad_steps_presses_and_goes_back_in_the_menus(string name, PadFrame[] frames, string seen)
    {
        // A private InputState, so the shared current one is left alone.
        var devices = new InputState { GamepadPresent = true };
        var pad = new MenuPad();
        var steps = new System.Text.StringBuilder();
        foreach (var frame in frames)
        {
            devices.BeginFrame();
            devices.SetGamepadAxis(GamepadAxis.LeftX, frame.Stick.X);
            devices.SetGamepadAxis(GamepadAxis.LeftY, frame.Stick.Y);
            // Every button is written on each frame, so one missing from Held is released instead
            // of staying down from the frame before.
            foreach (var button in Enum.GetValues<GamepadButton>()) devices.SetGamepadButton(button, frame.Held?.Contains(button) == true);
            devices.EndFrame();
            pad.Update(devices, frame.Time);
            // One letter per frame, with a step taking precedence: a press on the same frame as a
            // step would not show.
            steps.Append(pad.Step == Vector2.UnitY ? 'U' : pad.Step == -Vector2.UnitY ? 'D' : pad.Step == -Vector2.UnitX ? 'L'
                : pad.Step == Vector2.UnitX ? 'R' : pad.Press ? 'P' : pad.Back ? 'B' : pad.Pause ? 'S' : '.');
        }
        // A plain comparison in Assert.True lets the message carry the name of the sequence.
        Assert.True(seen == steps.ToString(), $"{name}: expected {seen}, got {steps}");
    }
}
