/*
 * Runs zombies against placed heroes in real frames and judges the swing by the health the heroes
 * lose and when they lose it. Heroes are placed relative to the zombie's own position, and those
 * not needed are parked out of reach so the target is certain. Time windows are chosen around the
 * first swing, about a second after spawning, and the cooldown, so that a known number of swings
 * falls inside. The last test follows a casting kind through its stand-still into its leap.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>The melee swing: reach, timing, who is hit; and the stand-still of a kind that casts.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieAttackTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new(heroes: 3);

    public void Dispose() => m_Host.Dispose();

    /// <summary>Game times at which the hero lost health, over that many seconds.</summary>
    List<double> HitTimes(HeroController hero, float seconds)
    {
        var times = new List<double>();
        float last = hero.Health!.Current.Value;
        // The condition never becomes true, so RunUntil serves as a loop over the whole time span,
        // and the callback notes the game time of each frame in which health fell.
        m_Host.RunUntil(() =>
        {
            float now = hero.Health.Current.Value;
            if (now < last) times.Add(GameTime.Time);
            last = now;
            return false;
        }, seconds);
        return times;
    }

    void ParkOthers(int keep)
    {
        for (int i = 0; i < HeroController.All.Count; i++)
            if (i != keep) ZombieHost.Place(m_Host.Hero(i), C + new Vector3(12f + i, 0f, 0f));
    }

    [Theory]
    [InlineData(1.6f, true)]
    [InlineData(1.61f, false)]
    public void A_melee_zombie_hits_at_its_range_and_not_a_centimetre_beyond(float distance, bool hits)
    {
        var zombie = m_Host.Spawn(0, C);
        ParkOthers(0);
        var hero = m_Host.Hero(0);
        // Measured from where the zombie really stands, since a difference of one centimetre
        // decides the result.
        ZombieHost.Place(hero, zombie.SceneObject.Position + new Vector3(distance, 0f, 0f));
        float full = hero.Health!.Current.Value;
        // Long enough for the first swing at about 1 s but not for a second one, so a hit costs
        // exactly 12.
        m_Host.StepSeconds(1.5f);
        Assert.Equal(hits ? full - 12f : full, hero.Health.Current.Value);
    }

    [Fact]
    public void The_first_swing_comes_a_second_after_spawning_and_then_at_most_once_per_cooldown()
    {
        ZombieHost.Enemies[0].cooldown = 0.7f;
        double spawned = GameTime.Time;
        var zombie = m_Host.Spawn(0, C);
        ParkOthers(0);
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, zombie.SceneObject.Position + new Vector3(1f, 0f, 0f));
        // With a cooldown of 0.7 s the fifth swing would come at about 3.8 s, outside the window
        // of 3.2 s.
        var hits = HitTimes(hero, 3.2f);
        Assert.Equal(4, hits.Count); // at 1, 1.7, 2.4 and 3.1 s
        Assert.InRange(hits[0] - spawned, 1f - 1e-3f, 1f + 2 * Director.DirectorHost.Frame);
        // A gap may run over by up to two frames, as swings happen on frames, but may not fall
        // short of the cooldown.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.7f - 1e-3f, 0.7f + 2 * Director.DirectorHost.Frame);
        // It turned to face the hero when it swung.
        Assert.True(Vector3.Dot(zombie.SceneObject.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_swing_lands_on_every_hero_near_the_target_and_not_on_one_just_beyond()
    {
        var zombie = m_Host.Spawn(0, C);
        var self = zombie.SceneObject.Position;
        var target = m_Host.Hero(0);
        ZombieHost.Place(target, self + new Vector3(1f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(1), self + new Vector3(1.5f, 0f, 0.3f));   // 0.58 m from the target
        // This hero is about 1.22 m from the zombie, nearer than the second hero at 1.53 m, yet
        // goes unhurt: the blow spreads 0.65 m around the target, not around the zombie.
        ZombieHost.Place(m_Host.Hero(2), self + new Vector3(1f, 0f, -0.7f));    // 0.7 m from the target
        float[] full = { target.Health!.Current.Value, m_Host.Hero(1).Health!.Current.Value, m_Host.Hero(2).Health!.Current.Value };
        m_Host.StepSeconds(1.2f);
        Assert.Equal(full[0] - 12f, target.Health.Current.Value);
        Assert.Equal(full[1] - 12f, m_Host.Hero(1).Health!.Current.Value);
        Assert.Equal(full[2], m_Host.Hero(2).Health!.Current.Value);
    }

    [Fact]
    public void Nothing_swings_without_a_living_hero_and_a_dead_hero_takes_no_more_blows()
    {
        var zombie = m_Host.Spawn(0, C, walk: true);
        ParkOthers(0);
        for (int i = 1; i < 3; i++) m_Host.Hero(i).Health!.Kill();
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, zombie.SceneObject.Position + new Vector3(1f, 0f, 0f));
        hero.Health!.Kill();
        m_Host.StepSeconds(2f);
        // The zombie may walk here, so a missing target and path show that it has given up the
        // chase and is not merely held in place.
        Assert.Null(zombie.Target);
        Assert.False(zombie.Agent!.HasPath);
        Assert.Equal(0f, hero.Health.Current.Value);
    }

    [Fact]
    public void A_leaper_stands_still_through_its_cast_hurting_nobody_then_takes_off()
    {
        // The leaper: range 6, cast 0.5 s, cooldown 3.
        var zombie = m_Host.Spawn(1, C, walk: true);
        ParkOthers(0);
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, zombie.SceneObject.Position + new Vector3(4f, 0f, 0f));
        float full = hero.Health!.Current.Value;
        Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
        Assert.True(zombie.Agent!.IsStopped);
        var standing = zombie.SceneObject.Position;
        // Stops just short of the 0.5 s cast, so the zombie must still be on the exact spot and
        // the hero unhurt.
        m_Host.StepSeconds(0.45f);
        Assert.Equal(standing, zombie.SceneObject.Position);
        Assert.Equal(full, hero.Health.Current.Value);
        Assert.True(m_Host.RunUntil(() => !zombie.IsCasting, 0.2f));
        // No frame is stepped after the cast ends, so the leap has to begin in that same frame.
        Assert.True(zombie.IsLeaping);
    }
}
