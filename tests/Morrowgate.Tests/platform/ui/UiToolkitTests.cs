/*
 * Checks the interface toolkit as a whole: layout, drawing list, text, pointer handling and the
 * button, slider, text field and toggle. Every test starts on a fresh canvas at 1920 × 1080, where
 * one unit is one pixel. It builds elements with UiBuild, runs UiSystem.Layout to place them, then
 * sends pointer and key events to UiSystem and reads the widgets' state. Layout comes before
 * pointer events because hits are tested against placed rectangles. The state is static, hence the
 * resets and the shared collection.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Xunit;

namespace Morrowgate.Tests.Platform.UI;

[Collection(SceneCollection.Name)]
public class UiToolkitTests
{
    readonly UiCanvas m_Canvas;

    public UiToolkitTests()
    {
        // The static state is cleared and the screen size set before the canvas is built, so
        // nothing from an earlier test stays registered beside it.
        Scene.Reset();
        GameTime.Reset();
        UiSystem.ResetStatics();
        UiScreen.Set(1920, 1080);
        m_Canvas = UiBuild.Canvas("canvas");
    }

    SceneObject Root => m_Canvas.SceneObject;

    /// <summary>
    /// Rounds to three decimals so that rectangles can be compared for equality in spite of float
    /// error in the layout.
    /// </summary>
    static UiRect Near(UiRect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    [Fact]
    public void Anchors_pivot_position_and_scale_place_elements_on_screen()
    {
        UiScreen.Set(3840, 2160); // two pixels per unit at a reference height of 1080
        var corner = UiBuild.Element(Root, "corner", UiBuild.TopRight, new Vector2(-20f, -10f), new Vector2(100f, 50f));
        var bar = UiBuild.Fill(Root, "bar");
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        // On a stretched axis SizeDelta is added to the anchored span: 1920 - 40 = 1880 units
        // wide, centred, so 20 units or 40 pixels from the left. Y isn't stretched, so 30 is the
        // height itself.
        bar.SizeDelta = new Vector2(-40f, 30f);
        bar.Pivot = new Vector2(0.5f, 0f);
        var child = UiBuild.Element(corner.SceneObject, "child", UiBuild.Center, Vector2.Zero, new Vector2(10f, 10f));
        // Scaling after the child was added must still reach it: 10 units × 2 for the scale × 2
        // pixels per unit = 40 pixels.
        corner.SceneObject.LocalScale = new Vector3(2f, 2f, 1f);
        UiSystem.Layout();

        // 1920 x 1080 units; the corner's pivot is its upper-right, 20 units in and 10 down; scaled ×2 about it.
        Assert.Equal(new UiRect(2 * (1900 - 200), 2 * (1070 - 100), 400, 200), Near(corner.ScreenRect));
        Assert.Equal(new UiRect(40, 0, 2 * 1880, 60), Near(bar.ScreenRect));
        // The child sits at the corner's centre and grows with it.
        Assert.Equal(new UiRect(2 * (1900 - 100 - 10), 2 * (1070 - 50 - 10), 40, 40), Near(child.ScreenRect));
        // The point is 20 pixels from the child's centre on both axes. Divided by 2 pixels per
        // unit and the parent's scale of 2, that is 5 local units.
        Assert.Equal(new Vector2(5f, 5f), child.ScreenToLocal(new Vector2(2 * (1900 - 100) + 20, 2 * (1070 - 50) + 20)));
    }

    [Fact]
    public void Offsets_set_the_edges_of_a_stretched_element()
    {
        var e = UiBuild.Fill(Root, "panel");
        e.OffsetMin = new Vector2(10f, 20f);
        // Offsets are measured from the anchored corners, so a negative maximum pulls the right
        // and top edges inwards: 1920 - 10 - 30 wide, 1080 - 20 - 40 high.
        e.OffsetMax = new Vector2(-30f, -40f);
        UiSystem.Layout();
        Assert.Equal(new UiRect(10, 20, 1920 - 40, 1080 - 60), Near(e.ScreenRect));
        // Setting the second offset must leave the first where it was, although both act on the
        // same size and position.
        Assert.Equal(new Vector2(10f, 20f), e.OffsetMin);
    }

    [Fact]
    public void Groups_multiply_opacity_and_inactive_or_disabled_parts_are_not_drawn()
    {
        var panel = UiBuild.Fill(Root, "panel");
        UiBuild.Group(panel, 0.5f);
        UiBuild.Image(panel, null, new Rgba(1f, 0f, 0f, 0.8f));
        var inner = UiBuild.Fill(panel.SceneObject, "inner");
        UiBuild.Group(inner, 0.5f);
        var text = UiBuild.Text(inner, "Salut", 40f, Rgba.White);
        var hidden = UiBuild.Fill(panel.SceneObject, "hidden");
        UiBuild.Image(hidden, null, Rgba.White);
        hidden.SceneObject.SetActive(false);
        var off = UiBuild.Fill(panel.SceneObject, "off");
        UiBuild.Image(off, null, Rgba.White).Enabled = false;

        var list = UiSystem.Layout();
        // Only the panel's image and the inner text remain, parent before child. The inactive
        // object and the disabled image add no command.
        Assert.Equal(2, list.Count);
        // Own alpha times the group's: 0.8 × 0.5 = 0.4. The text lies under both groups: 1 × 0.5 ×
        // 0.5 = 0.25.
        Assert.Equal(0.4f, list.Commands[0].Color.A, 5);
        Assert.Same(text, list.Commands[1].Text);
        Assert.Equal(0.25f, list.Commands[1].Color.A, 5);
        // Screen rectangles are handed over with y down from the top.
        Assert.Equal(0f, list.Commands[0].Y);
    }

    [Fact]
    public void Rich_text_colour_and_size_tags_are_stripped_and_colour_their_glyphs()
    {
        var e = UiBuild.Element(Root, "t", UiBuild.Center, Vector2.Zero, new Vector2(2000f, 100f));
        var text = UiBuild.Text(e, "<color=#FFD23F>SUPER — Ruée</color>  Frappe <size=70>8</size> <b>fois</b>", 20f,
            Rgba.White);
        // The tags vanish but the spaces around them stay, including the double one after the
        // colour tag.
        Assert.Equal("SUPER — Ruée  Frappe 8 fois", text.PlainText);
        text.EnsureLayout(2000f, 100f);
        var glyphs = text.Glyphs;
        Assert.True(glyphs[0].HasTagColor);
        Assert.Equal(new Rgba(1f, 0xD2 / 255f, 0x3F / 255f), glyphs[0].TagColor);
        int eight = -1;
        // Finds the glyph by its character, so the test doesn't depend on how spaces are counted
        // among the glyphs.
        for (int i = 0; i < glyphs.Length; i++) if (glyphs[i].Codepoint == '8') eight = i;
        Assert.Equal(70f, glyphs[eight].Size);
        // The colour tag was closed before the 8, so only the size tag applies to it.
        Assert.False(glyphs[eight].HasTagColor);
        Assert.Contains(glyphs.ToArray(), g => g.Codepoint == 'é');
    }

    [Fact]
    public void Long_text_wraps_at_spaces_inside_its_width_and_keeps_forced_breaks()
    {
        var e = UiBuild.Element(Root, "t", UiBuild.Center, Vector2.Zero, new Vector2(100f, 400f));
        var text = UiBuild.Text(e, "aaaa bbbb cccc\ndd", 20f, Rgba.White, UiTextAnchor.UpperLeft);
        text.EnsureLayout(100f, 400f); // 11 units a glyph: "aaaa bbbb" is 94 wide, "cccc" goes below
        // Glyphs of one line share the same top, so the number of different tops is the number of
        // lines: "aaaa bbbb", "cccc" and "dd".
        var tops = new SortedSet<float>();
        foreach (var g in text.Glyphs) tops.Add(g.Top);
        Assert.Equal(3, tops.Count);
        Assert.All(text.Glyphs.ToArray(), g => Assert.True(g.X + 11f <= 100.01f));
        // Y runs up, so the first line of upper-left text touches the full height of 400.
        Assert.Equal(400f, tops.Max);
    }

    /// <summary>
    /// Writes down each pointer event with its pointer's number, so a test can compare both the
    /// order and which finger caused it. It stands on the same object as the button and hears the
    /// same events.
    /// </summary>
    sealed class Recorder : Component, IUiPointerDownHandler, IUiDragHandler, IUiPointerUpHandler, IUiPointerLeaveHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(in UiPointerEvent e) => Events.Add("down" + e.PointerId);
        public void OnDrag(in UiPointerEvent e) => Events.Add("drag" + e.PointerId);
        public void OnPointerUp(in UiPointerEvent e) => Events.Add("up" + e.PointerId);
        public void OnPointerLeave(in UiPointerEvent e) => Events.Add("leave" + e.PointerId);
    }

    (PushButton button, Recorder recorder, UiElement element) Button(string name, float x)
    {
        // The square covers x to x + 100 along the bottom edge. With buttons at 0 and 200, the
        // points at 50 and 250 fall well inside one or the other.
        var e = UiBuild.Element(Root, name, UiBuild.BottomLeft, new Vector2(x, 0f), new Vector2(100f, 100f));
        UiBuild.Image(e, null, Rgba.White);
        var b = e.SceneObject.AddComponent<PushButton>();
        var r = e.SceneObject.AddComponent<Recorder>();
        return (b, r, e);
    }

    /// <summary>
    /// The press on a ties pointer 3 to it. Moving onto b sends a the drag and then a leave, and
    /// the release goes to a as well, while b hears nothing.
    /// </summary>
    [Fact]
    public void A_pressed_button_captures_its_pointer_and_only_it_hears_the_drag_and_release()
    {
        var (a, ra, _) = Button("a", 0f);
        var (b, rb, _) = Button("b", 200f);
        int clicksA = 0, clicksB = 0;
        a.Clicked += () => clicksA++;
        b.Clicked += () => clicksB++;
        UiSystem.Layout();

        UiSystem.PointerDown(3, new Vector2(50f, 50f));
        UiSystem.PointerMove(3, new Vector2(250f, 50f)); // onto b
        UiSystem.PointerUp(3, new Vector2(250f, 50f));
        Assert.Equal(new[] { "down3", "drag3", "leave3", "up3" }, ra.Events);
        Assert.Empty(rb.Events);
        Assert.Equal((0, 0), (clicksA, clicksB)); // released off the pressed button: no click anywhere

        UiSystem.PointerDown(UiSystem.MousePointerId, new Vector2(250f, 50f));
        // Moved by 10 pixels but still over b, so this release is a click.
        UiSystem.PointerUp(UiSystem.MousePointerId, new Vector2(260f, 60f));
        Assert.Equal((0, 1), (clicksA, clicksB));
    }

    /// <summary>
    /// Captures are kept per pointer number: lifting finger 1 frees only its own element, while
    /// finger 0 goes on holding a.
    /// </summary>
    [Fact]
    public void Two_touches_hold_two_elements_at_once()
    {
        var (_, ra, _) = Button("a", 0f);
        var (_, rb, _) = Button("b", 200f);
        UiSystem.Layout();
        UiSystem.PointerDown(0, new Vector2(50f, 50f));
        UiSystem.PointerDown(1, new Vector2(250f, 50f));
        UiSystem.PointerMove(0, new Vector2(60f, 50f));
        UiSystem.PointerMove(1, new Vector2(260f, 50f));
        UiSystem.PointerUp(1, new Vector2(260f, 50f));
        Assert.Equal(new[] { "down0", "drag0" }, ra.Events);
        Assert.Equal(new[] { "down1", "drag1", "up1" }, rb.Events);
        Assert.Same(ra.SceneObject, UiSystem.Captured(0));
        Assert.Null(UiSystem.Captured(1));

        // A touch that lands again without having ended releases its first press, then holds the new element.
        UiSystem.PointerDown(0, new Vector2(250f, 50f));
        Assert.Equal("up0", ra.Events[^1]);
        Assert.Same(rb.SceneObject, UiSystem.Captured(0));
        UiSystem.PointerMove(0, new Vector2(255f, 50f));
        Assert.Equal("drag0", rb.Events[^1]);
    }

    [Fact]
    public void Disabled_buttons_ignore_clicks_and_dim_and_groups_can_let_pointers_through()
    {
        var (button, _, element) = Button("a", 0f);
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;
        UiSystem.Layout();
        UiSystem.PointerDown(0, new Vector2(50f, 50f));
        UiSystem.PointerUp(0, new Vector2(50f, 50f));
        Assert.Equal(0, clicks);
        Assert.True(element.StateTint.R < 1f);

        // A button that can't be used still covers what lies behind it. Only a group with
        // BlocksRaycasts off lets the pointer through.
        Assert.True(UiSystem.IsPointerOverUi(new Vector2(50f, 50f)));
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(500f, 500f)));
        UiBuild.Group(element).BlocksRaycasts = false;
        UiSystem.Layout();
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(50f, 50f)));
    }

    /// <summary>
    /// The track runs from X = 100 to 500, so a press at 300 is halfway: 0.7 + 0.5 × (1.4 - 0.7) =
    /// 1.05.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_along_its_track_and_reports_changes()
    {
        var e = UiBuild.Element(Root, "slider", UiBuild.BottomLeft, new Vector2(100f, 0f), new Vector2(400f, 40f));
        UiBuild.Image(e, null, Rgba.White);
        var fill = UiBuild.Image(UiBuild.Fill(e.SceneObject, "fill"), null, Rgba.White, UiImageType.Filled);
        var slider = e.SceneObject.AddComponent<UiSlider>();
        slider.Min = 0.7f;
        slider.Max = 1.4f;
        slider.Fill = fill;
        var seen = new List<float>();
        slider.ValueChanged += v => seen.Add(v);
        UiSystem.Layout();

        UiSystem.PointerDown(0, new Vector2(300f, 20f));
        Assert.Equal(1.05f, slider.Value, 4);
        UiSystem.PointerMove(0, new Vector2(900f, 20f)); // past the end: clamped
        Assert.Equal(1.4f, slider.Value, 4);
        Assert.Equal(1f, fill.FillAmount);
        UiSystem.PointerUp(0, new Vector2(900f, 20f));
        // One report for the press and one for the move. The release leaves the value as it was
        // and reports nothing.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Text_field_takes_focus_on_click_types_accents_erases_and_ends_on_enter()
    {
        var e = UiBuild.Element(Root, "field", UiBuild.BottomLeft, Vector2.Zero, new Vector2(400f, 60f));
        UiBuild.Image(e, null, Rgba.White);
        var display = UiBuild.Text(UiBuild.Fill(e.SceneObject, "text"), "", 30f, Rgba.White);
        var field = e.SceneObject.AddComponent<UiTextInput>();
        field.Display = display;
        field.Placeholder = "Pseudo";
        string? ended = null;
        field.EditEnded += t => ended = t;
        UiSystem.Layout();
        // An empty field shows its placeholder as soon as it has been laid out.
        Assert.Equal("Pseudo", display.Text);

        // If this letter were kept for later, the text below would come out with an x in it.
        UiSystem.TypeChar('x'); // nobody focused: dropped
        UiSystem.PointerDown(0, new Vector2(10f, 10f));
        UiSystem.PointerUp(0, new Vector2(10f, 10f));
        Assert.True(field.IsFocused);
        foreach (var c in "Zoé!") UiSystem.TypeChar(c);
        UiSystem.KeyPressed(UiKey.Backspace);
        Assert.Equal("Zoé", field.Text);
        // KeyPressed returns true when the interface used the key. Enter hands the text to
        // EditEnded and gives up the focus.
        Assert.True(UiSystem.KeyPressed(UiKey.Enter));
        Assert.Equal("Zoé", ended);
        Assert.False(field.IsFocused);
        Assert.Equal("Zoé", display.Text);
    }

    /// <summary>
    /// The press lands on no element at all, yet it must end the editing, and just once.
    /// </summary>
    [Fact]
    public void Pressing_elsewhere_ends_editing()
    {
        var e = UiBuild.Element(Root, "field", UiBuild.BottomLeft, Vector2.Zero, new Vector2(400f, 60f));
        UiBuild.Image(e, null, Rgba.White);
        var field = e.SceneObject.AddComponent<UiTextInput>();
        int ends = 0;
        field.EditEnded += _ => ends++;
        UiSystem.Layout();
        field.Focus();
        UiSystem.PointerDown(0, new Vector2(900f, 900f));
        Assert.Equal(1, ends);
        Assert.Null(UiSystem.Focused);
    }

    /// <summary>
    /// Both squares cover the same area, so only their order among siblings decides. The later one
    /// is drawn on top and is hit first.
    /// </summary>
    [Fact]
    public void Moving_an_element_last_draws_it_on_top_and_it_takes_the_pointer()
    {
        var a = UiBuild.Element(Root, "a", UiBuild.BottomLeft, Vector2.Zero, new Vector2(100f, 100f));
        UiBuild.Image(a, null, Rgba.White);
        var b = UiBuild.Element(Root, "b", UiBuild.BottomLeft, Vector2.Zero, new Vector2(100f, 100f));
        UiBuild.Image(b, null, Rgba.White);
        UiSystem.Layout();
        Assert.Same(b, UiSystem.Raycast(new Vector2(50f, 50f)));
        a.SetAsLastSibling();
        // The order is read during layout, so the second raycast comes after a new one.
        UiSystem.Layout();
        Assert.Same(a, UiSystem.Raycast(new Vector2(50f, 50f)));
    }

    /// <summary>
    /// Half the elements are images and half are tagged texts, so both kinds of drawing command are
    /// covered.
    /// </summary>
    [Fact]
    public void A_steady_frame_lays_out_and_lists_without_allocating()
    {
        for (int i = 0; i < 30; i++)
        {
            var e = UiBuild.Element(Root, "e" + i, UiBuild.Center, new Vector2(i, i), new Vector2(50f, 20f));
            if (i % 2 == 0) UiBuild.Image(e, null, Rgba.White);
            else UiBuild.Text(e, "Cimetière maudit <color=#FF0000>" + i + "</color>", 20f, Rgba.White);
        }
        // The first passes lay out the text and let the lists grow to size. Only after that is a
        // frame steady enough to be measured.
        UiSystem.Layout();
        UiSystem.Layout();
        // Counts bytes for this thread only, so work on other threads doesn't disturb the result.
        // The sum over 100 layouts must be exactly 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UiSystem.Layout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_shows_its_state_in_colour_and_text()
    {
        var e = UiBuild.Element(Root, "toggle", UiBuild.BottomLeft, Vector2.Zero, new Vector2(140f, 60f));
        var image = UiBuild.Image(e, null, Rgba.White);
        var label = UiBuild.Text(UiBuild.Fill(e.SceneObject, "label"), "", 24f, Rgba.White);
        var toggle = e.SceneObject.AddComponent<UiToggle>();
        var seen = new List<bool>();
        toggle.Toggled += seen.Add;
        // The label and colour are already those of the off state, before any layout or click.
        Assert.Equal(("NON", toggle.OffColor), (label.Text, image.Color));
        UiSystem.Layout();

        for (int i = 0; i < 2; i++)
        {
            UiSystem.PointerDown(0, new Vector2(10f, 10f));
            UiSystem.PointerUp(0, new Vector2(10f, 10f));
            // Checked only after the first click, because the second one switches the toggle back
            // off.
            if (i == 0) Assert.Equal(("OUI", toggle.OnColor), (label.Text, image.Color));
        }
        Assert.Equal(new[] { true, false }, seen);
        // Updates the label like a click would, but Toggled stays silent, so the list keeps its
        // two entries.
        toggle.SetWithoutNotify(true);
        Assert.Equal(2, seen.Count);
        Assert.Equal("OUI", label.Text);
    }
}
