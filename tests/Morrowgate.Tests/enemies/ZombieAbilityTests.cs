/*
 * Tests the zombies' abilities on a ZombieHost with three heroes, at two levels. The rule tests
 * fetch an EnemyAbility and call CanBegin, Aim or Execute directly, so distances and points are
 * exact and no cast has to play out. The others spawn a zombie, place heroes around the centre and
 * step frames until a cast, flight or puddle shows up in the zombie's state or in the pool of
 * EnemyEffects. Several tests change the entries of ZombieHost.Enemies, and do so before they
 * spawn the zombie concerned.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>
/// The six abilities: when each may begin, where it aims, what it does; the leap's flight and landing; the lob;
/// and the casts cut short by death.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieAbilityTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    /// <summary>
    /// Indices into ZombieHost.Enemies, also passed to Spawn, so they must keep the order of that
    /// table. They are not EnemyAbilityKind values: the ability is looked up through the entry's
    /// ability field.
    /// </summary>
    const int Melee = 0, Leap = 1, Slam = 2, Lob = 3, Explode = 4, Revive = 5;
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each case starts with its own host
    /// and disposes it at the end.
    /// </summary>
    readonly ZombieHost m_Host = new(heroes: 3);

    public void Dispose() => m_Host.Dispose();

    HeroController Hero(int i) => m_Host.Hero(i);

    /// <summary>Heroes but the first far off to the east, out of every kind's reach.</summary>
    void ParkOthers(int keep = 0)
    {
        // The distance grows with the index, so parked heroes never share a spot: with keep 0,
        // heroes 1 and 2 stand 17 m and 18 m from the centre. The longest range tested here is the
        // lob's 9 m. The kept hero is not moved.
        for (int i = 0; i < HeroController.All.Count; i++)
            if (i != keep) ZombieHost.Place(Hero(i), C + new Vector3(16f + i, 0f, 0f));
    }

    /// <summary>
    /// Records a corpse at a chosen place without killing anything there. RecordCorpse is given no
    /// position, so the zombie is moved to the spot for the call and put back before any frame
    /// runs.
    /// </summary>
    void RecordCorpseAt(ZombieAI by, Vector3 position)
    {
        var home = by.SceneObject.Position;
        by.SceneObject.Position = position;
        by.RecordCorpse();
        by.SceneObject.Position = home;
    }

    // ---- may it begin ----

    // kind, distance to the target, whether there is a target, expected
    public static TheoryData<int, float, bool, bool> Beginnings => new()
    {
        { Melee, 1.6f, true, true },
        { Melee, 1.61f, true, false },
        { Melee, 0f, false, false },
        { Leap, 6f, true, true },
        { Leap, 6.05f, true, false },
        { Slam, 2.4f, true, true },
        { Slam, 2.45f, true, false },
        { Lob, 9f, true, true },
        { Lob, 9.1f, true, false },
        { Explode, 1.8f, true, true },
        { Explode, 1.85f, true, false },
        { Explode, 1f, false, false },
    };

    /// <summary>
    /// The distance is handed to CanBegin as a number and the hero is not moved to match it. Each
    /// range is tried on its limit, which still counts, and slightly beyond. The rows without a
    /// target use distances within range, so only the missing target can explain the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Beginnings))]
    public void An_attack_may_begin_with_a_target_within_the_kind_range(int kind, float distance, bool withTarget, bool expected)
    {
        ParkOthers();
        var zombie = m_Host.Spawn(kind, C);
        var ability = EnemyAbility.Get(ZombieHost.Enemies[kind].ability);
        Assert.Equal(expected, ability.CanBegin(zombie, withTarget ? Hero(0) : null, distance));
    }

    // corpse offset from the reviver, used, expected (corpse range 9)
    public static TheoryData<float, bool, bool> RevivalBeginnings => new()
    {
        { 9f, false, true },
        { 9.05f, false, false },
        { 3f, true, false },
    };

    [Theory]
    [MemberData(nameof(RevivalBeginnings))]
    public void A_reviver_may_begin_whenever_a_fresh_corpse_lies_within_its_reach_target_or_not(float offset, bool used, bool expected)
    {
        ParkOthers();
        var zombie = m_Host.Spawn(Revive, C);
        RecordCorpseAt(zombie, C + new Vector3(offset, 0f, 0f));
        // Uses up the corpse by the steps of a real revival: aim at it, reserve it, then revive
        // it. At 3 m it is well within reach, so the refusal that follows can only come from its
        // having been used.
        if (used)
        {
            zombie.SetAim(C + new Vector3(offset, 0f, 0f));
            Assert.True(zombie.ReserveCorpse());
            zombie.ReviveCorpse(C + new Vector3(offset, 0f, 0f));
        }
        var ability = EnemyAbility.Get(EnemyAbilityKind.Revive);
        // The two calls are opposite extremes, no target at 100 m and a hero at 0 m, and must
        // agree: only the corpse decides.
        Assert.Equal(expected, ability.CanBegin(zombie, null, 100f));
        Assert.Equal(expected, ability.CanBegin(zombie, Hero(0), 0f));
    }

    // ---- where it aims ----

    [Theory]
    [InlineData(Melee, "target")]
    [InlineData(Leap, "target")]
    [InlineData(Slam, "self")]
    [InlineData(Lob, "target")]
    [InlineData(Explode, "self")]
    [InlineData(Revive, "corpse")]
    public void Each_kind_aims_where_its_ability_acts(int kind, string where)
    {
        var zombie = m_Host.Spawn(kind, C);
        ZombieHost.Place(Hero(0), C + new Vector3(5f, 0f, 0.5f));
        var corpse = C + new Vector3(2f, 0f, 1f);
        // The corpse is recorded for every kind, not just the reviver, so the other five also
        // prove that a corpse nearby does not draw their aim.
        RecordCorpseAt(zombie, corpse);
        var expected = where switch
        {
            "target" => Hero(0).Position,
            "self" => zombie.SceneObject.Position,
            _ => corpse,
        };
        Assert.Equal(expected, EnemyAbility.Get(ZombieHost.Enemies[kind].ability).Aim(zombie, Hero(0)));
    }

    // ---- what it does ----

    // kind, hero's horizontal distance from the point, damage expected (shipped kinds: melee 12 in 0.65 m,
    // slam 18 in 2.6 m, blast 28 in 2.4 m)
    public static TheoryData<int, float, float> Blows => new()
    {
        { Melee, 0f, 12f },
        { Melee, 0.65f, 12f },
        { Melee, 0.7f, 0f },
        { Slam, 2.6f, 18f },
        { Slam, 2.65f, 0f },
        { Explode, 2.4f, 28f },
        { Explode, 2.45f, 0f },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_blow_hurts_every_living_hero_within_its_reach_and_no_one_beyond(int kind, float distance, float damage)
    {
        ParkOthers();
        var zombie = m_Host.Spawn(kind, C + new Vector3(-1f, 0f, 0f));
        // The point lies 3 m from the zombie and the hero is offset sideways from the point. A
        // slam at 2.6 m therefore hits although the hero is almost 4 m from the zombie: reach is
        // measured from the point passed to Execute.
        var point = C + new Vector3(2f, 0f, 0f);
        // Heights never matter: the hero stands a metre above the point's plane.
        Hero(0).SceneObject.Position = point + new Vector3(0f, 1f, distance);
        float full = Hero(0).Health!.Current.Value;
        EnemyAbility.Get(ZombieHost.Enemies[kind].ability).Execute(zombie, point);
        Assert.Equal(full - damage, Hero(0).Health!.Current.Value, 3);
    }

    /// <summary>
    /// The push is 3 m, so a hero 1.5 m east of the centre ends at 4.5 m. A hero exactly on the
    /// centre has no outward direction, which is why the second row expects a fixed one, +z.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 4.5f, 0f)]
    [InlineData(0f, 0f, 0f, 3f)]     // right on the centre: pushed along world forward
    public void A_slam_throws_the_heroes_it_hits_outwards_by_its_knockback(float x, float z, float endX, float endZ)
    {
        ParkOthers();
        // The zombie stands off the line between centre and hero on purpose. A push away from the
        // zombie would carry the hero almost 1 m along z, outside the 0.3 m tolerance, so the test
        // tells the two directions apart.
        var zombie = m_Host.Spawn(Slam, C + new Vector3(-1.5f, 0f, -1f));
        ZombieHost.Place(Hero(0), C + new Vector3(x, 0f, z));
        EnemyAbility.Get(EnemyAbilityKind.GroundSlam).Execute(zombie, C);
        m_Host.StepSeconds(0.4f);
        var at = Hero(0).Position;
        Assert.InRange(at.X - C.X, endX - 0.3f, endX + 0.3f);
        Assert.InRange(at.Z - C.Z, endZ - 0.3f, endZ + 0.3f);
    }

    [Fact]
    public void A_dead_hero_is_neither_hurt_nor_pushed()
    {
        ParkOthers();
        var zombie = m_Host.Spawn(Slam, C + new Vector3(-1.5f, 0f, 0f));
        ZombieHost.Place(Hero(0), C);
        Hero(0).Health!.Kill();
        EnemyAbility.Get(EnemyAbilityKind.GroundSlam).Execute(zombie, C);
        m_Host.StepSeconds(0.4f);
        Assert.True(Vector3.Distance(C, Hero(0).Position) < 0.01f);
    }

    [Fact]
    public void A_slam_cast_warns_with_a_disc_around_the_zombie_then_lands()
    {
        var zombie = m_Host.Spawn(Slam, C);
        ParkOthers();
        ZombieHost.Place(Hero(0), C + new Vector3(2f, 0f, 0f));
        float full = Hero(0).Health!.Current.Value;
        // At 2 m the hero is inside both the 2.4 m starting range and the 2.6 m blow. Health is
        // compared once while the warning shows and again when the cast ends, which proves that
        // the damage comes with the landing.
        Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
        var disc = FindEffect(EnemyEffectKind.TelegraphDisc);
        Assert.NotNull(disc);
        Assert.Equal(zombie.SceneObject.Position, disc!.To);
        Assert.Equal(2.6f, disc.Radius);
        Assert.Equal(ZombieAI.WarningColor, disc.Color);
        Assert.Equal(full, Hero(0).Health!.Current.Value);
        Assert.True(m_Host.RunUntil(() => !zombie.IsCasting, 1f));
        Assert.Equal(full - 18f, Hero(0).Health!.Current.Value);
    }

    /// <summary>
    /// Gives the first pooled effect in use of that kind, or null. The result is the live pool
    /// object, not a snapshot: its Kind can change later, as the lob test relies on when its shot
    /// turns into a puddle.
    /// </summary>
    static EnemyEffects? FindEffect(EnemyEffectKind kind)
    {
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
            if (EnemyEffects.InSlot(i) is { InUse: true } effect && effect.Kind == kind) return effect;
        return null;
    }

    // ---- the leap ----

    [Theory]
    [InlineData(0.4f, 0.5f, 0.9f)]
    [InlineData(0.4f, 0.05f, 0.5f)]   // the flight never lasts under 0.1 s
    public void A_leaper_lands_after_its_cast_and_its_flight_and_hits_around_the_landing(float cast, float travel, float lands)
    {
        // The expected time is the cast plus the flight, with the flight raised to at least 0.1 s:
        // 0.4 + 0.5 = 0.9, and 0.4 + 0.05 becomes 0.4 + 0.1 = 0.5.
        ZombieHost.Enemies[Leap].telegraphSeconds = cast;
        ZombieHost.Enemies[Leap].travelSeconds = travel;
        var zombie = m_Host.Spawn(Leap, C, walk: true);
        ParkOthers(0);
        var target = C + new Vector3(4f, 0f, 0f);
        ZombieHost.Place(Hero(0), target);
        ZombieHost.Place(Hero(1), target + new Vector3(0f, 0f, 1.6f));   // on the landing disc's rim
        ZombieHost.Place(Hero(2), target + new Vector3(0f, 0f, -1.7f));  // just beyond it
        float[] full = { Hero(0).Health!.Current.Value, Hero(1).Health!.Current.Value, Hero(2).Health!.Current.Value };
        Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
        double began = GameTime.Time;
        Assert.True(m_Host.RunUntil(() => Hero(0).Health!.Current.Value < full[0], 2f));
        // Both the start and the hit are only noticed at frame ends, hence the allowance of two
        // frames on the late side.
        Assert.InRange(GameTime.Time - began, lands - 1e-3f, lands + 2f * Director.DirectorHost.Frame);
        Assert.False(zombie.IsLeaping);
        Assert.True(GameMath.HorizontalDistance(zombie.SceneObject.Position, target) < 0.3f);
        Assert.Equal(full[1] - 14f, Hero(1).Health!.Current.Value);
        Assert.Equal(full[2], Hero(2).Health!.Current.Value);
    }

    [Fact]
    public void A_leap_flies_in_a_straight_line_and_every_peer_hops_the_body_an_arc_high()
    {
        ZombieHost.Enemies[Leap].travelSeconds = 1f;
        var zombie = m_Host.Spawn(Leap, C);
        ParkOthers();
        var landing = C + new Vector3(5f, 0f, 0f);
        zombie.BeginLeap(landing);
        // Half of a 1 s flight over 5 m puts the zombie near 2.5 m and its body at the top of the
        // arc. The hop shows in the body's local position alone, which must be back at zero after
        // landing.
        m_Host.StepSeconds(0.5f);
        Assert.True(zombie.IsLeaping);
        Assert.InRange(zombie.SceneObject.Position.X - C.X, 2.3f, 2.7f);
        Assert.InRange(zombie.body!.LocalPosition.Y, ZombieAI.LeapHopHeight - 0.05f, ZombieAI.LeapHopHeight);
        m_Host.StepSeconds(0.6f);
        Assert.False(zombie.IsLeaping);
        Assert.Equal(Vector3.Zero, zombie.body.LocalPosition);
    }

    /// <summary>Points near the open centre where a zombie cannot stand: graves, walls, their margins.</summary>
    static IEnumerable<Vector3> Unwalkable(Vector3 around, float reach)
    {
        // Scans a square in half-metre steps and keeps the points that lie within the circle of
        // radius reach and are not walkable on the grid.
        var grid = NavGrid.Current!;
        for (float x = -reach; x <= reach; x += 0.5f)
            for (float z = -reach; z <= reach; z += 0.5f)
            {
                var p = around + new Vector3(x, 0f, z);
                if (new Vector2(x, z).Length() <= reach && !grid.IsWalkable(p)) yield return p;
            }
    }

    [Fact]
    public void A_leap_at_a_hero_by_a_grave_or_a_wall_always_lands_on_open_floor()
    {
        ZombieHost.Enemies[Leap].cooldown = 0.2f;
        // The 5.5 m reach stays below the 6 m at which a leap may begin. Every third point, twelve
        // at most, spreads the sample and limits the running time; the check for an empty list
        // keeps the loop from passing without a single leap.
        var spots = Unwalkable(C, 5.5f).Where((p, i) => i % 3 == 0).Take(12).ToList();
        Assert.NotEmpty(spots);
        ParkOthers();
        foreach (var spot in spots)
        {
            var zombie = m_Host.Spawn(Leap, C);
            // The hero squeezes against the obstacle, where no zombie fits.
            Hero(0).SceneObject.Position = spot;
            Assert.True(m_Host.RunUntil(() => zombie.IsLeaping, 3f), $"no leap at {spot}");
            Assert.True(m_Host.RunUntil(() => !zombie.IsLeaping, 2f));
            var landed = zombie.SceneObject.Position;
            Assert.True(NavGrid.Current!.IsWalkable(landed), $"landed in {landed} off the floor, aiming at {spot}");
            Assert.True(zombie.Agent!.IsOnNavMesh);
            Assert.True(landed.Y <= 0.5f);
            // Removes this leaper and runs a frame before the next one is spawned on the same
            // spot.
            zombie.DespawnAndDestroy();
            m_Host.Step();
        }
    }

    [Fact]
    public void A_leaper_killed_in_flight_never_lands_its_blow()
    {
        ZombieHost.Enemies[Leap].travelSeconds = 1f;
        var zombie = m_Host.Spawn(Leap, C);
        ParkOthers();
        var landing = C + new Vector3(4f, 0f, 0f);
        ZombieHost.Place(Hero(0), landing);
        float full = Hero(0).Health!.Current.Value;
        zombie.BeginLeap(landing);
        // Death comes halfway through the 1 s flight, and the second that follows outlasts the
        // remaining half, so a blow still pending would have shown.
        m_Host.StepSeconds(0.5f);
        zombie.Health!.Kill();
        m_Host.StepSeconds(1f);
        Assert.Equal(full, Hero(0).Health!.Current.Value);
    }

    // ---- casts cut short ----

    [Theory]
    [InlineData(Slam)]
    [InlineData(Leap)]
    [InlineData(Lob)]
    public void A_caster_killed_during_its_cast_deals_nothing(int kind)
    {
        var zombie = m_Host.Spawn(kind, C);
        ParkOthers();
        ZombieHost.Place(Hero(0), C + new Vector3(2f, 0f, 0f));
        float full = Hero(0).Health!.Current.Value;
        Assert.True(m_Host.RunUntil(() => zombie.IsCasting, 1.5f));
        zombie.Health!.Kill();
        // Checked with no frame in between: the kill itself must end the cast. The two seconds
        // after it leave time for a late blow, shot or puddle to appear.
        Assert.False(zombie.IsCasting);
        m_Host.StepSeconds(2f);
        Assert.Equal(full, Hero(0).Health!.Current.Value);
        Assert.Null(FindEffect(EnemyEffectKind.LobShot));
        Assert.Null(FindEffect(EnemyEffectKind.GroundZone));
    }

    // ---- the lob ----

    [Fact]
    public void A_lob_flies_from_above_the_thrower_to_the_ground_hurts_nobody_on_impact_and_leaves_a_puddle()
    {
        var zombie = m_Host.Spawn(Lob, C);
        ParkOthers();
        var target = C + new Vector3(8f, 0f, 0f);
        ZombieHost.Place(Hero(0), target);
        float full = Hero(0).Health!.Current.Value;
        Assert.True(m_Host.RunUntil(() => FindEffect(EnemyEffectKind.LobShot) != null, 2f));
        var shot = FindEffect(EnemyEffectKind.LobShot)!;
        Assert.Equal(zombie.SceneObject.Position + Vector3.UnitY, shot.From);
        Assert.True(GameMath.HorizontalDistance(target, shot.To) < 0.3f);
        Assert.Equal(0.9f, shot.Duration);
        Assert.False(shot.Authority && !m_Host.Host.Session.networkManager!.IsServer);
        // The thrower backs off and the hero moves away: the puddle alone hurts, once it lies there.
        m_Host.StepSeconds(0.85f);
        Assert.Equal(full, Hero(0).Health!.Current.Value);
        // The same pooled effect becomes the puddle, so the reference to the shot stays valid for
        // this check.
        Assert.True(m_Host.RunUntil(() => shot.Kind == EnemyEffectKind.GroundZone, 0.2f));
        m_Host.StepSeconds(0.3f);
        // One puddle tick is 9 × 0.25 = 2.25 damage. A second tick within the 0.3 s would make it
        // 4.5 and fail the test.
        Assert.Equal(full - 9f * 0.25f, Hero(0).Health!.Current.Value, 3);
    }

    [Fact]
    public void Every_ability_use_is_counted_by_kind()
    {
        int before = ZombieAI.AbilitiesUsed(EnemyAbilityKind.GroundSlam);
        var zombie = m_Host.Spawn(Slam, C);
        ParkOthers();
        ZombieHost.Place(Hero(0), C + new Vector3(2f, 0f, 0f));
        // The wait stops on the first frame where the count has risen, so the exact comparison
        // with before + 1 catches a use that is counted twice at once.
        Assert.True(m_Host.RunUntil(() => ZombieAI.AbilitiesUsed(EnemyAbilityKind.GroundSlam) > before, 3f));
        Assert.Equal(before + 1, ZombieAI.AbilitiesUsed(EnemyAbilityKind.GroundSlam));
        Assert.Equal(0, ZombieAI.AbilitiesUsed((EnemyAbilityKind)7));
    }
}
