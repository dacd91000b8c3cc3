using System.Numerics;
using Morrowgate.Presentation;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Presentation;

[Collection(SceneCollection.Name)]
public sealed class HeroVisualsTests : IDisposable
{
    readonly HeroHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 1)] // past the end: the last model
    [InlineData(-3, 0)] // below the start: the first
    public void The_model_shown_follows_the_hero_index_clamped_into_the_variants(int index, int shown)
    {
        var hero = m_Host.SpawnHero(Vector3.Zero, index);
        // The model at rest: the walk, breath and pop-in would move the muzzle with it.
        hero.GetComponent<CharacterFx>()!.Enabled = false;
        m_Host.Frames(1);
        var visuals = hero.GetComponent<HeroVisuals>()!;
        Assert.Equal(shown, visuals.Index);
        for (int i = 0; i < visuals.variants!.Length; i++) Assert.Equal(i == shown, visuals.variants[i].ActiveSelf);
        Assert.Same(visuals.variants[shown].Find("Muzzle"), visuals.Muzzle);
        // The muzzle sits where shots leave: chest height, half a metre ahead, at the hero's size.
        float scale = hero.Definition!.bodyScale;
        Assert.True(Vector3.Distance(hero.Position + new Vector3(0f, 1f, 0.5f) * scale, visuals.Muzzle!.Position) < 1e-4f);
    }
}
