using Morrowgate.Heroes;
using Morrowgate.Tests.Combat;
using Xunit;

namespace Morrowgate.Tests.Heroes;

[Collection(SceneCollection.Name)]
public class HeroRulesTests
{
    readonly CombatFixture m_Fixture = new();

    [Theory]
    [InlineData(5.9f, true, 1.7f)]  // two 0.25 damage boons and a close ally's 0.2 aura
    [InlineData(6f, true, 1.7f)]    // 6 m is still within reach
    [InlineData(6.5f, true, 1.5f)]  // too far
    [InlineData(3f, false, 1.5f)]   // a fallen ally gives nothing
    public void The_damage_factor_adds_own_boons_and_the_aura_of_living_allies_nearby(float distance, bool allyAlive, float expected)
    {
        var hero = m_Fixture.Hero();
        var ally = m_Fixture.Hero(x: distance);
        HeroController.All.Add(hero);
        HeroController.All.Add(ally);
        hero.DamageBonus.Value = 0.25f + 0.25f;
        hero.TeamAura.Value = 0.4f; // its own aura never counts for itself
        ally.TeamAura.Value = 0.2f;
        if (!allyAlive) ally.Health!.Kill();
        Assert.Equal(expected, hero.DamageMultiplier, 4);
    }

    [Theory]
    [InlineData(150f, 0f, 150f, 1f)]
    [InlineData(150f, 0.5f, 100f, 1f)]    // 1.5 × 100 / 150
    [InlineData(150f, 0f, 75f, 0.5f)]
    [InlineData(150f, 0f, 400f, 1f)]      // a full super holds
    [InlineData(0f, 0f, 100f, 0f)]        // never charges
    [InlineData(-10f, 0f, 100f, 0f)]
    public void Super_charge_grows_with_work_done_over_the_charge_amount(float chargeAmount, float bonus, float work, float expected)
    {
        m_Fixture.Definition.superChargeAmount = chargeAmount;
        var hero = m_Fixture.Hero();
        hero.ChargeBonus.Value = bonus;
        hero.AddSuperCharge(work);
        Assert.Equal(expected, hero.SuperCharge.Value, 5);
    }

    [Fact]
    public void Damage_dealt_through_health_charges_the_source()
    {
        var hero = m_Fixture.Hero();
        var zombie = CombatFixture.Character(Morrowgate.Combat.Team.Zombies, 40f);
        zombie.ApplyDamage(100f, hero);
        // Only what was actually taken counts.
        Assert.Equal(40f / 150f, hero.SuperCharge.Value, 5);
    }
}
