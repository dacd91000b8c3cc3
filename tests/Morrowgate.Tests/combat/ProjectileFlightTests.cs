/*
 * Fires projectiles along a lane on a test range and steps the game by whole frames to check
 * movement, piercing, ricochets, healing, sparks and the ways a flight ends. A test places
 * zombies, allies and walls, calls Fire, then runs single frames or FlyOut until the projectile is
 * done. Results are read from the projectile, from the health missing on the targets and from the
 * sparks the range has recorded. Each case has its own range, which Dispose tears down.
 */
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Combat;

[Collection(SceneCollection.Name)]
public sealed class ProjectileFlightTests : IDisposable
{
    readonly ProjectileRange m_Range = new();

    public void Dispose() => m_Range.Dispose();

    /// <summary>
    /// The usual muzzle, 1 m above the origin. Targets are placed with their feet at height 0, so a
    /// level shot from here meets their bodies.
    /// </summary>
    static readonly Vector3 Lane = new(0f, ProjectileRange.LaneHeight, 0f);

    /// <summary>
    /// Positions are sums of many float steps, so they are compared by distance, to 1 mm by
    /// default. A NaN position fails as well, since its distance is not less than anything.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Right only for a target that started at its full maximum, because it measures what is
    /// missing and not who took it.
    /// </summary>
    static float Taken(Health health) => health.Max.Value - health.Current.Value;

    /// <summary>
    /// One frame runs between the spawn and the write, so the new hero has had its first frame
    /// before its health is set. Writing Current directly deals no damage, and a value of 0 gives a
    /// dead hero.
    /// </summary>
    HeroController HurtAlly(Vector3 feet, float current)
    {
        var ally = m_Range.Host.SpawnHero(feet, heroIndex: 1);
        m_Range.Host.Frames(1);
        ally.Health!.Current.Value = current;
        return ally;
    }

    [Fact]
    public void A_straight_flight_moves_at_its_speed_and_ends_at_its_range_without_a_spark()
    {
        // At 18 m/s one frame of 1/60 s covers 0.3 m, which leaves 2.7 of the 3 m.
        var projectile = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(speed: 18f, range: 3f));
        m_Range.Host.Frames(1);
        AssertClose(Lane + new Vector3(0.3f, 0f, 0f), projectile.SceneObject.Position);
        Assert.Equal(2.7f, projectile.Remaining, 4);

        m_Range.FlyOut(projectile);
        // The last step is cut to what was left of the range.
        AssertClose(Lane + new Vector3(3f, 0f, 0f), projectile.SceneObject.Position);
        Assert.Empty(m_Range.Sparks);
        // A finished flight goes back to the pool, so it must be off the active list and its
        // object switched off.
        Assert.DoesNotContain(projectile, Projectile.Active);
        Assert.False(projectile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_launch_tints_and_sizes_the_ball_and_a_reused_ball_does_not_streak_from_its_last_flight()
    {
        var first = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(range: 3f));
        m_Range.FlyOut(first);

        var origin = new Vector3(-5f, 1f, 10f);
        var again = Projectile.Acquire(m_Range.Host.Config.projectilePrefab)!;
        // The trail check below means something only if this is the ball that has already flown.
        Assert.Same(first, again);
        again.Launch(origin, Vector3.UnitZ, ProjectileRange.Attack(radius: 0.4f), m_Range.Shooter, true, HeroHost.Green);
        m_Range.Host.Frames(3);

        var renderer = again.visual!.GetComponent<MeshRenderer>()!;
        Assert.Equal(HeroHost.Green, renderer.Properties.BaseColor);
        // The visual is scaled to the diameter, twice the radius of 0.4.
        Assert.Equal(new Vector3(0.8f), again.visual.LocalScale);
        var line = again.trail!.line!;
        Assert.True(line.PointCount >= 2);
        Assert.Equal(HeroHost.Green.WithAlpha(0.75f), line.Color);
        // Every point of the streak lies on the new flight's own path.
        for (int i = 0; i < line.PointCount; i++)
        {
            // The new path has x = −5 and z from 10 upwards, while the first flight ran along z =
            // 0 from x = 0 to 3. A point left over from it would be at least 5 m off in x.
            var point = line.GetPoint(i);
            Assert.True(MathF.Abs(point.X - origin.X) < 1e-3f && point.Z >= origin.Z - 1e-3f, $"trail point {point} is off the new flight");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_zombies_touched_in_one_frame_are_handled_nearest_first_and_each_at_most_once(bool pierce)
    {
        // The farther one is made first, so only the sort by distance puts the nearer first.
        var far = ProjectileRange.Zombie(new Vector3(1.6f, 0f, 0f));
        var near = ProjectileRange.Zombie(new Vector3(1.0f, 0f, 0f));
        // 120 m/s covers 2 m a frame: both are in the first frame's sweep, and the far one again in the second.
        var projectile = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(speed: 120f, pierce: pierce));

        m_Range.FlyOut(projectile);

        // With pierce both zombies lose 10 once, although the second frame's sweep touches the far
        // one again. Without pierce the far one loses nothing, even though it lay within the same
        // sweep.
        Assert.Equal(10f, Taken(near));
        Assert.Equal(pierce ? 10f : 0f, Taken(far));
        Assert.Equal(pierce ? 2 : 1, m_Range.Sparks.Count);
        // Sparks are kept in the order of the hits, so the first belongs to the nearer zombie. The
        // points lie on the near sides of the bodies, 0.4 m before the centres: 1.0 − 0.4 and 1.6
        // − 0.4.
        AssertClose(new Vector3(0.6f, 1f, 0f), m_Range.Sparks[0].Point);
        if (pierce) AssertClose(new Vector3(1.2f, 1f, 0f), m_Range.Sparks[1].Point);
        // Without pierce the flight ends at the first zombie, right where it stood that frame.
        if (!pierce) AssertClose(Lane, projectile.SceneObject.Position);
    }

    /// <summary>
    /// A shot that does not pierce ends at the first zombie with one spark. Either source of pierce
    /// is enough for both zombies and then the wall, which makes three; the wall stops a piercing
    /// shot too, so the zombie behind it stays whole.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10f, 0f, 1)]
    [InlineData(true, false, 10f, 10f, 3)]
    [InlineData(false, true, 10f, 10f, 3)]
    public void Pierce_from_the_attack_or_the_boon_passes_through_each_zombie_once_and_stops_at_a_wall(
        bool attackPierces, bool heroPierces, float firstTaken, float secondTaken, int sparks)
    {
        // The boon has to be set before the shot, because Pierces is already settled when Fire
        // returns.
        m_Range.Shooter.Piercing.Value = heroPierces;
        // Wide zombies and a slow ball: it overlaps each one for many frames.
        var first = ProjectileRange.Zombie(new Vector3(3f, 0f, 0f), radius: 0.9f);
        var second = ProjectileRange.Zombie(new Vector3(6f, 0f, 0f), radius: 0.9f);
        ProjectileRange.Wall(new Vector3(9f, 1.5f, 0f), new Vector3(1f, 3f, 6f));
        var behindTheWall = ProjectileRange.Zombie(new Vector3(11f, 0f, 0f));

        var projectile = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(speed: 6f, pierce: attackPierces));
        Assert.Equal(attackPierces || heroPierces, projectile.Pierces);
        m_Range.FlyOut(projectile);

        Assert.Equal(firstTaken, Taken(first));
        Assert.Equal(secondTaken, Taken(second));
        Assert.Equal(0f, Taken(behindTheWall));
        Assert.Equal(sparks, m_Range.Sparks.Count);
        // The wall is 1 m thick around x = 9, so its near face is at 8.5.
        if (sparks == 3) AssertClose(new Vector3(8.5f, 1f, 0f), m_Range.Sparks[2].Point);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(55f)]
    public void Two_ricochets_reflect_off_two_walls_shortening_the_range_and_the_third_wall_stops_it(float degrees)
    {
        const float radius = 0.25f, range = 60f;
        // The inner faces stand at x = ±3. The walls reach 40 m each way along z, enough for the
        // steepest case: at 55 degrees the ball has drifted about 19.6 m by the third contact.
        ProjectileRange.Wall(new Vector3(3.5f, 1.5f, 0f), new Vector3(1f, 3f, 80f));
        ProjectileRange.Wall(new Vector3(-3.5f, 1.5f, 0f), new Vector3(1f, 3f, 80f));
        m_Range.Shooter.Ricochets.Value = 2;
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var projectile = m_Range.Fire(Lane, new Vector3(c, 0f, s), ProjectileRange.Attack(speed: 18f, range: range, radius: radius));
        Assert.Equal(2, projectile.BouncesLeft);

        var bounces = new List<(Vector3 Direction, Vector3 Position, float Remaining)>();
        int bouncesLeft = 2;
        // A bounce is noticed by the drop in BouncesLeft after a frame. That cannot miss one,
        // since 0.3 m a frame is far less than the gap between the walls. The limit of 600 frames
        // keeps a flight that does not end from hanging the test.
        for (int frame = 0; frame < 600 && projectile.InUse; frame++)
        {
            m_Range.Host.Frames(1);
            if (projectile.InUse && projectile.BouncesLeft != bouncesLeft)
            {
                bouncesLeft = projectile.BouncesLeft;
                bounces.Add((projectile.Direction, projectile.SceneObject.Position, projectile.Remaining));
            }
        }
        Assert.False(projectile.InUse);
        Assert.Equal(2, bounces.Count);

        // The centre meets the east wall at x = 3 − r and is set back 0.02 m more; the range pays only the way to the contact.
        float toFirst = (3f - radius) / c;
        float back = 3f - radius - Projectile.BounceClearance;
        AssertClose(new Vector3(-c, 0f, s), bounces[0].Direction);
        // The ball is set back along the wall's normal only, so z is still that of the contact. It
        // stays there until the next frame; what was left of the step is not flown.
        AssertClose(new Vector3(back, 1f, s * toFirst), bounces[0].Position);
        Assert.Equal(range - toFirst, bounces[0].Remaining, 3);

        // The second leg starts from the set-back place. At 0 degrees the first leg is 2.75 m and
        // the second 2.73 + 2.75 = 5.48 m, so 60 m of range come down to 57.25 and then 51.77.
        float toSecond = (back + 3f - radius) / c;
        AssertClose(new Vector3(c, 0f, s), bounces[1].Direction);
        AssertClose(new Vector3(-back, 1f, s * (toFirst + toSecond)), bounces[1].Position);
        Assert.Equal(range - toFirst - toSecond, bounces[1].Remaining, 3);

        // Each bounce gives a spark, and so does the wall that ends the flight. Sparks lie on the
        // wall's face at 3, not at the ball's centre at 2.75.
        Assert.Equal(3, m_Range.Sparks.Count);
        Assert.Equal(3f, m_Range.Sparks[0].Point.X, 3);
        Assert.Equal(-3f, m_Range.Sparks[1].Point.X, 3);
        Assert.Equal(3f, m_Range.Sparks[2].Point.X, 3);
    }

    [Theory]
    [InlineData(0f, 50f, 10f, 1)]   // no ally heal: it passes through the ally and hits the zombie behind
    [InlineData(15f, 65f, 0f, 0)]   // ally heal: the first ally is healed and the shot vanishes without a spark
    public void An_ally_is_passed_through_or_healed_never_hurt(float allyHeal, float allyAfter, float zombieTaken, int sparks)
    {
        var ally = HurtAlly(new Vector3(3f, 0f, 0f), 50f);
        var zombie = ProjectileRange.Zombie(new Vector3(6f, 0f, 0f));

        m_Range.FlyOut(m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(allyHeal: allyHeal)));

        Assert.Equal(allyAfter, ally.Health!.Current.Value);
        Assert.Equal(zombieTaken, Taken(zombie));
        Assert.Equal(sparks, m_Range.Sparks.Count);
        // Damage and healing both charge the shooter's super.
        Assert.True(m_Range.Shooter.SuperCharge.Value > 0f);
    }

    [Fact]
    public void A_healing_shot_never_heals_its_own_shooter_even_flying_back_through_it()
    {
        var shooter = m_Range.Shooter;
        // Below full health, so a wrong heal of 25 would show as 65.
        shooter.Health!.Current.Value = 40f;
        // A second shape on a child of the shooter: found through its parent, it must still be passed over.
        var guard = new SceneObject("Guard", shooter.SceneObject) { LocalPosition = new Vector3(0f, 1f, 0f) };
        guard.AddComponent<SphereCollider>().Radius = 0.8f;
        var zombie = ProjectileRange.Zombie(shooter.Position - new Vector3(0f, 0f, 3f));
        // Launched in front of the shooter and aimed back at it.
        var origin = shooter.Position + new Vector3(0f, 1f, 3f);
        m_Range.FlyOut(m_Range.Fire(origin, -Vector3.UnitZ, ProjectileRange.Attack(allyHeal: 25f)));

        Assert.Equal(40f, shooter.Health.Current.Value);
        // The zombie stands 3 m behind the shooter on the line of fire, so its loss proves that
        // the shot went on through the shooter and the guard.
        Assert.Equal(10f, Taken(zombie));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dead_do_not_stop_a_projectile(bool deadHero)
    {
        if (deadHero) HurtAlly(new Vector3(3f, 0f, 0f), 0f);
        else ProjectileRange.Zombie(new Vector3(3f, 0f, 0f)).Current.Value = 0f;
        var living = ProjectileRange.Zombie(new Vector3(6f, 0f, 0f));

        // The shot carries a heal because a living ally would then stop it. A dead one must
        // neither be healed nor use it up.
        m_Range.FlyOut(m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(allyHeal: 20f)));

        Assert.Equal(10f, Taken(living));
        Assert.Single(m_Range.Sparks);
    }

    [Fact]
    public void A_visual_copy_flies_hits_and_sparks_like_the_real_one_but_changes_no_health()
    {
        var hitByReal = ProjectileRange.Zombie(new Vector3(5f, 0f, 0f));
        var hitByCopy = ProjectileRange.Zombie(new Vector3(5f, 0f, 4f));
        var ally = HurtAlly(new Vector3(5f, 0f, 8f), 50f);

        var real = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack());
        // The three lanes are 4 m apart, so each shot can meet only its own target.
        var copy = m_Range.Fire(Lane + new Vector3(0f, 0f, 4f), Vector3.UnitX, ProjectileRange.Attack(), authoritative: false);
        var healCopy = m_Range.Fire(Lane + new Vector3(0f, 0f, 8f), Vector3.UnitX, ProjectileRange.Attack(allyHeal: 30f), authoritative: false);
        // Frames move the whole scene, so the two copies fly along while the real one is flown out
        // and must have ended by then.
        m_Range.FlyOut(real);
        Assert.False(copy.InUse);
        Assert.False(healCopy.InUse);

        Assert.Equal(10f, Taken(hitByReal));
        Assert.Equal(0f, Taken(hitByCopy));
        Assert.Equal(50f, ally.Health!.Current.Value);
        // Both hit in the same frame at the same depth; the heal copy vanished without a spark.
        Assert.Equal(2, m_Range.Sparks.Count);
        Assert.Equal(m_Range.Sparks[0].Point.X, m_Range.Sparks[1].Point.X, 4);
    }

    [Fact]
    public void An_impact_spark_is_lifted_to_0_6_m_and_tinted_halfway_to_white()
    {
        ProjectileRange.Wall(new Vector3(4f, 1.5f, 0f), new Vector3(1f, 3f, 4f));
        // Flying below 0.6 m makes the lift visible: the ball meets the wall's near face at (3.5,
        // 0.3, 0), and only the height of the spark changes.
        var low = new Vector3(0f, 0.3f, 0f);
        m_Range.FlyOut(m_Range.Fire(low, Vector3.UnitX, ProjectileRange.Attack()));

        var (point, color) = Assert.Single(m_Range.Sparks);
        AssertClose(new Vector3(3.5f, 0.6f, 0f), point);
        // The shooter's red (1, 0.2, 0.1) moved halfway to white.
        Assert.Equal(1f, color.R, 5);
        Assert.Equal(0.6f, color.G, 5);
        Assert.Equal(0.55f, color.B, 5);
        Assert.Equal(1f, color.A, 5);
    }

    /// <summary>
    /// Only a height under 0.6 is raised; x and z stay as they are, and 0.6 or more is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, 3f, 1f, 0.6f, 3f)]
    [InlineData(1f, 1.5f, 3f, 1f, 1.5f, 3f)]
    [InlineData(-2f, 0.6f, 0f, -2f, 0.6f, 0f)]
    [InlineData(0f, 0f, 0f, 7f, 2f, -1f)]          // no contact point: the ball's own place
    [InlineData(0f, 0f, 0.000001f, 7f, 2f, -1f)]   // a point this close to zero counts as none
    public void The_spark_point_rule(float x, float y, float z, float ex, float ey, float ez)
    {
        var ball = new Vector3(7f, 2f, -1f);
        Assert.Equal(new Vector3(ex, ey, ez), Projectile.SparkPoint(new Vector3(x, y, z), ball));
        // The lift applies to the ball's own place as well: with no contact point and the ball at
        // height 0.1, the spark is still at 0.6.
        Assert.Equal(0.6f, Projectile.SparkPoint(Vector3.Zero, new Vector3(1f, 0.1f, 1f)).Y);
    }

    [Theory]
    [InlineData("combat ends")]
    [InlineData("shooter leaves")]
    public void A_flight_vanishes_at_its_next_frame_when_combat_ends_or_its_shooter_is_gone(string cause)
    {
        var zombie = ProjectileRange.Zombie(new Vector3(4f, 0f, 0f));
        var projectile = m_Range.Fire(Lane, Vector3.UnitX, ProjectileRange.Attack(speed: 6f));
        m_Range.Host.Frames(1);
        Assert.True(projectile.InUse);
        var before = projectile.SceneObject.Position;

        if (cause == "combat ends") m_Range.Host.SetPhase(GamePhase.Intermission);
        else m_Range.Shooter.NetworkObject!.Despawn();
        // Combat ends at once; a despawned hero is gone by the end of that frame at the latest.
        m_Range.Host.Frames(cause == "combat ends" ? 1 : 2);

        Assert.False(projectile.InUse);
        // The phase is checked before the step, so the projectile ends without moving again.
        if (cause == "combat ends") Assert.Equal(before, projectile.SceneObject.Position);
        // Combat comes back for 60 frames, in which a shot at 6 m/s would cover 6 m. A flight that
        // had only been paused would now reach the zombie at 4 m.
        m_Range.Host.SetPhase(GamePhase.Wave);
        m_Range.Host.Frames(60);
        Assert.Equal(0f, Taken(zombie));
        Assert.Empty(m_Range.Sparks);
    }

    [Fact]
    public void A_flight_with_no_hero_behind_it_flies_and_hurts_with_no_one_credited()
    {
        var zombie = ProjectileRange.Zombie(new Vector3(4f, 0f, 0f));
        var projectile = Projectile.Acquire(m_Range.Host.Config.projectilePrefab)!;
        // Launched directly with a null source. Extra bounces and the boon's pierce come from a
        // hero, so there are none here, and the shooter who happens to stand on the range must
        // gain no charge.
        projectile.Launch(Lane, Vector3.UnitX, ProjectileRange.Attack(), null, true, Rgba.White);
        Assert.Equal(0, projectile.BouncesLeft);
        Assert.False(projectile.Pierces);
        m_Range.FlyOut(projectile);
        Assert.Equal(10f, Taken(zombie));
        Assert.Equal(0f, m_Range.Shooter.SuperCharge.Value);
    }
}
