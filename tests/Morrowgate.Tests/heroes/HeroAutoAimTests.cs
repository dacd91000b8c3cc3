/*
 * Checks which direction a tap without an aim picks. Most cases place zombies, some of them
 * killed, and read AutoAimDirection directly; the last sends the tap through InputHub and follows
 * it to the projectile. No frame runs after a zombie is placed, so the distances stay exactly as
 * written.
 */
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>Auto-aim on a quick tap: the nearest living zombie within 1.2 × range on the ground plane, ties to the earlier.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeroAutoAimTests : IDisposable
{
    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;

    public HeroAutoAimTests()
    {
        GameTime.FixedDelta = 0.05f;
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        // Twenty frames of 0.05 s are one second, which takes the hero past its first fire
        // interval so that the shots below are accepted.
        m_Host.Frames(20);
    }

    public void Dispose() => m_Host.Dispose();

    ZombieAI Zombie(Vector3 at) => m_Host.SpawnZombie(at);

    [Theory]
    [InlineData(8.7f, true)]  // 75.69 < 76.8
    [InlineData(9f, false)]   // 81 ≥ 76.8
    [InlineData(8.76f, true)] // 76.74
    [InlineData(8.77f, false)] // 76.91
    public void Auto_aim_reaches_a_zombie_within_1_2_times_the_range_squared(float distance, bool targeted)
    {
        // The rows rest on a range of 8. The factor applies to the squared range, 1.2 × 64 = 76.8,
        // so the reach is about 8.76 m and not 9.6 m.
        Assert.Equal(8f, m_Hero.Definition!.attack.range);
        // Faces away from the zombie, so that a kept facing cannot be mistaken for a found target.
        SetFacing(Vector3.Normalize(new Vector3(1f, 0f, -1f)));
        var facing = m_Hero.Facing;
        // Height never counts: the zombie stands on a step above the hero.
        Zombie(new Vector3(0f, 2f, distance));
        Assert.Equal(targeted ? Vector3.UnitZ : facing, m_Hero.AutoAimDirection());
    }

    [Fact]
    public void The_nearest_living_zombie_wins_and_an_exact_tie_keeps_the_earlier_one()
    {
        var dead = Zombie(new Vector3(1f, 0f, 0f));
        dead.Health!.Kill();
        // This zombie and the next two are all at squared distance 25, so only the order of
        // spawning decides between them.
        Zombie(new Vector3(0f, 0f, -5f));
        Zombie(new Vector3(-3f, 0f, -4f));
        Zombie(new Vector3(4f, 0f, 3f));
        Assert.Equal(Vector3.UnitZ * -1f, m_Hero.AutoAimDirection());

        Zombie(new Vector3(0f, 0f, 2f));
        Assert.Equal(Vector3.UnitZ, m_Hero.AutoAimDirection());
    }

    [Fact]
    public void With_nothing_in_reach_auto_aim_keeps_the_current_facing()
    {
        SetFacing(Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, m_Hero.AutoAimDirection());
        Zombie(new Vector3(0f, 0f, 20f));
        Zombie(new Vector3(1f, 0f, 0f)).Health!.Kill();
        Assert.Equal(Vector3.UnitX, m_Hero.AutoAimDirection());
    }

    [Fact]
    public void A_quick_tap_shoots_at_the_nearest_zombie_and_turns_the_hero_toward_it()
    {
        Zombie(new Vector3(-6f, 0f, 0f));
        // Null stands for a tap without a direction, which makes the hero choose its own.
        InputHub.RaiseAttack(null);

        Assert.Equal(1, m_Hero.ShotsAccepted);
        Assert.Equal(-Vector3.UnitX, m_Hero.Facing);
        var flight = Assert.Single(Projectile.Active);
        Assert.Equal(-1f, flight.Direction.X, 4);
        Assert.Equal(m_Hero.FireOrigin(-Vector3.UnitX), flight.SceneObject.Position);
    }

    /// <summary>Turns the hero through a shot, the one way its facing changes without walking; before any zombie walks.</summary>
    void SetFacing(Vector3 direction)
    {
        // Fills both magazines so that ammunition cannot refuse the turning shot. The fire
        // interval still applies, so a second call needs frames in between.
        m_Hero.SetAmmo(3f, 3f);
        InputHub.RaiseAttack(new Vector2(direction.X, direction.Z));
        Assert.Equal(direction.X, m_Hero.Facing.X, 5);
        Assert.Equal(direction.Z, m_Hero.Facing.Z, 5);
        // Removes the turning shot, so that it does not count among the projectiles a test looks
        // at later.
        Projectile.ClearActive();
    }
}
