/*
 * Checks whom a zombie picks and where it wants to stand, on a ZombieHost with three heroes that
 * is built for each test and torn down by Dispose. PickTarget and WantedPoint are called directly,
 * so those tests need no frames. The taunt and walking tests step the host instead, because Target
 * and positions change as frames run. Hero offsets from the centre are chosen so that the order by
 * distance is known beforehand.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>Whom a zombie goes for, and where the keepers of distance stand.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieTargetingTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new(heroes: 3);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_nearest_living_hero_is_chosen_first_in_the_list_on_ties_and_nobody_when_all_are_down()
    {
        // The heroes stand 3, 1.2 and 1.5 away, so the middle one in the list wins and the list
        // order alone cannot explain the pick.
        var zombie = m_Host.Spawn(0, C);
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(3f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(-1.2f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(2), C + new Vector3(0f, 0f, 1.5f));
        Assert.Same(m_Host.Hero(1), zombie.PickTarget());

        m_Host.Hero(1).Health!.Kill();
        Assert.Same(m_Host.Hero(2), zombie.PickTarget());

        // Hero 0 now ties with hero 2 at 1.5, and the earlier place in the list decides.
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(1.5f, 0f, 0f));
        Assert.Same(m_Host.Hero(0), zombie.PickTarget());

        m_Host.Hero(0).Health!.Kill();
        m_Host.Hero(2).Health!.Kill();
        Assert.Null(zombie.PickTarget());
    }

    [Fact]
    public void A_taunt_holds_the_zombie_on_the_taunter_until_it_runs_out_or_the_taunter_falls()
    {
        var zombie = m_Host.Spawn(0, C);
        ZombieHost.Place(m_Host.Hero(0), C + new Vector3(2f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(8f, 0f, 0f));
        ZombieHost.Place(m_Host.Hero(2), C + new Vector3(9f, 0f, 0f));
        // Target is refreshed by the zombie's own update, so a frame has to run before it can be
        // read.
        m_Host.Step();
        Assert.Same(m_Host.Hero(0), zombie.Target);

        zombie.Taunt(m_Host.Hero(1), 2f);
        m_Host.Step();
        Assert.Same(m_Host.Hero(1), zombie.Target);
        // One frame plus 1.9 s still lies inside the 2 s taunt, although hero 0 stands 6 closer
        // than the taunter.
        m_Host.StepSeconds(1.9f);
        Assert.Same(m_Host.Hero(1), zombie.Target);
        // Once the taunt is over the nearest hero is back within a retarget period.
        m_Host.StepSeconds(0.1f + 0.3f + 2 * Director.DirectorHost.Frame);
        Assert.Same(m_Host.Hero(0), zombie.Target);

        // A 10 s taunt cannot run out in the short wait below, so the change of target has to come
        // from the taunter's death.
        zombie.Taunt(m_Host.Hero(2), 10f);
        m_Host.Step();
        Assert.Same(m_Host.Hero(2), zombie.Target);
        m_Host.Hero(2).Health!.Kill();
        m_Host.StepSeconds(0.3f + 2 * Director.DirectorHost.Frame);
        Assert.Same(m_Host.Hero(0), zombie.Target);
    }

    // kind, distance to the target, expected horizontal distance after the decision (-1: walks to the target)
    [Theory]
    [InlineData(3, 4f, 6.5f)]
    [InlineData(3, 5f, 5f)]
    [InlineData(3, 6f, 6f)]
    [InlineData(3, 7f, 7f)]
    [InlineData(3, 8f, -1f)]
    [InlineData(5, 6f, 8.5f)]
    [InlineData(5, 8f, 8f)]
    [InlineData(5, 8.99f, 8.99f)]
    [InlineData(5, 10f, -1f)]
    [InlineData(0, 4f, -1f)]
    [InlineData(1, 8f, -1f)]
    public void Keepers_of_distance_back_off_hold_or_close_in_and_every_other_kind_walks_straight_at_the_target(int kind, float distance, float expected)
    {
        var zombie = m_Host.Spawn(kind, C);
        var self = zombie.SceneObject.Position;
        // (0.6, 0, 0.8) has length 1, so the horizontal distance is exactly the one given: 4 gives
        // an offset of (2.4, 3.2). The extra 1 in height shows that the decision ignores height.
        var target = self + new Vector3(0.6f, 0f, 0.8f) * distance + new Vector3(0f, 1f, 0f);
        var wanted = zombie.WantedPoint(zombie.Definition.ability, target);
        if (expected < 0f)
        {
            // Closing in returns the target point itself, height included.
            Assert.Equal(target, wanted);
            return;
        }
        // A back-off adds 2.5 to the distance: kind 3 goes from 4 to 6.5, kind 5 from 6 to 8.5.
        // Holding leaves the distance as it was.
        Assert.Equal(expected, GameMath.HorizontalDistance(wanted, target), 3);
        // Backing off goes straight away from the target, on the zombie's own level.
        Assert.Equal(self.Y, wanted.Y);
    }

    // kind, where it stands, where its target stands, whether it can still get farther (else it holds)
    [Theory]
    [InlineData(3, -18.8f, -18.8f, -15.8f, -16.8f, false)]
    [InlineData(5, -18.8f, -18.8f, -14.8f, -13.8f, false)]
    [InlineData(3, -18.8f, 2f, -14.8f, 2f, true)]
    [InlineData(5, 18.8f, -3f, 13.8f, -3f, true)]
    public void A_keeper_of_distance_against_the_fence_slides_along_it_and_pressed_into_a_corner_stands_its_ground(
        int kind, float x, float z, float targetX, float targetZ, bool slides)
    {
        var at = new Vector3(x, 0f, z);
        // The start must be walkable floor, otherwise the case would test a zombie placed inside
        // the fence. The spawn uses the sampled point, which may differ a little from the one
        // asked for.
        Assert.True(NavGrid.SampleCurrent(at, 0.3f, out var ground), $"{at} is not open floor");
        var zombie = m_Host.Spawn(kind, ground.Position);
        var self = zombie.SceneObject.Position;
        var target = new Vector3(targetX, 0f, targetZ);
        var wanted = zombie.WantedPoint(zombie.Definition.ability, target);
        float before = GameMath.HorizontalDistance(self, target);
        if (!slides)
        {
            // Holding returns the zombie's own position exactly, so no tolerance is needed.
            Assert.Equal(self, wanted);
            return;
        }
        // Never into the wall: a walkable point, farther from the target than it stands.
        Assert.True(NavGrid.SampleCurrent(wanted, 0.3f, out _), $"{wanted} is in the wall");
        // The first sliding row starts 4 away and has to end beyond 4.5, so a token step along the
        // fence does not pass.
        Assert.True(GameMath.HorizontalDistance(wanted, target) > before + 0.5f);
    }

    [Fact]
    public void A_zombie_walks_to_its_target_and_a_thrower_keeps_away_from_it()
    {
        var walker = m_Host.Spawn(0, C, walk: true);
        var thrower = m_Host.Spawn(3, C + new Vector3(3f, 0f, 0f), walk: true);
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, C + new Vector3(2f, 0f, 0f));
        // With the other two down, both zombies can only go for hero 0, who is made invulnerable
        // to last the 3 s.
        m_Host.Hero(1).Health!.Kill();
        m_Host.Hero(2).Health!.Kill();
        hero.Health!.SetInvulnerable(100f);
        m_Host.StepSeconds(3f);
        Assert.InRange(GameMath.HorizontalDistance(walker.SceneObject.Position, hero.Position), 0f, 1.6f);
        // The thrower starts 1 away. It holds from 5 on, and a 2.5 back-off begun just short of 5
        // ends just short of 7.5, hence the range.
        Assert.InRange(GameMath.HorizontalDistance(thrower.SceneObject.Position, hero.Position), 5f, 7.5f);
    }
}
