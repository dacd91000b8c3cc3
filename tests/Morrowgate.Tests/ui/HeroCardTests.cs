/*
 * Checks the hero cards that HeroCardTemplate builds: what Setup writes into their widgets, how
 * selection looks, and whether a press reaches the button. The constructor resets the static UI
 * state and builds a canvas, and Card puts a card at its centre. Widget values can be read
 * straight after Setup, but an animated selection needs scene ticks, and a pointer press needs a
 * layout pass first.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public class HeroCardTests
{
    readonly UiCanvas m_Canvas;

    /// <summary>
    /// The canvas is built after the resets, so that it belongs to the fresh scene and not to one
    /// that has just been cleared.
    /// </summary>
    public HeroCardTests()
    {
        Scene.Reset();
        GameTime.Reset();
        Tween.ResetStatics();
        UiSprites.ResetStatics();
        UiSystem.ResetStatics();
        m_Canvas = UiBuild.Canvas("canvas");
    }

    HeroCard Card(string name = "c") => HeroCardTemplate.Create(m_Canvas.SceneObject, name, UiBuild.Center, Vector2.Zero);

    /// <summary>
    /// The last row uses a role value that none of the others has; it falls back to the label and
    /// colour of Damage instead of failing.
    /// </summary>
    [Theory]
    [InlineData(HeroRole.Tank, "TANK", 0.35f, 0.65f, 1f)]
    [InlineData(HeroRole.Healer, "SOIGNEUR", 0.4f, 0.9f, 0.5f)]
    [InlineData(HeroRole.Assassin, "ASSASSIN", 0.75f, 0.45f, 1f)]
    [InlineData(HeroRole.Damage, "DÉGÂTS", 1f, 0.55f, 0.25f)]
    [InlineData((HeroRole)7, "DÉGÂTS", 1f, 0.55f, 0.25f)]
    public void Each_role_has_its_label_and_colour_on_the_card(HeroRole role, string label, float r, float g, float b)
    {
        var card = Card();
        card.Setup(new HeroDefinition { role = role }, null, null, 1f, 1f, 1f);
        Assert.Equal(label, card.roleText!.Text);
        Assert.Equal(new Rgba(r, g, b, 1f), card.roleText.Color);
    }

    /// <summary>
    /// An empty name has no first letter, so the card shows a question mark. An accented first
    /// letter is kept, as in É.
    /// </summary>
    [Theory]
    [InlineData("", "?")]
    [InlineData("lysandre", "L")]
    [InlineData("Élodie", "É")]
    public void Without_a_portrait_the_card_shows_the_upper_case_initial(string name, string initial)
    {
        var card = Card();
        card.Setup(new HeroDefinition { displayName = name }, null, null, 1f, 1f, 1f);
        Assert.True(card.initial!.SceneObject.ActiveSelf);
        Assert.Equal(initial, card.initial.Text);
        Assert.False(card.portrait!.Enabled);
        Assert.Equal(name.ToUpperInvariant(), card.nameText!.Text);
    }

    [Fact]
    public void A_portrait_hides_the_initial_and_a_role_sprite_shows_the_icon()
    {
        var card = Card();
        // Two different sprites are used, so that a portrait and an icon put in each other's place
        // would be noticed.
        var portrait = UiSprites.Disc();
        var icon = UiSprites.Glow();
        card.Setup(new HeroDefinition { displayName = "Roxane" }, portrait, icon, 1f, 1f, 1f);
        Assert.False(card.initial!.SceneObject.ActiveSelf);
        Assert.True(card.portrait!.Enabled);
        Assert.Same(portrait, card.portrait.Sprite);
        Assert.True(card.roleIcon!.Enabled);
        Assert.Same(icon, card.roleIcon.Sprite);
    }

    /// <summary>
    /// The fill is clamped to 0.1–1, so 0.02 and -3 both give 0.1 and 1.4 gives 1. One value goes
    /// to all three bars, which must follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.4f, 1f)]
    [InlineData(-3f, 0.1f)]
    public void Stat_bars_show_a_sliver_at_least_and_never_overflow(float value, float fill)
    {
        var card = Card();
        card.Setup(new HeroDefinition(), null, null, value, value, value);
        Assert.Equal(fill, card.healthFill!.FillAmount);
        Assert.Equal(fill, card.damageFill!.FillAmount);
        Assert.Equal(fill, card.rangeFill!.FillAmount);
    }

    [Fact]
    public void The_backdrop_is_the_hero_colour_a_third_of_the_way_to_the_night_violet()
    {
        var card = Card();
        card.Setup(new HeroDefinition { color = new Rgba(1f, 0f, 0f, 0.5f) }, null, null, 1f, 1f, 1f);
        var c = card.portraitBackdrop!.Color;
        // Each channel moves 35 % of the way from the hero colour to the violet. Red goes from 1
        // towards 0.12 and gives 0.692, green towards 0.1 gives 0.035, blue towards 0.25 gives
        // 0.0875, and alpha from 0.5 towards 1 gives 0.675.
        Assert.Equal(1f - 0.88f * 0.35f, c.R, 5);
        Assert.Equal(0.1f * 0.35f, c.G, 5);
        Assert.Equal(0.25f * 0.35f, c.B, 5);
        Assert.Equal(0.5f + 0.5f * 0.35f, c.A, 5);
    }

    [Fact]
    public void Selecting_a_card_shows_its_border_scales_it_to_11_and_draws_it_on_top()
    {
        var a = Card("a");
        var b = Card("b");
        // With the second argument false the scale takes effect at once, with no tick needed. Card
        // a was created before b, so finding it as the last child shows that selecting moved it to
        // the end, where it is drawn on top.
        a.SetSelected(true, false);
        Assert.True(a.border!.Enabled);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), a.SceneObject.LocalScale);
        Assert.Same(a.SceneObject, m_Canvas.SceneObject.Children[^1]);

        a.SetSelected(false, true);
        b.SetSelected(true, true);
        Assert.False(a.border.Enabled);
        // With the second argument true the scale is animated. Forty ticks of 0.02 s make 0.8 s,
        // enough for both cards to reach their final size.
        for (int i = 0; i < 40; i++) Scene.Current.Tick(0.02f);
        Assert.Equal(1f, a.SceneObject.LocalScale.X, 4);
        Assert.Equal(1.1f, b.SceneObject.LocalScale.X, 4);
    }

    [Fact]
    public void A_press_on_any_part_of_the_card_reaches_its_button()
    {
        // Fixes the screen size so that the centred card lies around the point 960, 540 used
        // below.
        UiScreen.Set(1920, 1080);
        var card = Card();
        int clicks = 0;
        card.button!.Clicked += () => clicks++;
        // The pointer is matched against laid-out rectangles, so the layout has to run before the
        // press. Pressing and releasing at the same point with pointer 0 must then count as one
        // click.
        UiSystem.Layout();
        var centre = new Vector2(960f, 540f - 150f); // over the stat bars
        UiSystem.PointerDown(0, centre);
        UiSystem.PointerUp(0, centre);
        Assert.Equal(1, clicks);
    }
}
