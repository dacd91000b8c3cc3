using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>A bot against the boss: it steps out of the warned ground and shoots the crystals while the shield is up.</summary>
[Collection(SceneCollection.Name)]
public sealed class BossBotTests : IDisposable
{
    static readonly Vector3 C = BossHost.C;
    readonly BossHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // The boss at half health with its shield up, and the hero placed that many metres east of its one crystal.
    (HeroController Hero, BossController Boss, BossCrystal Crystal, Vector3 At) HeroEastOfCrystal(float metres)
    {
        var hero = m_Host.Hero(0);
        var boss = m_Host.Spawn(C, think: false);
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        var crystal = Assert.Single(BossCrystal.Active);
        var at = crystal.SceneObject.Position + new Vector3(metres, 0f, 0f);
        Enemies.ZombieHost.Place(hero, at);
        return (hero, boss, crystal, at);
    }

    [Fact]
    public void While_the_shield_is_up_the_bot_shoots_the_crystal_before_a_nearer_zombie_and_then_the_boss()
    {
        var (hero, boss, crystal, at) = HeroEastOfCrystal(4f);
        m_Host.Zombies.Spawn(0, at + new Vector3(1.5f, 0f, 0f));

        var decision = new BotBrain(1).Think(hero, 0.05f);
        Assert.True(decision.HasTarget && decision.Fire);
        Assert.Equal(-1f, decision.Aim.X, 2);

        crystal.Health!.ApplyDamage(1000f, hero);
        Assert.False(boss.ShieldActive.Value);
        // Nothing but zombies and the boss now: the zombie right beside the hero comes first.
        decision = new BotBrain(1).Think(hero, 0.05f);
        Assert.Equal(1f, decision.Aim.X, 2);
    }

    [Fact]
    public void A_crystal_behind_a_low_wall_draws_no_shot_the_bot_walks_round_instead()
    {
        var (hero, _, crystal, _) = HeroEastOfCrystal(4f);
        var wall = new SceneObject("LowWall") { Position = crystal.SceneObject.Position + new Vector3(2f, 0f, 0f) }
            .AddComponent<Morrowgate.Platform.Physics.BoxCollider>();
        wall.Size = new Vector3(0.4f, 1.5f, 3f);
        wall.Center = new Vector3(0f, 0.75f, 0f);
        wall.Layer = Morrowgate.Platform.Physics.CollisionLayers.World;

        var decision = new BotBrain(1).Think(hero, 0.05f);
        Assert.True(decision.HasTarget);
        Assert.False(decision.Fire, "shot into the wall");
        Assert.True(decision.Move.LengthSquared() > 0.25f, $"stood still behind the wall ({decision.Move})");
    }

    [Fact]
    public void Auto_aim_takes_a_zombie_before_a_crystal_at_the_same_distance_and_never_a_shielded_boss()
    {
        // The hero east of its crystal, the shielded boss nearer still to the north-east.
        var (hero, boss, _, at) = HeroEastOfCrystal(3f);
        boss.SceneObject.Position = at + new Vector3(1.5f, 0f, 1.5f);
        Assert.Equal(-1f, hero.AutoAimDirection().X, 3);

        var zombie = m_Host.Zombies.Spawn(0, at + new Vector3(3f, 0f, 0f));
        Assert.Equal(1f, hero.AutoAimDirection().X, 3);
        zombie.Health!.Kill();

        BossCrystal.Active[0].Health!.ApplyDamage(1000f, hero);
        Assert.False(boss.ShieldActive.Value);
        var aim = hero.AutoAimDirection();
        Assert.Equal(MathF.Sqrt(0.5f), aim.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), aim.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bot_inside_a_warned_slam_or_charge_walks_out_of_it_and_is_not_hit(bool slam)
    {
        var hero = m_Host.Hero(0);
        var boss = m_Host.Spawn(C, think: false);
        Enemies.ZombieHost.Place(hero, C + new Vector3(3f, 0f, 0f));
        boss.RunAsBrain(slam ? boss.Slam() : boss.Charge(hero));
        var zone = Assert.Single(BossController.Dangers);

        var decision = new BotBrain(1).Think(hero, 0.05f);
        Assert.True(Vector3.Dot(decision.Move, zone.WayOut(hero.Position)) > 0.9f, $"{decision.Move} against {zone.WayOut(hero.Position)}");

        // The bot in the seat, as in a match: out before the blow, and unhurt.
        new SceneObject("Bot").AddComponent<BotInput>();
        float full = hero.Health!.Current.Value;
        Assert.True(m_Host.RunUntil(() => slam ? BossController.SlamsLanded == 1 : BossController.ChargesEnded == 1, 5f));
        Assert.Equal(full, hero.Health.Current.Value);
        Assert.False(zone.Contains(hero.Position, 0f), hero.Position.ToString());
    }
}
