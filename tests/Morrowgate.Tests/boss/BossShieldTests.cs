/*
 * Brings the boss down to its shield threshold through Health.ApplyDamage, then breaks the
 * crystals, lets their window lapse or takes a hero away, and checks what the shield does. A test
 * builds its own host, because the number of heroes decides the number of crystals. The Boss
 * helper parks the heroes and stops the brain, so nothing but the test's own blows changes the
 * fight. Shield state is set within the hit itself, while visuals and colliders are checked after
 * a host step.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Arena;
using Morrowgate.Boss;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>
/// The crystal shield: it rises once at its threshold and holds the boss there, blocks every hit while up, and
/// breaks when its crystals fall within the window; a window that runs out stands the broken one up again.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BossShieldTests
{
    static readonly Vector3 C = BossHost.C;

    static BossController Boss(BossHost host)
    {
        host.ParkHeroes();
        return host.Spawn(C, think: false);
    }

    /// <summary>
    /// 1000 is far above a crystal's 65 health, so one hit is enough to break it.
    /// </summary>
    static void Break(BossCrystal crystal, HeroController by) => crystal.Health!.ApplyDamage(1000f, by);

    [Fact]
    public void Alone_the_hit_that_crosses_the_threshold_stops_at_it_and_only_the_crystal_opens_the_way_again()
    {
        using var host = new BossHost();
        var boss = Boss(host);
        var health = boss.Health!;
        var hero = host.Hero(0);
        health.ApplyDamage(500f, hero);

        // ApplyDamage returns what was really taken. The first blow leaves 1000 of 1500 and the
        // threshold is at 990, so only 10 of these 50 go through.
        Assert.Equal(10f, health.ApplyDamage(50f, hero), 3);
        Assert.Equal(990f, health.Current.Value, 3);
        Assert.True(boss.ShieldActive.Value);
        Assert.Equal(1, boss.CrystalsRequired.Value);
        var crystal = Assert.Single(BossCrystal.Active);
        Assert.Equal(65f, crystal.Health!.Current.Value);
        Assert.Equal(65f, crystal.Health.Max.Value);
        Assert.Equal(ArenaBuilder.HeroMarkers[0].X, crystal.SceneObject.Position.X, 1);
        Assert.Equal(ArenaBuilder.HeroMarkers[0].Z, crystal.SceneObject.Position.Z, 1);
        host.Step();
        Assert.True(boss.shieldVisual!.ActiveSelf);

        // A blocked hit returns zero and leaves the health where the threshold held it.
        Assert.Equal(0f, health.ApplyDamage(200f, hero));
        Assert.Equal(990f, health.Current.Value, 3);

        Break(crystal, hero);
        host.Step();
        Assert.False(boss.ShieldActive.Value);
        Assert.Empty(BossCrystal.Active);
        Assert.False(boss.shieldVisual.ActiveSelf);
        Assert.Equal(2, BossController.ShieldArrivals);
        Assert.Equal(200f, health.ApplyDamage(200f, hero));

        // Never a second time.
        health.ApplyDamage(400f, hero);
        host.Step(3);
        Assert.False(boss.ShieldActive.Value);
        Assert.Empty(BossCrystal.Active);
        // 990 less 200 and 400: both blows went through whole, far below the old threshold, with
        // no new shield to stop them.
        Assert.Equal(390f, health.Current.Value, 3);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    public void One_crystal_alone_two_in_company_at_the_first_and_third_hero_markers(int heroes, int crystals)
    {
        using var host = new BossHost(heroes);
        var boss = Boss(host);
        // Asks for half the health but is held at the threshold; it only has to be big enough to
        // cross it in one blow.
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);

        Assert.Equal(crystals, boss.CrystalsRequired.Value);
        Assert.Equal(crystals, BossCrystal.Active.Count);
        for (int i = 0; i < crystals; i++)
        {
            // Crystal 0 goes with marker 0 and crystal 1 with marker 2, the first and third.
            var marker = ArenaBuilder.HeroMarkers[2 * i];
            Assert.True(GameMath.HorizontalDistance(marker, boss.CrystalAt(i)!.SceneObject.Position) < 0.3f);
        }
    }

    [Theory]
    [InlineData(float.NaN)]   // the shipped boss record
    [InlineData(3.5f)]
    [InlineData(5f)]
    public void The_instruction_names_the_very_window_the_first_broken_crystal_opens(float window)
    {
        using var host = new BossHost(heroes: 3);
        // Attribute arguments must be constants, so NaN marks the case whose figure is loaded from
        // the content. IsNaN is needed because NaN never equals itself.
        if (float.IsNaN(window)) window = Morrowgate.Session.ContentLoader.Load().Boss.crystalWindowSeconds;
        // Must come before Boss(host), so that the boss is built with this window.
        host.Definition.crystalWindowSeconds = window;
        var boss = Boss(host);
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        float before = boss.ServerTime;
        Break(boss.CrystalAt(0)!, host.Hero(0));
        // The clock was read just before the hit, so this is the window plus the instant between
        // the two; the comparison to two decimals leaves room for that.
        float opened = boss.CrystalWindowEnd.Value - before;

        string line = Morrowgate.UI.Hud.CrystalLine(2, 1, 0, ((IBossStatus)boss).CrystalWindowSeconds);
        // The line is French and writes decimals with a comma, so "3,5" is captured and turned
        // into "3.5" for the invariant parse. If the wording does not match, the group is empty
        // and the parse throws, which fails the test.
        var named = System.Text.RegularExpressions.Regex.Match(line, "à moins de ([0-9]+(,[0-9])?) s !").Groups[1].Value;
        Assert.Equal(opened, float.Parse(named.Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void Two_crystals_broken_within_the_window_break_the_shield()
    {
        using var host = new BossHost(heroes: 3);
        var boss = Boss(host);
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        var first = boss.CrystalAt(0)!;
        var second = boss.CrystalAt(1)!;

        float before = boss.ServerTime;
        Break(first, host.Hero(0));
        float after = boss.ServerTime;
        Assert.True(boss.ShieldActive.Value);
        Assert.Equal(1, boss.CrystalsBroken.Value);
        // The clock moves on between the readings, so the end can only be bounded: no earlier than
        // the first plus the stock 3 s, no later than the second plus 3 s.
        Assert.InRange(boss.CrystalWindowEnd.Value, before + 3f, after + 3f);
        host.Step();
        Assert.False(first.visual!.ActiveSelf);
        // A broken crystal is hidden and cannot be hit, but its object is kept, since the same one
        // stands up again if the window runs out.
        Assert.False(first.hitCollider!.Enabled);
        Assert.True(boss.ShieldActive.Value);

        Break(second, host.Hero(1));
        Assert.False(boss.ShieldActive.Value);
        // Zero means that no window is open.
        Assert.Equal(0f, boss.CrystalWindowEnd.Value);
        Assert.False(boss.Health.Shielded);
        Assert.Empty(BossCrystal.Active);
    }

    [Fact]
    public void When_the_window_runs_out_the_broken_crystal_stands_again_whole()
    {
        using var host = new BossHost(heroes: 2);
        // The window is counted on the shared clock, which runs in real seconds: keep it short.
        host.Definition.crystalWindowSeconds = 0.2f;
        var boss = Boss(host);
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        var first = boss.CrystalAt(0)!;
        Break(first, host.Hero(0));
        Assert.Equal(1, boss.CrystalsBroken.Value);

        // Stepped against real time, since game seconds would not move the shared clock at the
        // same pace. The 20 s limit keeps a window that never closes from hanging the run, and the
        // asserts then report it.
        var clock = Stopwatch.StartNew();
        while (boss.CrystalsBroken.Value != 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) host.Step();

        Assert.Equal(0, boss.CrystalsBroken.Value);
        Assert.Equal(0f, boss.CrystalWindowEnd.Value);
        Assert.True(boss.ShieldActive.Value);
        Assert.Equal(65f, first.Health!.Current.Value);
        Assert.True(first.visual!.ActiveSelf);
        Assert.True(first.hitCollider!.Enabled);
        Assert.Equal(2, BossCrystal.Active.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hero_leaving_a_two_crystal_shield_leaves_one_to_break_or_breaks_it_if_one_is_down(bool oneBroken)
    {
        using var host = new BossHost(heroes: 2);
        var boss = Boss(host);
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        // Fetched while both crystals stand, so that its removal can be checked afterwards.
        var second = boss.CrystalAt(1)!;
        if (oneBroken) Break(boss.CrystalAt(0)!, host.Hero(0));

        host.Hero(1).NetworkObject!.Despawn(true);
        // The step gives the boss a frame to take account of the departure.
        host.Step();

        // The need drops from two to one in both cases. With one crystal already broken that need
        // is met and the shield falls; otherwise the first crystal is left to break.
        Assert.Equal(1, boss.CrystalsRequired.Value);
        Assert.False(second.IsSpawned);
        Assert.Equal(!oneBroken, boss.ShieldActive.Value);
        Assert.Equal(oneBroken ? 0 : 1, BossCrystal.Active.Count);
    }
}
