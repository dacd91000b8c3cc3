/*
 * Checks the interface's drawn images pixel by pixel, then the cache that hands them out. Pixels
 * read as RRGGBBAA, with alpha in the lowest byte, and y grows upwards. In the 256-pixel circles a
 * pixel's centre lies half a pixel past its index, so column x on the middle row is about x + 0.5
 * - 128 from the centre, and the rim is at 127.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public class UiSpritesTests
{
    /// <summary>
    /// The cache is static: emptying it makes each test draw its images afresh.
    /// </summary>
    public UiSpritesTests() => UiSprites.ResetStatics();

    public static TheoryData<string> Circles => new() { "disc", "ring", "glow", "knob" };

    /// <summary>
    /// Any name but the first three gives the knob, so a shape added to Circles needs its own case
    /// here.
    /// </summary>
    static UiSprite Make(string shape) => shape switch
    {
        "disc" => UiSprites.Disc(),
        "ring" => UiSprites.Ring(0.055f),
        "glow" => UiSprites.Glow(),
        _ => UiSprites.Knob(new Rgba(1f, 0.36f, 0.14f), "aim"),
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Circular_images_are_256_square_and_transparent_outside_their_rim(string shape)
    {
        var s = Make(shape);
        Assert.Equal((256, 256), (s.Width, s.Height));
        // The four corners and two points in the middle of an edge. Even the latter lie 127.5 px
        // out, just past the rim.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (0, 128), (128, 255) })
            Assert.Equal(0, s.GetAlpha(x, y));
    }

    [Fact]
    public void Disc_is_white_and_opaque_at_its_centre_greyer_at_its_rim_and_clear_past_it()
    {
        var disc = UiSprites.Disc();
        // An even size has no middle pixel, so the four around the centre are checked. They lie
        // 0.7 px out, where the grey of 0.999 still rounds to 255.
        foreach (var (x, y) in new[] { (127, 127), (128, 127), (127, 128), (128, 128) })
            Assert.Equal(0xFFFFFFFFu, disc.GetPixel(x, y));
        // Column 250's centre lies 122.5 px out: grey 1 - 0.22 * 122.5 / 127 = 0.788, fully covered.
        Assert.Equal(0xC9C9C9FFu, disc.GetPixel(250, 128));
        Assert.Equal(255, disc.GetAlpha(254, 128)); // 126.5 px out: still inside
        Assert.Equal(0, disc.GetAlpha(255, 128));   // 127.5 px out: half a pixel past the rim
    }

    [Fact]
    public void Ring_is_opaque_in_its_band_faint_inside_and_clear_at_the_centre()
    {
        // The argument is the band's width as a share of the radius: 0.055 * 127 is 7 px, hence a
        // band from 120 to 127.
        var ring = UiSprites.Ring(0.055f);
        Assert.Equal(255, ring.GetAlpha(252, 128)); // 124.5 px out, inside the band [120, 127]
        Assert.Equal(0, ring.GetAlpha(128, 128));   // the centre, far beyond the halo
        int halo = ring.GetAlpha(245, 128);          // 117.5 px out: just inside the inner edge
        Assert.InRange(halo, 20, 46);
    }

    [Fact]
    public void Glow_rises_faintly_to_a_bright_band_then_fades_to_its_edge()
    {
        var glow = UiSprites.Glow();
        Assert.InRange(glow.GetAlpha(128, 128), 0, 1);
        Assert.InRange(glow.GetAlpha(227, 128), 250, 255); // rn ≈ 0.78: the bright band
        Assert.InRange(glow.GetAlpha(218, 128), 25, 45);   // rn ≈ 0.71: the faint fill
        // Columns 233 and 248 lie 105.5 and 120.5 px out, or 0.83 and 0.95 of the radius, both
        // beyond the bright band.
        Assert.True(glow.GetAlpha(248, 128) < glow.GetAlpha(233, 128), "fades towards the edge");
    }

    [Fact]
    public void Knob_carries_its_body_colour_with_a_dark_outline_and_a_light_top()
    {
        var knob = UiSprites.Knob(new Rgba(1f, 0.36f, 0.14f), "aim");
        uint centre = knob.GetPixel(128, 128);
        uint outline = knob.GetPixel(128 + 125, 128);
        Assert.Equal(255, (int)(centre & 0xFF));
        // The top byte is red, the body's strongest channel, so it serves as the measure of
        // brightness here and below.
        Assert.True((outline >> 24) < (centre >> 24) * 0.6, "the outline is darker");
        uint top = knob.GetPixel(128, 128 + 50), bottom = knob.GetPixel(128, 128 - 50);
        Assert.True((top >> 24) > (bottom >> 24), "lit from above");
    }

    [Fact]
    public void Pill_has_a_rim_band_a_lighter_top_and_clear_corners()
    {
        var body = new Rgba(1f, 0.6f, 0.08f);
        var rim = new Rgba(0.25f, 0.1f, 0.02f);
        var pill = UiSprites.Pill(body, rim, "full");
        Assert.Equal((192, 64), (pill.Width, pill.Height));
        Assert.Equal(0, pill.GetAlpha(0, 0));
        Assert.Equal(0, pill.GetAlpha(191, 63));
        // Three pixels inside the bottom edge: rim colour, opaque.
        Assert.Equal(Rgb(rim), pill.GetPixel(96, 4) >> 8);
        Assert.Equal(255, pill.GetAlpha(96, 4));
        // Compared by green, because the body's red is already at 1 and could not show a lighter
        // top.
        uint upper = pill.GetPixel(96, 44), lower = pill.GetPixel(96, 18);
        Assert.True(((upper >> 8) & 0xFF) > ((lower >> 8) & 0xFF), "the top of the body is lighter");
    }

    /// <summary>
    /// Packs a colour as RRGGBB, the form a pixel takes once its alpha is shifted out.
    /// </summary>
    static uint Rgb(Rgba c) => (uint)(GameMath.RoundToInt(c.R * 255f) << 16 | GameMath.RoundToInt(c.G * 255f) << 8
        | GameMath.RoundToInt(c.B * 255f));

    [Fact]
    public void Sprites_are_cached_by_key_and_a_destroyed_one_is_drawn_again()
    {
        Assert.Same(UiSprites.Ring(0.055f), UiSprites.Ring(0.055f));
        Assert.NotSame(UiSprites.Ring(0.055f), UiSprites.Ring(0.09f));

        // A knob is cached by its name alone: asking for a black "move" returns the white one
        // drawn before. Each colour therefore needs a name of its own.
        var white = UiSprites.Knob(Rgba.White, "move");
        Assert.NotSame(white, UiSprites.Knob(Rgba.White, "other"));
        Assert.Same(white, UiSprites.Knob(Rgba.Black, "move"));

        var disc = UiSprites.Disc();
        // A destroyed image must not be handed out again: the next request draws a new one, which
        // is cached in its place.
        disc.Destroy();
        var again = UiSprites.Disc();
        Assert.NotSame(disc, again);
        Assert.Same(again, UiSprites.Disc());

        UiSprites.ResetStatics();
        Assert.Equal(0, UiSprites.CachedCount);
    }
}
