using Morrowgate.DebugScenes;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Tests.Director;
using Xunit;

namespace Morrowgate.Tests.DebugScenes;

/// <summary>The still scene behind the abilities' screenshot: every effect it promises is on the ground, and it holds.</summary>
[Collection(SceneCollection.Name)]
public sealed class AbilityShowcaseTests : IDisposable
{
    readonly DirectorHost m_Host = new(holdRun: true);

    public void Dispose() => m_Host.Dispose();

    static int Showing(EnemyEffectKind kind)
    {
        int n = 0;
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
            if (EnemyEffects.InSlot(i) is { InUse: true } effect && effect.Kind == kind) n++;
        return n;
    }

    [Fact]
    public void The_showcase_stages_a_slam_warning_a_leap_in_the_air_a_puddle_and_a_beam_and_keeps_them()
    {
        var showcase = new SceneObject("AbilityShowcase", m_Host.Scene).AddComponent<AbilityShowcase>();
        m_Host.Step(2);
        Assert.True(showcase.Staged);
        m_Host.Step(300);
        Assert.True(m_Host.Director.CombatActive);
        // The slam's, the leap's landing and the revive's discs; one puddle; one beam.
        Assert.Equal(3, Showing(EnemyEffectKind.TelegraphDisc));
        Assert.Equal(1, Showing(EnemyEffectKind.GroundZone));
        Assert.Equal(1, Showing(EnemyEffectKind.Beam));
        var leaper = ZombieAI.Active.Single(z => z.Definition.ability == EnemyAbilityKind.Leap);
        Assert.Equal(ZombieAI.LeapHopHeight, leaper.body!.LocalPosition.Y);
        Assert.Equal(5, ZombieAI.Active.Count);
        Assert.Equal(4, m_Host.Director.ZombiesLeft.Value);
    }
}
