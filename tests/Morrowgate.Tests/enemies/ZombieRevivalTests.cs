using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>
/// The necromancer: which corpse it raises, what rises, and every way a revival comes to nothing (broken cast,
/// corpse taken, overwritten, expired or cleared, the waves over).
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieRevivalTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    const int Revive = 5;
    readonly ZombieHost m_Host = new();

    public ZombieRevivalTests()
    {
        // Nécromancien: cast 1.6 s, corpse range 9, interrupted by 20.
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(15f, 0f, 0f));
    }

    public void Dispose() => m_Host.Dispose();

    ZombieAI Reviver(Vector3 at)
    {
        ZombieHost.Enemies[Revive].cooldown = 0.2f;
        var zombie = m_Host.Spawn(Revive, at);
        // It stays in place and casts once, 0.2 s after spawning: only that cast matters here.
        zombie.Agent!.IsStopped = true;
        ZombieHost.Enemies[Revive].cooldown = 1000f;
        return zombie;
    }

    /// <summary>A dead zombie of that kind lying at the position; its body gone, its corpse in the ring.</summary>
    void Fallen(int kind, Vector3 at)
    {
        var dead = m_Host.Spawn(kind, at);
        dead.Health!.Kill();
        if (kind == 4) dead.SetExplosionState(true, true);
        m_Host.RunUntil(() => !dead.IsSpawned, 2f);
    }

    static int Living(int kind) => ZombieAI.Active.Count(z => z.DefinitionIndex.Value == kind && z.Health is { IsDead: false });

    static EnemyEffects? Effect(EnemyEffectKind kind)
    {
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
            if (EnemyEffects.InSlot(i) is { InUse: true } effect && effect.Kind == kind) return effect;
        return null;
    }

    [Fact]
    public void A_reviver_raises_the_nearest_fresh_corpse_as_its_own_kind_where_it_lay_with_a_green_disc_and_beam()
    {
        Fallen(2, C + new Vector3(6f, 0f, 0f));
        Fallen(3, C + new Vector3(3f, 0f, 0.5f));
        var reviver = Reviver(C);
        Assert.True(m_Host.RunUntil(() => reviver.IsCasting, 1f));
        var disc = Effect(EnemyEffectKind.TelegraphDisc)!;
        var beam = Effect(EnemyEffectKind.Beam)!;
        Assert.Equal(ZombieAI.ReviveColor, disc.Color);
        Assert.Equal(ZombieAI.ReviveColor, beam.Color);
        Assert.Equal(reviver.SceneObject.Position, beam.From);
        Assert.True(GameMath.HorizontalDistance(disc.To, C + new Vector3(3f, 0f, 0.5f)) < 0.3f);
        Assert.True(m_Host.RunUntil(() => Living(3) == 1, 2f));
        Assert.Equal(0, Living(2));
        var risen = ZombieAI.Active.First(z => z.DefinitionIndex.Value == 3);
        Assert.True(GameMath.HorizontalDistance(risen.SceneObject.Position, disc.To) < 0.3f);
        Assert.Equal(EliteModifier.None, risen.Modifier.Value);
        // Exactly that corpse is spent; the other can still rise.
        Assert.Equal(1, ZombieAI.Corpses.ToArray().Count(c => c.used));
        Assert.True(ZombieAI.Corpses.ToArray().Single(c => c.used).index == 3);
    }

    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, false)]
    public void A_hit_of_the_interrupting_damage_breaks_the_cast_and_nothing_rises(float hit, bool rises)
    {
        Fallen(0, C + new Vector3(3f, 0f, 0f));
        var reviver = Reviver(C);
        Assert.True(m_Host.RunUntil(() => reviver.IsCasting, 1f));
        m_Host.StepSeconds(0.5f);
        reviver.Health!.ApplyDamage(hit, null);
        Assert.Equal(rises, reviver.IsCasting);
        m_Host.StepSeconds(1.5f);
        Assert.Equal(rises ? 1 : 0, Living(0));
        // A broken cast leaves the corpse to be raised later.
        Assert.Equal(!rises, reviver.FindCorpse(out _));
    }

    public static TheoryData<string> Spoilers => new() { "overwritten", "taken", "cleared", "waves over" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_revival_whose_corpse_is_no_longer_the_one_reserved_or_whose_room_is_over_raises_nothing(string spoiler)
    {
        Fallen(1, C + new Vector3(3f, 0f, 0f));
        var reviver = Reviver(C);
        Assert.True(m_Host.RunUntil(() => reviver.IsCasting, 1f));
        int slot = reviver.ReservedCorpse;
        Assert.True(slot >= 0);
        switch (spoiler)
        {
            case "overwritten":
                // Eighty newer corpses far away: the reserved slot now holds another one.
                var home = reviver.SceneObject.Position;
                reviver.SceneObject.Position = C + new Vector3(30f, 0f, 0f);
                for (int i = 0; i < ZombieAI.CorpseCapacity; i++) reviver.RecordCorpse();
                reviver.SceneObject.Position = home;
                break;
            case "taken":
                var other = Reviver(C + new Vector3(1f, 0f, 1f));
                other.SetAim(ZombieAI.Corpses[slot].position);
                Assert.True(other.ReserveCorpse());
                other.ReviveCorpse(ZombieAI.Corpses[slot].position);
                Assert.Equal(1, Living(1));
                break;
            case "cleared":
                ZombieAI.ClearCorpses();
                break;
            case "waves over":
                m_Host.Director.SetPhase(Morrowgate.Director.GamePhase.Intermission, 5f);
                break;
        }
        int before = Living(1);
        m_Host.StepSeconds(2f);
        Assert.False(reviver.IsCasting);
        Assert.Equal(before, Living(1));
        Assert.Equal(-1, reviver.ReservedCorpse);
    }
}
