using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Tests.Enemies;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>What each hero did, counted on the host through the run and sent to everyone once it ends.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeroRunRecordTests : IDisposable
{
    static readonly System.Numerics.Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new(heroes: 2);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Damage_kills_downs_raised_allies_and_time_are_counted_then_published_at_the_end_and_a_replay_starts_again()
    {
        var shooter = m_Host.Hero(0);
        var healer = m_Host.Hero(1);
        var zombie = m_Host.Spawn(0, C + new System.Numerics.Vector3(3f, 0f, 0f));
        zombie.Health!.SetMaxHealth(100f, true);

        zombie.Health.ApplyDamage(60f, shooter);
        zombie.Health.ApplyDamage(60f, shooter);      // only 40 left to take: the kill
        // Hurting a hero counts for nobody's damage.
        healer.Health!.ApplyDamage(10f, shooter);
        var record = shooter.RunRecord!;
        Assert.Equal(100f, record.ServerDamage);
        Assert.Equal(1, record.ServerKills);
        // Nothing is sent while the run goes on.
        Assert.Equal(0f, record.DamageDealt.Value);

        // The shooter falls; the healer's pulse raises it.
        ZombieHost.Place(shooter, C);
        ZombieHost.Place(healer, C + new System.Numerics.Vector3(1f, 0f, 0f));
        shooter.Health!.Kill();
        new HealPulseAbility().Execute(healer, System.Numerics.Vector3.UnitX);
        Assert.False(shooter.Health.IsDead);
        m_Host.StepSeconds(1f);

        m_Host.Director.SetPhase(GamePhase.GameOver, 0f);
        m_Host.Step(2);
        Assert.Equal(100f, record.DamageDealt.Value);
        Assert.Equal(1, record.Kills.Value);
        Assert.Equal(1, record.Downs.Value);
        Assert.Equal(1, healer.RunRecord!.Revives.Value);
        Assert.InRange(record.Seconds.Value, 0.9f, 60f);

        m_Host.Director.Replay();
        m_Host.Step(1);
        Assert.Equal(0f, record.DamageDealt.Value);
        Assert.Equal(0, record.Kills.Value + record.Downs.Value + healer.RunRecord.Revives.Value);
    }
}
