/*
 * Checks the rules for damage, healing, death, revival and maximum health on characters that are
 * not on a network. Each test builds its targets through CombatFixture, calls Health directly and
 * compares the returned amount, which is what was really applied, with the value left in Current.
 * Deaths are collected from the Died event, and timed effects are tested by moving the game clock
 * by hand.
 */
using Morrowgate.Combat;
using Morrowgate.Heroes;
using Xunit;

namespace Morrowgate.Tests.Combat;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because the scene, the
/// clock and the session are static state.
/// </summary>
[Collection(SceneCollection.Name)]
public class HealthTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this initializer resets scene and
    /// clock before a test body runs. The static helpers depend on that too, even in tests that
    /// never read the field.
    /// </summary>
    readonly CombatFixture m_Fixture = new();

    /// <summary>
    /// Hears only deaths raised after the call, so it has to be called before the action under
    /// test.
    /// </summary>
    static List<(Health, HeroController?)> RecordDeaths(Health health)
    {
        var deaths = new List<(Health, HeroController?)>();
        health.Died += (h, source) => deaths.Add((h, source));
        return deaths;
    }

    [Fact]
    public void An_overkill_takes_only_what_is_left_and_the_death_is_raised_once_with_its_source()
    {
        var zombie = CombatFixture.Character(Team.Zombies, 100f, 20f);
        var hero = m_Fixture.Hero();
        var deaths = RecordDeaths(zombie);

        // Of the 30 asked for only the 20 left are taken and returned. The second hit finds a dead
        // target, returns 0 and must not add a second entry to the list.
        Assert.Equal(20f, zombie.ApplyDamage(30f, hero));
        Assert.Equal(0f, zombie.Current.Value);
        Assert.True(zombie.IsDead);
        Assert.Equal(0f, zombie.ApplyDamage(30f, hero));

        var death = Assert.Single(deaths);
        Assert.Same(zombie, death.Item1);
        Assert.Same(hero, death.Item2);
    }

    /// <summary>
    /// Infinity passes a plain greater-than-zero check and NaN fails every comparison, so each
    /// needs its own row. Starting at 60 of 100 leaves room both ways, so a wrong loss or a wrong
    /// gain would show.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Amounts_that_are_not_a_positive_number_change_nothing(float amount)
    {
        var target = CombatFixture.Character(Team.Zombies, 100f, 60f);
        Assert.Equal(0f, target.ApplyDamage(amount, null));
        Assert.Equal(0f, target.Heal(amount, null));
        Assert.Equal(60f, target.Current.Value);
    }

    [Fact]
    public void The_dead_are_neither_hurt_nor_healed_and_raise_nothing()
    {
        // The fixture writes the 0 straight into Current and the recording starts afterwards, so
        // any entry in the list would come from the calls below.
        var target = CombatFixture.Character(Team.Heroes, 100f, 0f);
        var deaths = RecordDeaths(target);
        Assert.Equal(0f, target.ApplyDamage(10f, null));
        Assert.Equal(0f, target.Heal(100f, null));
        target.Kill();
        Assert.Equal(0f, target.Current.Value);
        Assert.Empty(deaths);
    }

    [Fact]
    public void Heal_fills_up_to_the_maximum_and_charges_the_healer()
    {
        var ally = CombatFixture.Character(Team.Heroes, 100f, 80f);
        var healer = m_Fixture.Hero();
        Assert.Equal(20f, ally.Heal(100f, healer));
        Assert.Equal(100f, ally.Current.Value);
        // The charge follows the 20 that fitted, not the 100 requested: 20 / 150 is about 0.133,
        // where the full request would give 0.667.
        Assert.Equal(20f / 150f, healer.SuperCharge.Value, 5);
        Assert.Equal(0f, ally.Heal(10f, healer));
    }

    [Fact]
    public void A_shield_stops_every_hit()
    {
        var boss = CombatFixture.Character(Team.Zombies, 100f);
        boss.Shielded = true;
        Assert.Equal(0f, boss.ApplyDamage(50f, m_Fixture.Hero()));
        Assert.Equal(100f, boss.Current.Value);
        // Clearing the flag is enough for the same 50 to land, so the shield leaves nothing
        // behind.
        boss.Shielded = false;
        Assert.Equal(50f, boss.ApplyDamage(50f, null));
    }

    /// <summary>
    /// The clock moves in steps of 1/16 s, which floats hold exactly: 15 steps give 0.9375 and 16
    /// give 1, so the middle row really tests the boundary and not a rounding error.
    /// </summary>
    [Theory]
    [InlineData(0.9375f, 0f)] // just before the window closes
    [InlineData(1f, 10f)]     // at the very end of the window the hit lands
    [InlineData(1.5f, 10f)]
    public void Invulnerability_covers_its_window_and_ends_exactly_at_its_end(float elapsed, float expected)
    {
        var hero = CombatFixture.Character(Team.Heroes, 100f);
        hero.SetInvulnerable(1f);
        Assert.Equal(0f, hero.ApplyDamage(10f, null));
        CombatFixture.Elapse(elapsed);
        Assert.Equal(expected, hero.ApplyDamage(10f, null));
    }

    [Fact]
    public void A_damage_taken_multiplier_works_in_its_window_only_and_multiplies_with_the_source()
    {
        var caster = CombatFixture.Character(Team.Heroes, 1000f);
        var attacker = m_Fixture.Hero();
        attacker.DamageBonus.Value = 0.5f;
        caster.SetDamageMultiplier(0.5f, 3f);

        // With the multiplier 20 becomes 10, and with the attacker's bonus as well 20 × 1.5 × 0.5
        // = 15. After exactly 3 s the window is over and only the bonus is left, giving 20 and 30.
        // The 1000 health keeps any hit from being cut short.
        Assert.Equal(10f, caster.ApplyDamage(20f, null));
        Assert.Equal(15f, caster.ApplyDamage(20f, attacker));
        CombatFixture.Elapse(3f);
        Assert.Equal(20f, caster.ApplyDamage(20f, null));
        Assert.Equal(30f, caster.ApplyDamage(20f, attacker));
    }

    [Theory]
    [InlineData(50f, 60f)]  // 20 % of 50 heals 10
    [InlineData(95f, 100f)] // nearly full: only what fits
    public void Lifesteal_heals_the_attacker_from_damage_dealt_to_zombies(float heroHealth, float expected)
    {
        var hero = m_Fixture.Hero(100f);
        hero.Health!.Current.Value = heroHealth;
        hero.Lifesteal.Value = 0.2f;
        var zombie = CombatFixture.Character(Team.Zombies, 200f);

        Assert.Equal(50f, zombie.ApplyDamage(50f, hero));
        // If the healing were charged as well, the super would stand at 60 / 150 in the first case
        // and 55 / 150 in the second.
        Assert.Equal(expected, hero.Health.Current.Value);
        // The damage charged the super; the healing it brought back did not.
        Assert.Equal(50f / 150f, hero.SuperCharge.Value, 5);
    }

    [Fact]
    public void Damage_to_a_hero_team_target_never_heals_through_lifesteal()
    {
        var hero = m_Fixture.Hero(100f);
        hero.Health!.Current.Value = 50f;
        hero.Lifesteal.Value = 0.5f;
        var ally = CombatFixture.Character(Team.Heroes, 100f);
        // ApplyDamage does not refuse a target of the attacker's own team: the 40 land in full,
        // and a caller that wants allies spared has to see to it. Lifesteal on them would have
        // raised the hero from 50 to 70.
        Assert.Equal(40f, ally.ApplyDamage(40f, hero));
        Assert.Equal(50f, hero.Health.Current.Value);
    }

    [Fact]
    public void The_zombie_and_boss_rules_run_in_order_and_the_listener_hears_what_went_through()
    {
        var (zombie, probe) = CombatFixture.HookedZombie(100f);
        probe.Filter = d => d * 0.5f;
        probe.Limit = d => MathF.Min(d, 15f);
        // The limiter gets what the filter returned, and the listener gets what the limiter let
        // through: 40 is halved to 20, then capped to 15, and 15 is what leaves the health.
        Assert.Equal(15f, zombie.ApplyDamage(40f, null));
        Assert.Equal(new[] { "filter 40", "limit 20", "damaged 15" }, probe.Calls);
        Assert.Equal(85f, zombie.Current.Value);
    }

    /// <summary>
    /// Subtracting −10 would lift the health to 110, and a NaN would stay in Current through all
    /// later arithmetic, so both results have to count as no damage.
    /// </summary>
    [Theory]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void A_rule_that_returns_nonsense_takes_nothing_and_never_heals(float returned)
    {
        var (zombie, probe) = CombatFixture.HookedZombie(100f);
        probe.Limit = _ => returned;
        Assert.Equal(0f, zombie.ApplyDamage(40f, null));
        Assert.Equal(100f, zombie.Current.Value);
    }

    /// <summary>
    /// The fraction is held between 0 and 1 and the result is at least 1 health: 0.001 × 100 is 0.1
    /// and becomes 1. The first row shows that a living character can be revived too, and that this
    /// may lower its health, from 80 to 50.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 80f, 50f)]   // sets, does not add
    [InlineData(0.001f, 80f, 1f)]  // never below 1
    [InlineData(-1f, 0f, 1f)]
    [InlineData(2f, 0f, 100f)]     // clamped to a full heal
    [InlineData(float.NaN, 0f, 1f)]
    public void Revive_sets_a_fraction_of_the_maximum(float fraction, float before, float expected)
    {
        var hero = CombatFixture.Character(Team.Heroes, 100f, before);
        var deaths = RecordDeaths(hero);
        hero.Revive(fraction);
        Assert.Equal(expected, hero.Current.Value);
        Assert.Empty(deaths);
    }

    [Fact]
    public void A_revived_character_can_die_again()
    {
        var hero = CombatFixture.Character(Team.Heroes, 100f);
        var deaths = RecordDeaths(hero);
        // The first Kill raises a death, the second finds the character dead and raises none.
        // Revive makes it mortal again, so the 500 damage takes the full 100 and raises the second
        // death.
        hero.Kill();
        hero.Kill();
        hero.Revive(1f);
        Assert.Equal(100f, hero.ApplyDamage(500f, null));
        Assert.Equal(2, deaths.Count);
        Assert.All(deaths, d => Assert.Null(d.Item2));
    }

    /// <summary>
    /// Each row starts at 150 of 150. A higher maximum without refill leaves the 150 alone, a lower
    /// one cuts it to 100, and a refill sets it to the new maximum.
    /// </summary>
    [Theory]
    [InlineData(200f, false, 200f, 150f)]
    [InlineData(100f, false, 100f, 100f)]
    [InlineData(120f, true, 120f, 120f)]
    public void SetMaxHealth_refills_or_only_lowers_to_fit(float max, bool refill, float expectedMax, float expectedCurrent)
    {
        var target = CombatFixture.Character(Team.Heroes, 150f);
        target.SetMaxHealth(max, refill);
        Assert.Equal(expectedMax, target.Max.Value);
        Assert.Equal(expectedCurrent, target.Current.Value);
    }

    [Fact]
    public void Normalized_is_zero_without_a_maximum()
    {
        // No maximum has been set yet, so a plain division would be 0 / 0 and give NaN. With 80
        // set and 20 taken it is 60 / 80.
        var target = new Morrowgate.Platform.SceneObject("Crystal").AddComponent<Health>();
        Assert.Equal(0f, target.Normalized);
        target.SetMaxHealth(80f, true);
        target.ApplyDamage(20f, null);
        Assert.Equal(0.75f, target.Normalized);
    }
}
