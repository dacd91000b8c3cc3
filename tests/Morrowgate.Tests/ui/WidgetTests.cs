/*
 * Exercises the safe area, the press feedback, the banner and the floating motion, each on a fresh
 * 1920 × 1080 canvas. The constructor clears the static scene, clock, tween and interface state
 * before building that canvas. A test then adds a component to an element, advances time by hand
 * with fixed steps, and reads back anchors, scale or alpha, so its timings do not depend on the
 * real clock. Frames does no layout, so the pointer tests call UiSystem.Layout themselves before
 * they press.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// share static state.
/// </summary>
[Collection(SceneCollection.Name)]
public class WidgetTests
{
    readonly UiCanvas m_Canvas;

    public WidgetTests()
    {
        Scene.Reset();
        GameTime.Reset();
        Tween.ResetStatics();
        UiSystem.ResetStatics();
        UiScreen.Set(1920, 1080);
        m_Canvas = UiBuild.Canvas("canvas");
    }

    static void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) Scene.Current.Tick(dt);
    }

    [Fact]
    public void Safe_area_anchors_follow_a_notched_2400_by_1080_screen_and_reapply_on_rotation()
    {
        // The rectangle is X, Y, width, height: the left anchor is 80 / 2400 = 0.0333, and the
        // right one is (80 + 2320) / 2400 = 1.
        UiScreen.Set(2400, 1080, new UiRect(80, 0, 2320, 1080));
        var e = UiBuild.Fill(m_Canvas.SceneObject, "safe");
        // A size that is not zero beforehand, so the zero offsets below prove that the component
        // clears them.
        e.SizeDelta = new Vector2(-10f, -10f);
        e.SceneObject.AddComponent<SafeArea>();
        Assert.Equal(0.0333f, e.AnchorMin.X, 4);
        Assert.Equal(Vector2.Zero with { X = e.AnchorMin.X }, e.AnchorMin);
        Assert.Equal(Vector2.One, e.AnchorMax);
        Assert.Equal(Vector2.Zero, e.OffsetMin);
        Assert.Equal(Vector2.Zero, e.OffsetMax);

        // Now the inset is at the top: 2320 of 2400 units are usable, and the anchors must follow
        // through ticks alone, without the component being added again.
        UiScreen.Set(1080, 2400, new UiRect(0, 0, 1080, 2320));
        Frames(2, 0.016f);
        Assert.Equal(Vector2.Zero, e.AnchorMin);
        Assert.Equal(new Vector2(1f, 2320f / 2400f), e.AnchorMax);
    }

    (UiButton feedback, UiElement element) PressableCard()
    {
        // The card covers 200 × 300 units from the bottom-left corner, so presses at (100, 100)
        // and (50, 50) hit it and (900, 900) is well off it.
        var e = UiBuild.Element(m_Canvas.SceneObject, "card", UiBuild.BottomLeft, Vector2.Zero, new Vector2(200f, 300f));
        UiBuild.Image(e, null, Rgba.White);
        e.SceneObject.AddComponent<PushButton>();
        return (e.SceneObject.AddComponent<UiButton>(), e);
    }

    [Fact]
    public void Pressing_squashes_to_092_and_dragging_off_springs_back_to_the_base_scale()
    {
        var (feedback, e) = PressableCard();
        UiSystem.Layout();
        UiSystem.PointerDown(0, new Vector2(100f, 100f));
        // Ten steps of 0.01 s: the squash must be complete within 0.1 s.
        Frames(10, 0.01f);
        Assert.Equal(0.92f, e.SceneObject.LocalScale.X, 4);

        UiSystem.Layout();
        // The finger is still down; leaving the card is enough to end the press, with no
        // PointerUp.
        UiSystem.PointerMove(0, new Vector2(900f, 900f));
        Assert.False(feedback.IsPressed);
        Frames(30, 0.01f);
        Assert.Equal(1f, e.SceneObject.LocalScale.X, 4);
    }

    [Fact]
    public void A_selected_card_rests_at_11_and_presses_to_1012()
    {
        var (feedback, e) = PressableCard();
        Frames(1, 0.01f);
        // With false the new base applies at once, which is why the scale is checked without a
        // tick. Z stays at 1.
        feedback.SetBaseScale(1.1f, false);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), e.SceneObject.LocalScale);
        UiSystem.Layout();
        UiSystem.PointerDown(0, new Vector2(50f, 50f));
        Frames(10, 0.01f);
        // The squash multiplies the base scale: 1.1 × 0.92 = 1.012.
        Assert.Equal(1.012f, e.SceneObject.LocalScale.X, 4);

        feedback.Enabled = false; // disabling drops the press and snaps to the base
        Assert.False(feedback.IsPressed);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), e.SceneObject.LocalScale);
    }

    [Fact]
    public void Banner_waits_its_delay_at_24_times_its_size_then_slams_in_holds_and_fades()
    {
        var e = UiBuild.Element(m_Canvas.SceneObject, "banner", UiBuild.Center, Vector2.Zero, new Vector2(800f, 200f));
        var banner = e.SceneObject.AddComponent<Banner>();
        banner.title = UiBuild.Text(UiBuild.Fill(e.SceneObject, "title"), "", 90f, Rgba.White);
        banner.subtitle = UiBuild.Text(UiBuild.Fill(e.SceneObject, "sub"), "", 40f, Rgba.White);
        Assert.Equal(0f, banner.Group.Alpha);

        banner.Show("SALLE 3/5 !", new Rgba(1f, 0.85f, 0.25f), null, 1.2f);
        Assert.Equal("SALLE 3/5 !", banner.title.Text);
        // The null subtitle switches its object off; the second Show, which passes a text, must
        // switch it on again.
        Assert.False(banner.subtitle.SceneObject.ActiveSelf);
        Frames(11, 0.1f); // the runner joins on the first frame; 1.0 s of delay spent
        Assert.Equal(0f, banner.Group.Alpha);
        Assert.Equal(2.4f, e.SceneObject.LocalScale.X);

        Frames(4, 0.1f);  // past delay + 0.12 s: fully visible, slam under way
        Assert.Equal(1f, banner.Group.Alpha);
        // About 1.8 s spent, 0.6 s after the delay: the slam has settled at normal size.
        Frames(4, 0.1f);
        Assert.Equal(1f, e.SceneObject.LocalScale.X, 3);
        // This reaches about 3.4 s, 2.2 s after the delay, so the fade has begun; six more steps
        // finish it.
        Frames(16, 0.1f); // the hold (1.6 s)
        Assert.True(banner.Group.Alpha < 1f);
        Frames(6, 0.1f);
        Assert.Equal(0f, banner.Group.Alpha);

        banner.Show("BOSS !", new Rgba(1f, 0.3f, 0.25f), "Le Roi des tombes", 0f);
        Assert.True(banner.subtitle.SceneObject.ActiveSelf);
        // Hidden straight after a Show without delay. The ten ticks that follow prove that the
        // started animation is dropped and does not bring the banner back.
        banner.HideNow();
        Frames(10, 0.1f);
        Assert.Equal(0f, banner.Group.Alpha);
    }

    [Fact]
    public void Float_bobs_12_units_about_its_captured_position_and_breathes_2_percent()
    {
        var e = UiBuild.Element(m_Canvas.SceneObject, "logo", UiBuild.Center, new Vector2(0f, 100f), new Vector2(10f, 10f));
        e.SceneObject.AddComponent<UiFloat>();
        // Starting values outside the expected ranges, so the first sample replaces all four.
        float low = float.MaxValue, high = float.MinValue, smallest = 9f, largest = 0f;
        for (int i = 0; i < 600; i++) // 6 s: more than a period of either motion
        {
            Scene.Current.Tick(0.01f);
            low = MathF.Min(low, e.AnchoredPosition.Y);
            high = MathF.Max(high, e.AnchoredPosition.Y);
            smallest = MathF.Min(smallest, e.SceneObject.LocalScale.X);
            largest = MathF.Max(largest, e.SceneObject.LocalScale.X);
        }
        // 100 ± 12 units around the position the element was built at, and 1 ± 0.02 for the scale.
        Assert.Equal(88f, low, 1);
        Assert.Equal(112f, high, 1);
        Assert.Equal(0.98f, smallest, 3);
        Assert.Equal(1.02f, largest, 3);
    }
}
