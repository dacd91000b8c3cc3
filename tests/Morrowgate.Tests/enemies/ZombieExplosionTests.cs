/*
 * Drives exploders through a whole blast on a two-hero host and reads the outcome from hero
 * health, the corpse ring, the effect slots and the director's count of living zombies. The
 * corpses, the effects and the game clock are reached through static members, so the class joins
 * the shared scene collection, whose tests do not run in parallel. Each test gets its own host,
 * which Dispose closes.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>The exploder: its blast whether it reaches the heroes or is beaten first, its puddle, its one corpse.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieExplosionTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    const int Explode = 4;
    readonly ZombieHost m_Host = new(heroes: 2);

    public void Dispose() => m_Host.Dispose();

    static int Corpses()
    {
        int n = 0;
        // A slot whose generation is zero holds no corpse and is not counted.
        foreach (var corpse in ZombieAI.Corpses) if (corpse.generation != 0) n++;
        return n;
    }

    static EnemyEffects? Zone()
    {
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
            if (EnemyEffects.InSlot(i) is { InUse: true, Kind: EnemyEffectKind.GroundZone } effect) return effect;
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exploder_blows_up_a_cast_after_it_begins_or_after_its_death_hurts_around_leaves_a_puddle_and_one_corpse(bool beatenFirst)
    {
        var zombie = m_Host.Spawn(Explode, C);
        var near = m_Host.Hero(0);
        var beyond = m_Host.Hero(1);
        // Gonflé: range 1.8, cast 0.8 s, blast 28 within 2.4 m, puddle 3 s at 6 a second.
        ZombieHost.Place(near, C + new Vector3(beatenFirst ? 2.3f : 1.5f, 0f, 0f));
        // At 2.3 m the near hero is past the 1.8 m range yet inside the 2.4 m blast, so in the
        // beaten case the death has to start the explosion. The other hero, at 2.5 m, is just out
        // of reach.
        ZombieHost.Place(beyond, C + new Vector3(-2.5f, 0f, 0f));
        float[] full = { near.Health!.Current.Value, beyond.Health!.Current.Value };
        double start;
        if (beatenFirst)
        {
            zombie.Health!.ApplyDamage(1000f, near);
            start = GameTime.Time;
            Assert.True(zombie.PendingExplosion);
            // While its blast is owed, the dead exploder still counts as living and has left no
            // corpse.
            Assert.Equal(1, GameDirector.LivingZombies());
            Assert.Equal(0, Corpses());
        }
        else
        {
            Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
            start = GameTime.Time;
            Assert.True(zombie.IsExploding);
        }
        Assert.True(m_Host.RunUntil(() => zombie.ExplosionDone, 2f));
        // The clock moves in frames, so the end may come up to two frames late; the millisecond
        // below absorbs rounding.
        Assert.InRange(GameTime.Time - start, 0.8f - 1e-3f, 0.8f + 2f * Director.DirectorHost.Frame);
        Assert.Equal(full[0] - 28f, near.Health.Current.Value);
        Assert.Equal(full[1], beyond.Health.Current.Value);
        Assert.True(zombie.Health!.IsDead);
        Assert.Equal(0, GameDirector.LivingZombies());
        Assert.Equal(1, Corpses());
        var zone = Zone();
        Assert.NotNull(zone);
        Assert.Equal(2.4f, zone!.Radius);
        Assert.Equal(3f, zone.Duration);
        Assert.Equal(6f, zone.DamagePerSecond);
        double blast = GameTime.Time;
        Assert.True(m_Host.RunUntil(() => !zombie.IsSpawned, 1f));
        Assert.InRange(GameTime.Time - blast, 0.1f - 1e-3f, 0.1f + 2f * Director.DirectorHost.Frame);
        Assert.Equal(1, Corpses());
    }

    [Fact]
    public void An_exploder_blows_up_only_once()
    {
        var zombie = m_Host.Spawn(Explode, C);
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(1f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(14f, 0f, 0f));
        Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
        // Kept to prove that neither a second start nor a death in mid-cast moves the end of the
        // countdown.
        double ends = zombie.CastEnds;
        zombie.StartExplosion();
        zombie.Health!.Kill();
        Assert.Equal(ends, zombie.CastEnds);
        float before = m_Host.Hero(0).Health!.Current.Value;
        Assert.True(m_Host.RunUntil(() => !zombie.IsSpawned, 2f));
        // One blast takes 28 health; a second would bring the loss to 56.
        Assert.Equal(before - 28f, m_Host.Hero(0).Health!.Current.Value, 3);
        Assert.Equal(1, Corpses());
    }

    [Fact]
    public void A_blast_owed_with_no_cast_to_bring_it_is_settled_so_the_room_can_end()
    {
        var zombie = m_Host.Spawn(0, C);
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(12f, 0f, 0f));
        zombie.Health!.Kill();
        // Forces a blast that is begun but not done, with no cast running to finish it. That state
        // keeps the dead zombie counted as living until the next step settles it.
        zombie.SetExplosionState(started: true, done: false);
        Assert.Equal(1, GameDirector.LivingZombies());
        m_Host.Step();
        Assert.True(zombie.ExplosionDone);
        Assert.Equal(0, GameDirector.LivingZombies());
        Assert.True(m_Host.RunUntil(() => !zombie.IsSpawned, 1f));
    }
}
