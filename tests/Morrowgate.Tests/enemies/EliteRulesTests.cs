/*
 * Runs a live host with zombies that carry an elite modifier and, in most tests, an ordinary
 * zombie beside them as the control. Each test wounds, steps or swings and then reads health,
 * speed or puddle counts, so the rules are checked through the running game as well as by direct
 * calls. Effects that depend on time or on a threshold need frames stepped before they can be
 * read. The tests belong to the shared scene collection, which keeps xUnit from running them in
 * parallel with others in it.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>What each elite modifier changes, on a host.</summary>
[Collection(SceneCollection.Name)]
public sealed class EliteRulesTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    /// <summary>
    /// xUnit builds the class anew for each test case, so no zombie or hero is handed from one case
    /// to the next, and Dispose ends the host after each.
    /// </summary>
    readonly ZombieHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(EliteModifier.Armored, 0f, 1f, 1f, 1f)]
    [InlineData(EliteModifier.Enraged, 1f, 0f, 0f, 1f)]
    [InlineData(EliteModifier.Vampire, 1f, 0f, 1f, 1f)]
    [InlineData(EliteModifier.Poisoner, 0f, 1f, 0f, 1f)]
    public void An_elite_has_three_times_the_health_a_larger_body_and_an_aura_of_its_colour(EliteModifier modifier, float r, float g, float b, float a)
    {
        var elite = m_Host.Spawn(0, C, modifier: modifier);
        var ordinary = m_Host.Spawn(0, C + new Vector3(2f, 0f, 0f));
        Assert.Equal(3f * ordinary.Health!.Max.Value, elite.Health!.Max.Value, 3);
        Assert.Equal(new Vector3(1.4f), elite.SceneObject.LocalScale);
        Assert.Equal(Vector3.One, ordinary.SceneObject.LocalScale);
        Assert.True(elite.aura!.Visible);
        Assert.Equal(new Rgba(r, g, b, a), elite.aura.Properties.BaseColor);
        Assert.False(ordinary.aura!.Visible);

        // The room's multiplier multiplies the elite's factor: 60 × 1.24 × 3.
        elite.Setup(1.24f, 1f);
        Assert.Equal(223.2f, elite.Health.Max.Value, 3);
        Assert.Equal(223.2f, elite.Health.Current.Value, 3);
    }

    // where the hero stands relative to the zombie facing +z, damage taken from 10
    [Theory]
    [InlineData(0f, 3f, 5f)]
    [InlineData(2f, 2f, 5f)]
    [InlineData(3f, 0f, 10f)]
    [InlineData(0f, -3f, 10f)]
    public void An_armoured_elite_halves_a_heros_damage_from_the_front_only(float x, float z, float taken)
    {
        // Facing +z, a hero at (2, 2) stands 45 degrees off the front and is still halved, while
        // (3, 0) at 90 degrees is not.
        var zombie = m_Host.Spawn(0, C, modifier: EliteModifier.Armored);
        zombie.SceneObject.Rotation = Quaternion.Identity;
        var hero = m_Host.Hero(0);
        hero.SceneObject.Position = zombie.SceneObject.Position + new Vector3(x, 0f, z);
        Assert.Equal(taken, zombie.Health!.ApplyDamage(10f, hero), 4);
        // Without a hero behind it, nothing is halved.
        Assert.Equal(10f, zombie.Health.ApplyDamage(10f, null), 4);
    }

    [Fact]
    public void An_enraged_elite_runs_half_again_as_fast_once_below_half_health_and_not_at_exactly_half()
    {
        var zombie = m_Host.Spawn(0, C, walk: true, modifier: EliteModifier.Enraged);
        // Setup comes before the wound because it also fills the health; the second argument
        // scales the speed, 3.2 × 1.1 = 3.52.
        zombie.Setup(1f, 1.1f);
        var health = zombie.Health!;
        health.ApplyDamage(health.Max.Value * 0.5f, null);
        m_Host.Step();
        Assert.Equal(3.2f * 1.1f, zombie.Agent!.Speed, 4);
        // A hundredth more takes it strictly below half, and the next frame shows 3.52 × 1.5 =
        // 5.28.
        health.ApplyDamage(0.01f, null);
        m_Host.Step();
        Assert.Equal(3.2f * 1.1f * 1.5f, zombie.Agent.Speed, 4);
    }

    [Fact]
    public void A_vampire_heals_three_tenths_of_the_damage_it_really_deals_and_nothing_once_dead()
    {
        var zombie = m_Host.Spawn(0, C, modifier: EliteModifier.Vampire);
        var health = zombie.Health!;
        // The wound leaves room under the maximum, so that the heal of 20 × 0.3 = 6 can show.
        health.ApplyDamage(50f, null);
        float before = health.Current.Value;
        zombie.Lifesteal(20f);
        Assert.Equal(before + 6f, health.Current.Value, 4);

        // A swing at a hero with 5 health left deals 5 and heals 1.5.
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, zombie.SceneObject.Position + new Vector3(1f, 0f, 0f));
        // Leaves the hero 5 health, less than a full swing of 12: healing from the swing's nominal
        // damage would give 3.6 instead of 1.5.
        hero.Health!.ApplyDamage(hero.Health.Current.Value - 5f, null);
        before = health.Current.Value;
        Assert.True(m_Host.RunUntil(() => hero.Health.IsDead, 2f));
        Assert.Equal(before + 1.5f, health.Current.Value, 4);

        health.Kill();
        zombie.Lifesteal(20f);
        Assert.Equal(0f, health.Current.Value);

        var ordinary = m_Host.Spawn(0, C + new Vector3(3f, 0f, 0f));
        ordinary.Health!.ApplyDamage(10f, null);
        before = ordinary.Health.Current.Value;
        ordinary.Lifesteal(20f);
        Assert.Equal(before, ordinary.Health.Current.Value);
    }

    [Fact]
    public void A_poisoner_drops_a_puddle_at_once_then_every_second_but_none_while_casting()
    {
        // A cast of 2.5 s spans more than two puddle intervals, so a puddle dropped while casting
        // would be counted.
        ZombieHost.Enemies[0].telegraphSeconds = 2.5f;
        var zombie = m_Host.Spawn(0, C, modifier: EliteModifier.Poisoner);
        m_Host.Step();
        Assert.Equal(1, zombie.PoisonDrops);
        m_Host.StepSeconds(2.05f);
        Assert.Equal(3, zombie.PoisonDrops);

        zombie.BeginCast();
        m_Host.StepSeconds(2.4f);
        Assert.Equal(3, zombie.PoisonDrops);
        // The cast ends; the next puddle is overdue, so it comes on the first frame of walking.
        Assert.True(m_Host.RunUntil(() => !zombie.IsCasting, 0.2f));
        m_Host.Step();
        // Two due times passed during the cast, yet the count rises by one: missed puddles are not
        // made up.
        Assert.Equal(4, zombie.PoisonDrops);

        var ordinary = m_Host.Spawn(0, C + new Vector3(3f, 0f, 0f));
        m_Host.StepSeconds(1.5f);
        Assert.Equal(0, ordinary.PoisonDrops);
    }
}
