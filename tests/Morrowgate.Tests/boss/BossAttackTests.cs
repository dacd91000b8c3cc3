/*
 * Runs the boss's slam, charge and summon against a four-hero host and checks the outcome through
 * hero health, positions and the static counters and danger list on BossController. Four of the
 * tests spawn the boss with its brain stopped, hand one attack routine to RunAsBrain and then step
 * the host by time; the summon test keeps the brain running, because the brain is what notices the
 * thresholds. xUnit builds a new instance per test case, so a case has its own host, and Dispose
 * tears it down. The counters are compared with exact totals, so a test relies on their starting
 * at zero.
 */
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>
/// The slam and the charge hurt only inside the warned ground and only once the warning is over; summons come at
/// each threshold once; a boss that dies during an attack sends nothing more.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BossAttackTests : IDisposable
{
    static readonly Vector3 C = BossHost.C;
    readonly BossHost m_Host = new(heroes: 4);

    public void Dispose() => m_Host.Dispose();

    HeroController Hero(int i) => m_Host.Hero(i);

    static float Hp(HeroController hero) => hero.Health!.Current.Value;

    [Fact]
    public void A_slam_hurts_the_heroes_inside_its_disc_once_its_warning_is_over_and_throws_them_out()
    {
        var boss = m_Host.Spawn(C, think: false);
        var def = m_Host.Definition;
        // Inside near the centre, inside at the rim, just outside, and on the boss's very spot.
        Enemies.ZombieHost.Place(Hero(0), C + new Vector3(2f, 0f, 0f));
        // This spot and the next straddle the rim, so they serve their purpose only while the
        // stock slamRadius lies between 4.9 and 5.3 m.
        Enemies.ZombieHost.Place(Hero(1), C + new Vector3(4.9f, 0f, 0f));
        Enemies.ZombieHost.Place(Hero(2), C + new Vector3(5.3f, 0f, 0f));
        // At 12 m this hero is well clear of the disc and shows that distance alone spares it.
        Enemies.ZombieHost.Place(Hero(3), C + new Vector3(12f, 0f, 0f));
        // Taken in the order of HeroController.All, so full[i] belongs to Hero(i).
        var full = HeroController.All.Select(Hp).ToArray();

        boss.RunAsBrain(boss.Slam());
        Assert.Equal(1, BossController.SlamsWarned);
        var danger = Assert.Single(BossController.Dangers);
        Assert.True(danger.IsDisc && danger.Radius == def.slamRadius);

        // A condition that never holds makes RunUntil simply pass the time, here ending just short
        // of the blow.
        m_Host.RunUntil(() => false, def.slamTelegraph - 0.05f);
        Assert.Equal(full, HeroController.All.Select(Hp).ToArray());
        Assert.Equal(0, BossController.SlamsLanded);

        // The result is not checked here; if the slam never landed, the exact health figures below
        // would fail instead.
        m_Host.RunUntil(() => BossController.SlamsLanded == 1, 1f);
        Assert.Equal(full[0] - def.slamDamage, Hp(Hero(0)));
        Assert.Equal(full[1] - def.slamDamage, Hp(Hero(1)));
        Assert.Equal(full[2], Hp(Hero(2)));
        Assert.Equal(full[3], Hp(Hero(3)));
        // Thrown outwards, away from the centre.
        m_Host.StepSeconds(0.4f);
        // Hero 0 began 2 m out, so being beyond 3 m means it was carried more than a metre
        // outwards.
        Assert.True(GameMath.HorizontalDistance(Hero(0).Position, C) > 3f, Hero(0).Position.ToString());
    }

    [Fact]
    public void A_hero_standing_exactly_on_the_slams_rim_is_inside_it_even_when_the_arithmetic_lands_a_hair_beyond()
    {
        var boss = m_Host.Spawn(C, think: false);
        var def = m_Host.Definition;
        // Measured from where the boss really stands and not from C, since a hair's difference
        // between the two would spoil a test about rounding.
        var centre = boss.SceneObject.Position;
        float reach = def.slamRadius * def.slamRadius;
        // A spot on the rim whose squared distance, reckoned in floats as the slam reckons it, comes out over r².
        Vector3 rim = default;
        bool found = false;
        // Tries the rim degree by degree and stops at the first point that rounds over; found is
        // tested before rim is set again, so rim keeps that point.
        for (int k = 0; k < 360 && !found; k++)
        {
            float a = k * MathF.PI / 180f;
            rim = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * def.slamRadius;
            found = GameMath.Horizontal(rim - centre).LengthSquared() > reach;
        }
        // Guards the premise: with a point that rounds inwards, the test would pass without ever
        // trying the tolerance.
        Assert.True(found, "no rim point rounds outwards");
        Enemies.ZombieHost.Place(Hero(0), rim);
        m_Host.ParkHeroesBut(0);
        float full = Hp(Hero(0));

        boss.RunAsBrain(boss.Slam());
        m_Host.RunUntil(() => BossController.SlamsLanded == 1, 2f);
        Assert.Equal(full - def.slamDamage, Hp(Hero(0)));
    }

    [Fact]
    public void A_charge_runs_the_lane_it_warned_of_and_hurts_once_each_hero_standing_in_it()
    {
        var boss = m_Host.Spawn(C, think: false);
        var def = m_Host.Definition;
        var start = boss.SceneObject.Position;
        // The target down the lane; one in the lane near its edge; one beside it, within the boss's reach but
        // outside what was shown; one behind.
        Enemies.ZombieHost.Place(Hero(0), start + new Vector3(9f, 0f, 0f));
        // The lane runs along X, so Z is the sideways offset: 1.2 m has to fall within the warned
        // half-width and 1.75 m beyond it.
        Enemies.ZombieHost.Place(Hero(1), start + new Vector3(5f, 0f, 1.2f));
        Enemies.ZombieHost.Place(Hero(2), start + new Vector3(6f, 0f, -1.75f));
        Enemies.ZombieHost.Place(Hero(3), start + new Vector3(-1.8f, 0f, 0f));
        var full = HeroController.All.Select(Hp).ToArray();

        boss.RunAsBrain(boss.Charge(Hero(0)));
        var lane = Assert.Single(BossController.Dangers);
        Assert.False(lane.IsDisc);
        Assert.Equal(1f, lane.Direction.X, 4);

        m_Host.RunUntil(() => false, def.chargeTelegraph - 0.05f);
        Assert.Equal(full, HeroController.All.Select(Hp).ToArray());
        // The boss must hold its ground through the whole warning, or the lane shown would no
        // longer start where it stands.
        Assert.Equal(start, boss.SceneObject.Position);

        m_Host.RunUntil(() => BossController.ChargesEnded == 1, 3f);
        // The boss passes over a hero during several frames, so a loss of exactly one chargeDamage
        // is what proves the single hit.
        Assert.Equal(full[0] - def.chargeDamage, Hp(Hero(0)));
        Assert.Equal(full[1] - def.chargeDamage, Hp(Hero(1)));
        Assert.Equal(full[2], Hp(Hero(2)));
        Assert.Equal(full[3], Hp(Hero(3)));
        float run = GameMath.HorizontalDistance(start, boss.SceneObject.Position);
        // The run must cover at least 8 of the 9 m to the target; the extra centimetre above the
        // maximum allows for float error.
        Assert.InRange(run, 8f, def.chargeMaxLength + 0.01f);
        Assert.Empty(BossController.Dangers);
    }

    [Fact]
    public void Each_summon_threshold_gives_one_summon_even_when_one_hit_crosses_two_of_them()
    {
        // Set before the spawn, with the shield out of the way: health goes 0.9, 0.5, 0.3, 0.1
        // here, and a shield rising midway would stop the blows.
        m_Host.Definition.shieldThreshold = 0f;
        m_Host.Definition.summonThresholds = new[] { 0.8f, 0.66f, 0.33f };
        m_Host.ParkHeroes();
        var boss = m_Host.Spawn(C);
        boss.Agent!.IsStopped = true;
        var health = boss.Health!;

        health.ApplyDamage(health.Max.Value * 0.1f, null);
        m_Host.Step(3);
        // 0.9 is still above the first threshold, 0.8. NextSummon is the index of the threshold
        // still to be crossed.
        Assert.Equal(0, boss.NextSummon);

        // From 0.9 to 0.5 in one blow, during the brain's first second: two thresholds on two frames.
        health.ApplyDamage(health.Max.Value * 0.4f, null);
        m_Host.Step();
        // One threshold is taken per frame: 0.8 on this one, 0.66 on the next. 0.33 lies below the
        // present 0.5, so the index then rests at 2.
        Assert.Equal(1, boss.NextSummon);
        m_Host.Step();
        Assert.Equal(2, boss.NextSummon);
        m_Host.Step(5);
        Assert.Equal(2, boss.NextSummon);

        int zombiesBefore = ZombieAI.Active.Count;
        // Waits for Chasing as well as the second warning, because a count taken at the warning
        // would miss the zombies of that summon.
        Assert.True(m_Host.RunUntil(() => BossController.SummonsWarned == 2 && boss.BrainState.Value == BossBrainState.Chasing, 10f));
        int added = ZombieAI.Active.Count - zombiesBefore;
        Assert.InRange(added, 2 * m_Host.Definition.summonMin, 2 * m_Host.Definition.summonMax);

        m_Host.StepSeconds(5f);
        Assert.Equal(2, BossController.SummonsWarned);
        // From 0.5 to 0.3, which crosses 0.33. The next blow goes on to 0.1 with no threshold
        // left, so the count must stay at three.
        health.ApplyDamage(health.Max.Value * 0.2f, null);
        Assert.True(m_Host.RunUntil(() => BossController.SummonsWarned == 3, 10f));
        health.ApplyDamage(health.Max.Value * 0.2f, null);
        m_Host.StepSeconds(8f);
        Assert.Equal(3, BossController.SummonsWarned);
        Assert.Equal(3, boss.NextSummon);
    }

    /// <summary>
    /// ChargeWarning and ChargeRun start the same charge and differ only in how long it runs before
    /// the boss is killed.
    /// </summary>
    public enum Attack { Slam, ChargeWarning, ChargeRun, Summon }

    [Theory]
    [InlineData(Attack.Slam)]
    [InlineData(Attack.ChargeWarning)]
    [InlineData(Attack.ChargeRun)]
    [InlineData(Attack.Summon)]
    public void A_boss_that_dies_during_an_attack_stops_it_and_sends_nothing_more(Attack attack)
    {
        var boss = m_Host.Spawn(C, think: false);
        m_Host.ParkHeroes();
        // Must follow ParkHeroes, which moves hero 0 too and would undo this placing.
        Enemies.ZombieHost.Place(Hero(0), boss.SceneObject.Position + new Vector3(12f, 0f, 0f));
        var full = HeroController.All.Select(Hp).ToArray();
        boss.RunAsBrain(attack switch
        {
            Attack.Slam => boss.Slam(),
            Attack.Summon => boss.Summon(),
            _ => boss.Charge(Hero(0)),
        });
        // A tenth of a second past the telegraph catches the charge in mid-run; 0.3 s catches the
        // other cases before a blow lands.
        m_Host.StepSeconds(attack == Attack.ChargeRun ? m_Host.Definition.chargeTelegraph + 0.1f : 0.3f);
        int zombies = ZombieAI.Active.Count;
        var at = boss.SceneObject.Position;

        boss.Health!.Kill();
        // Heroes are healed whole by the boss's fall; compare with that, not with their hurt state.
        full = HeroController.All.Select(Hp).ToArray();
        m_Host.StepSeconds(2f);

        Assert.False(boss.BrainRunning);
        Assert.Equal(0, BossController.SlamsLanded);
        // Holds for ChargeRun too: a charge cut short by death does not count as ended.
        Assert.Equal(0, BossController.ChargesEnded);
        Assert.Equal(zombies, ZombieAI.Active.Count);
        Assert.Equal(at, boss.SceneObject.Position);
        Assert.Equal(full, HeroController.All.Select(Hp).ToArray());
    }
}
