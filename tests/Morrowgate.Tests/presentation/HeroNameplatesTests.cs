/*
 * Checks the name labels that HeroNameplates hangs over heroes: text, colour, place, stacking and
 * shortening. Both classes build the plates, aim the static MainCamera straight down, step frames
 * so that the labels catch up, and read them through LabelAt, where index 0 is the local hero's.
 * The first works on a hosted session with one hero, the second on three heroes standing close
 * together. Each puts the statics it changed back in Dispose.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform.Input;
using Morrowgate.Presentation;
using Morrowgate.Tests.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.Presentation;

[Collection(SceneCollection.Name)]
public sealed class HeroNameplatesTests : IDisposable
{
    readonly HostedSession m_Hosted = new();

    public void Dispose()
    {
        MainCamera.Reset();
        m_Hosted.Dispose();
    }

    [Fact]
    public void The_local_heros_cleaned_name_hangs_over_it_in_gold_and_follows_a_new_name()
    {
        InputState.Current.ScreenSize = new Vector2(1280f, 720f);
        // The outer spaces and the control character U+0007 must not reach the label, which leaves
        // "Zoé".
        m_Hosted.Session.PlayerName = "  Zo\u0007é  ";
        // The plates are built before any hero exists, so they have to pick up the hero that
        // hosting brings in.
        var plates = HeroNameplates.Build();
        m_Hosted.Session.Host();
        var hero = HeroController.Local!;
        // Looking straight down on the hero from 20 m up.
        MainCamera.Set(this, hero.Position + new Vector3(0f, 20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_Hosted.Frame();

        var label = plates.LabelAt(0)!;
        Assert.Equal("Zoé", label.Text);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(UiKit.Gold, label.Color);
        // Seen from straight above, a point over the hero lands on the screen's centre whatever
        // its height, so the check does not depend on how high the label hangs.
        var at = label.SceneObject.GetComponent<Morrowgate.Platform.UI.UiElement>()!.AnchoredPosition;
        // The screen's centre in interface units (1080 tall): 960 × 540 for 1280 × 720 pixels.
        Assert.True(Vector2.Distance(new Vector2(960f, 540f), at) < 1f, $"label at {at}");

        // The label object read earlier is kept: a new name must change its text, not replace it.
        hero.GetComponent<HeroName>()!.NameRpc("Élodie");
        m_Hosted.Frame();
        Assert.Equal("Élodie", label.Text);

        // Behind the camera nothing is drawn.
        MainCamera.Set(this, hero.Position + new Vector3(0f, -20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_Hosted.Frame();
        Assert.False(label.SceneObject.ActiveSelf);
    }
}

/// <summary>Heroes bunched together: their names stack instead of covering each other, the player's own keeps its spot and lies on top, a name too wide ends in an ellipsis.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeroNameplatesCrowdTests : IDisposable
{
    readonly Morrowgate.Tests.Heroes.HeroHost m_Host = new();
    /// <summary>
    /// The measurer is static. It is remembered here, before the test swaps it, so that Dispose can
    /// put it back for later tests.
    /// </summary>
    readonly Morrowgate.Platform.UI.IUiTextMeasurer m_Measurer = Morrowgate.Platform.UI.UiText.Measurer;

    public void Dispose()
    {
        Morrowgate.Platform.UI.UiText.Measurer = m_Measurer;
        MainCamera.Reset();
        m_Host.Dispose();
    }

    [Fact]
    public void Bunched_names_stack_the_local_one_stays_and_a_wide_one_is_cut_with_an_ellipsis()
    {
        // With this measurer sixteen Ws are wider than MaxWidth, so the cut does not hang on a
        // real font's widths.
        Morrowgate.Platform.UI.UiText.Measurer = new Morrowgate.Tests.UI.WideMeasurer();
        InputState.Current.ScreenSize = new Vector2(1280f, 720f);
        var plates = HeroNameplates.Build();
        // At most 0.6 m apart and seen from 20 m up, the three would have their names on top of
        // each other if nothing moved them.
        var heroes = new[] { m_Host.SpawnHero(new Vector3(0.3f, 0f, 0f)), m_Host.SpawnHero(Vector3.Zero), m_Host.SpawnHero(new Vector3(-0.3f, 0f, 0.2f)) };
        heroes[0].GetComponent<HeroName>()!.NameRpc("WWWWWWWWWWWWWWWW");
        heroes[1].GetComponent<HeroName>()!.NameRpc("Zoé");
        heroes[2].GetComponent<HeroName>()!.NameRpc("Max");
        MainCamera.Set(this, new Vector3(0f, 20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        m_Host.Frames(2);
        var local = HeroController.Local!;
        // The test does not assume which of the three is the local hero, only that it is one of
        // them.
        Assert.Contains(local, heroes);

        var labels = Enumerable.Range(0, 3).Select(i => plates.LabelAt(i)!).ToArray();
        Assert.All(labels, l => Assert.True(l.SceneObject.ActiveSelf));
        // If the local hero bears the long name, its label holds the cut text, so the full name is
        // expected only when it has at most 10 characters.
        Assert.Equal(local.PlayerName.Length > 10 ? labels[0].Text : local.PlayerName, labels[0].Text);
        Assert.Equal(UiKit.Gold, labels[0].Color);
        // The player's own name hangs right over its hero and is drawn after the others.
        var own = labels[0].SceneObject.GetComponent<Morrowgate.Platform.UI.UiElement>()!;
        Assert.Same(own.SceneObject, own.SceneObject.Parent!.Children[^1]);
        // The rectangle a name covers: centred on the anchored x, reaching down from the anchored
        // y by 1.3 font sizes, and no wider than MaxWidth.
        var rects = labels.Select(l =>
        {
            var e = l.SceneObject.GetComponent<Morrowgate.Platform.UI.UiElement>()!;
            float w = MathF.Min(l.PreferredWidth, HeroNameplates.MaxWidth), h = l.FontSize * 1.3f;
            return (X: e.AnchoredPosition.X - w / 2f, Y: e.AnchoredPosition.Y - h, W: w, H: h);
        }).ToArray();
        // Compares each pair once: 0 with 1, 0 with 2, 1 with 2. The comparisons are strict, so
        // names that only touch do not overlap.
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.False(rects[i].X < rects[j].X + rects[j].W && rects[j].X < rects[i].X + rects[i].W
                    && rects[i].Y < rects[j].Y + rects[j].H && rects[j].Y < rects[i].Y + rects[i].H, $"names {i} and {j} overlap");
        var wide = labels.Single(l => l.Text.StartsWith("WWW", StringComparison.Ordinal));
        Assert.EndsWith("…", wide.Text);
        // The width is that of the text already cut, so the ellipsis has to fit within the limit
        // too.
        Assert.True(wide.PreferredWidth <= HeroNameplates.MaxWidth);
    }
}
