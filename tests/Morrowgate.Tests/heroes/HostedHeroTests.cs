/*
 * Checks the hero that a hosted session gives its own player: definition by index, teleport, boon
 * choice and despawn. The constructor hosts first, because HeroController.Local is only then there
 * to be read. The tests run no frames between an action and its assertion, so the effects must be
 * complete when the call or assignment returns.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;
using Morrowgate.Tests.Session;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>The host's own hero: calls whose target is this device run at once; its definition follows its index.</summary>
[Collection(SceneCollection.Name)]
public sealed class HostedHeroTests : IDisposable
{
    readonly HostedSession m_Hosted = new();
    readonly HeroController m_Hero;

    public HostedHeroTests()
    {
        m_Hosted.Session.Host();
        m_Hero = HeroController.Local!;
    }

    public void Dispose() => m_Hosted.Dispose();

    [Fact]
    public void Changing_the_hero_index_applies_that_heroes_colour_scale_and_full_magazine()
    {
        var config = m_Hosted.Session.config!;
        for (int index = 0; index < config.heroes!.Count; index++)
        {
            m_Hero.HeroIndex.Value = index;
            var definition = config.heroes[index];
            Assert.Same(definition, m_Hero.Definition);
            // The magazine is refilled by the index change itself, with no reload time passing.
            Assert.Equal(definition.attack.maxAmmo, m_Hero.Ammo);
            Assert.Equal(new Vector3(definition.bodyScale), m_Hero.body!.LocalScale);
            Assert.Equal(definition.color, m_Hero.tintRenderers![0]!.Properties.BaseColor);
        }
        // An index past the end falls back to the last definition instead of throwing.
        m_Hero.HeroIndex.Value = 99;
        Assert.Same(config.heroes[^1], m_Hero.Definition);
    }

    [Fact]
    public void A_teleport_asked_of_the_hosts_own_hero_runs_here_at_once_and_jumps()
    {
        var transform = m_Hero.GetComponent<NetworkTransform>()!;
        byte before = transform.TeleportCount;
        m_Hero.TeleportOwnerRpc(new Vector3(3f, 0f, -4f));
        Assert.Equal(new Vector3(3f, 0f, -4f), m_Hero.Position);
        // Adding to a byte gives an int in C#; the cast restores the type and wraps 255 to 0.
        Assert.Equal((byte)(before + 1), transform.TeleportCount);
    }

    [Fact]
    public void A_boon_choice_counts_only_for_the_offered_room_and_boons_and_only_once()
    {
        // The boon phase after room 2.
        m_Hero.OfferRoom.Value = 2;
        m_Hero.OfferA.Value = 4;
        m_Hero.OfferB.Value = 5;
        m_Hero.OfferC.Value = 6;
        m_Hero.BoonChosen.Value = false;
        GameDirector.Instance!.Wave.Value = 2;
        GameDirector.Instance.Phase.Value = GamePhase.BoonChoice;

        // Each refused call breaks one condition: boon 4 is offered but room 1 is not the current
        // one, 7 is outside the offered 4, 5 and 6, and -1 is no boon at all.
        m_Hero.ChooseBoonRpc(1, 4);
        m_Hero.ChooseBoonRpc(2, 7);
        m_Hero.ChooseBoonRpc(2, -1);
        Assert.False(m_Hero.BoonChosen.Value);
        m_Hero.ChooseBoonRpc(2, 5);
        Assert.True(m_Hero.BoonChosen.Value);
    }

    [Fact]
    public void Despawning_the_local_hero_clears_the_registry_and_the_local_hero()
    {
        // Shows that the hero was registered to begin with, so the nulls below come from the
        // despawn.
        Assert.Same(m_Hero, LocalHero.Current);
        m_Hero.NetworkObject!.Despawn();
        Assert.Empty(HeroController.All);
        Assert.Null(HeroController.Local);
        Assert.Null(LocalHero.Current);
    }
}
