using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Tests.Enemies;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// The four supers on a host in the arena: who they heal, hurt, push and taunt, where the dash ends, the charge
/// they spend, the rings every peer shows, and the presses and requests that must do nothing.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SuperAbilityTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;

    readonly ZombieHost m_Host = new(heroes: 3);

    public void Dispose() => m_Host.Dispose();

    HeroController Caster(AbilityDefinition super, Vector3 at)
    {
        var hero = m_Host.Hero(0);
        hero.Definition!.super = super;
        ZombieHost.Place(hero, at);
        // The others stand well away unless a test places them.
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(18f, 0f, 1f));
        ZombieHost.Place(m_Host.Hero(2), C + new Vector3(18f, 0f, -1f));
        hero.SuperCharge.Value = 1f;
        return hero;
    }

    ZombieAI Zombie(Vector3 at, float health = 500f)
    {
        var zombie = m_Host.Spawn(0, at);
        zombie.Health!.SetMaxHealth(health, true);
        return zombie;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));

    [Fact]
    public void The_healing_pulse_raises_the_fallen_heals_the_living_within_its_ring_and_charges_nobody()
    {
        var caster = Caster(new HealPulseAbility(), C);
        var near = m_Host.Hero(1);
        var fallen = m_Host.Hero(2);
        ZombieHost.Place(near, C + new Vector3(4f, 0f, 0f));
        ZombieHost.Place(fallen, C + new Vector3(-1.5f, 0f, 1f));
        caster.Health!.Current.Value = caster.Health.Max.Value * 0.2f;
        near.Health!.Current.Value = near.Health.Max.Value * 0.7f;
        fallen.Health!.Kill();

        Assert.True(caster.ServerSuper(Vector3.UnitX));
        Assert.Equal(caster.Health.Max.Value * 0.8f, caster.Health.Current.Value, 3);
        Assert.Equal(near.Health.Max.Value, near.Health.Current.Value, 3);   // 70 % + 60 %, capped at full
        Assert.Equal(fallen.Health.Max.Value * 0.5f, fallen.Health.Current.Value, 3);
        Assert.Equal(0f, caster.SuperCharge.Value);
        Assert.Equal(0f, near.SuperCharge.Value);

        // The ring of the pulse, on this peer too: its radius, and back to the pool when its time is up.
        var ring = Assert.Single(FxPulse.Active);
        Assert.Equal(6f, ring.Radius);
        Assert.Equal(0.5f, ring.Duration);
        m_Host.StepSeconds(0.55f);
        Assert.Empty(FxPulse.Active);
    }

    [Fact]
    public void The_healing_pulse_leaves_allies_outside_its_ring_as_they_were()
    {
        var caster = Caster(new HealPulseAbility(), C);
        var outside = m_Host.Hero(1);
        ZombieHost.Place(outside, C + new Vector3(7f, 0f, 0f)); // its capsule is 6.55 m away
        outside.Health!.Current.Value = 10f;
        Assert.True(caster.ServerSuper(Vector3.UnitX));
        Assert.Equal(10f, outside.Health.Current.Value);
    }

    [Theory]
    [InlineData(false, 7f)]       // open floor: the full distance
    [InlineData(true, 2.9f)]      // a wall 3 m down the lane stops it 0.1 m short
    public void The_shadow_dash_cuts_through_zombies_once_each_and_stops_only_short_of_walls(bool wall, float expected)
    {
        var start = C + new Vector3(1f, 0f, 0f);
        var caster = Caster(new ShadowDashAbility(), start);
        if (wall)
        {
            // The probe (0.4 m) touches the near face 3 m along the lane.
            var box = new SceneObject("Wall").AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 3f, 4f);
            box.Center = start + new Vector3(3.4f + 0.5f, 1.5f, 0f);
            box.Layer = CollisionLayers.World;
        }
        // Within the swept lane (0.6 m + its 0.4 m), yet clear of the hero's own capsule (0.45 m + 0.4 m), so the
        // walk of the dash slides past it; and one beside the lane.
        var inTheWay = Zombie(start + new Vector3(1.5f, 0f, 0.92f));
        var aside = Zombie(start + new Vector3(1.5f, 0f, -1.3f));
        caster.Health!.Current.Value = 50f;

        Assert.True(caster.ServerSuper(new Vector3(1f, 0f, 0f)));
        Assert.Equal(500f - 70f, inTheWay.Health!.Current.Value);
        Assert.Equal(500f, aside.Health!.Current.Value);
        // A blow right after the cast finds the caster untouchable.
        Assert.Equal(0f, caster.Health.ApplyDamage(30f, null));

        m_Host.StepSeconds(0.3f);
        Assert.InRange(Flat(caster.Position, start), expected - 0.05f, expected + 0.05f);
        Assert.InRange(caster.Position.Z, start.Z - 0.05f, start.Z + 0.05f);
        Assert.Equal(500f - 70f, inTheWay.Health.Current.Value);
        m_Host.StepSeconds(0.4f);
        Assert.Equal(30f, caster.Health.ApplyDamage(30f, null));
    }

    [Theory]
    [InlineData(false, 7f)]       // open floor: the full distance, through the body
    [InlineData(true, 2.9f)]      // a wall behind the zombie still stops it 0.1 m short
    public void The_shadow_dash_goes_through_a_zombie_standing_square_in_its_way_that_survives_the_blow(bool wall, float expected)
    {
        var start = C + new Vector3(1f, 0f, 0f);
        var caster = Caster(new ShadowDashAbility(), start);
        if (wall)
        {
            var box = new SceneObject("Wall").AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 3f, 4f);
            box.Center = start + new Vector3(3.4f + 0.5f, 1.5f, 0f);
            box.Layer = CollisionLayers.World;
        }
        // Dead ahead, body to body with the lane's middle: the hero's capsule runs straight into it.
        var blocker = Zombie(start + new Vector3(1.6f, 0f, 0f));

        Assert.True(caster.ServerSuper(new Vector3(1f, 0f, 0f)));
        Assert.Equal(500f - 70f, blocker.Health!.Current.Value);
        m_Host.StepSeconds(0.3f);
        Assert.InRange(Flat(caster.Position, start), expected - 0.05f, expected + 0.05f);

        // Walking afterwards collides with zombies again.
        Assert.False(blocker.Health.IsDead);
        var mover = caster.GetComponent<CharacterMover>()!;
        Assert.Equal(CollisionLayers.All, mover.CollisionMask);
    }

    [Fact]
    public void The_shield_slam_hurts_and_pushes_zombies_in_its_ring_taunts_those_farther_and_hardens_the_caster()
    {
        var caster = Caster(new ShieldSlamAbility(), C);
        var other = m_Host.Hero(1);
        ZombieHost.Place(other, C + new Vector3(7f, 0f, 1.2f));
        var close = Zombie(C + new Vector3(3f, 0f, 0f));
        var taunted = Zombie(C + new Vector3(9f, 0f, 0f));
        var beyond = Zombie(C + new Vector3(13f, 0f, 0f));
        var before = close.SceneObject.Position;
        m_Host.Step();

        Assert.True(caster.ServerSuper(Vector3.UnitZ));
        Assert.Equal(460f, close.Health!.Current.Value);
        Assert.Equal(500f, taunted.Health!.Current.Value);
        m_Host.Step(2);
        // Pushed 3 m straight away from the caster.
        Assert.InRange(Flat(close.SceneObject.Position, before), 2.5f, 3.1f);
        Assert.True(close.SceneObject.Position.X > before.X + 2.5f);
        Assert.Same(caster, close.Target);
        Assert.Same(caster, taunted.Target);   // the nearer hero is other, yet the taunt holds it on the caster
        Assert.NotSame(caster, beyond.Target);
        // Hardened: 40 % of a blow.
        Assert.Equal(4f, caster.Health!.ApplyDamage(10f, null), 3);
        m_Host.StepSeconds(5.1f);
        Assert.Equal(10f, caster.Health.ApplyDamage(10f, null), 3);
    }

    [Theory]
    [InlineData(0, 0f, 9, 50f)]      // the barrage's own volley
    [InlineData(0, 10f, 9, 60f)]     // a fan boon widens it
    [InlineData(20, 0f, 24, 50f)]    // extra projectiles, never more than 24
    public void The_barrage_fires_the_heros_own_piercing_volley_with_its_boons(int extra, float fan, int count, float spread)
    {
        var caster = Caster(new BarrageAbility(), C);
        caster.ExtraProjectiles.Value = extra;
        caster.FanAngle.Value = fan;
        int before = Projectile.Active.Count;
        Assert.True(caster.ServerSuper(Vector3.UnitX));
        Assert.Equal(count, Projectile.Active.Count - before);
        float widest = 0f;
        for (int i = before; i < Projectile.Active.Count; i++)
        {
            var heading = Projectile.Active[i].SceneObject.Forward;
            widest = MathF.Max(widest, MathF.Abs(MathF.Atan2(heading.Z, heading.X)) * 180f / MathF.PI);
        }
        Assert.Equal(spread / 2f, widest, 1);
    }

    [Fact]
    public void A_super_aimed_straight_up_goes_the_way_the_hero_faces()
    {
        var start = C + new Vector3(1f, 0f, 0f);
        var caster = Caster(new ShadowDashAbility(), start);
        caster.SceneObject.Rotation = GameMath.LookRotation(Vector3.UnitX);
        Assert.True(caster.ServerSuper(new Vector3(0f, 0.5f, 0f)));
        m_Host.StepSeconds(0.3f);
        Assert.InRange(caster.Position.X - start.X, 6.9f, 7.05f);
    }

    // charge, phase, dead, direction: each request is refused and costs nothing
    public static TheoryData<float, GamePhase, bool, float> Refusals => new()
    {
        { 0.99f, GamePhase.Wave, false, 1f },
        { 1f, GamePhase.Intermission, false, 1f },
        { 1f, GamePhase.BoonChoice, false, 1f },
        { 1f, GamePhase.Wave, true, 1f },
        { 1f, GamePhase.Wave, false, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_super_not_full_outside_the_waves_from_the_fallen_or_aimed_nowhere_does_nothing(float charge, GamePhase phase, bool dead, float x)
    {
        var caster = Caster(new ShieldSlamAbility(), C);
        var zombie = Zombie(C + new Vector3(2f, 0f, 0f));
        caster.SuperCharge.Value = charge;
        if (dead) caster.Health!.Kill();
        m_Host.Director.SetPhase(phase, 100f);

        Assert.False(caster.ServerSuper(new Vector3(x, 0f, 0f)));
        Assert.Equal(charge, caster.SuperCharge.Value);
        Assert.Equal(500f, zombie.Health!.Current.Value);
        Assert.Empty(FxPulse.Active);
        Assert.Equal(0, caster.SupersCast);
        Assert.Equal(1, caster.SupersRefused);
    }

    [Theory]
    [InlineData(0.99f, GamePhase.Wave, false)]
    [InlineData(1f, GamePhase.BoonChoice, false)]
    [InlineData(1f, GamePhase.Wave, true)]
    public void The_owner_sends_no_request_for_a_super_that_could_not_go(float charge, GamePhase phase, bool casts)
    {
        // Every hero here is the host's own and hears the press; only this one has any charge.
        var hero = Caster(new ShieldSlamAbility(), C);
        hero.SuperCharge.Value = charge;
        m_Host.Director.SetPhase(phase, 100f);
        InputHub.RaiseSuper();
        Assert.Equal(casts ? 1 : 0, hero.SupersCast);
        Assert.Equal(0, hero.SupersRefused);
        Assert.Equal(casts ? 0f : charge, hero.SuperCharge.Value);
    }

    [Fact]
    public void A_ring_shorter_than_a_twentieth_of_a_second_lasts_that_long_and_a_wide_one_shakes_the_camera_fully()
    {
        var ring = FxPulse.Spawn(C, 30f, Morrowgate.Platform.Rgba.White, 0.01f)!;
        Assert.Equal(0.05f, ring.Duration);
        Assert.Equal(0.6f, TopDownCamera.Trauma, 3); // a shake of 1, at the camera's own 0.6 per unit
        m_Host.Step(4);
        Assert.Empty(FxPulse.Active);
        Assert.Same(ring, FxPulse.Spawn(C, 2f, Morrowgate.Platform.Rgba.White, 1f));
    }

    [Fact]
    public void Every_hero_s_dash_at_once_after_a_first_of_each_builds_no_ring_and_allocates_nothing()
    {
        // Two rings a dash: three at once need more rings than any one dash ever left in the pool.
        var dash = new ShadowDashAbility();
        for (int i = 0; i < 3; i++)
        {
            m_Host.Hero(i).Definition!.super = dash;
            ZombieHost.Place(m_Host.Hero(i), C + new Vector3(3f * i, 0f, 0f));
        }
        void CastAll(int first, int count)
        {
            for (int i = first; i < first + count; i++)
            {
                m_Host.Hero(i).SuperCharge.Value = 1f;
                Assert.True(m_Host.Hero(i).ServerSuper(Vector3.UnitZ));
            }
            m_Host.Step();
        }
        for (int i = 0; i < 3; i++)
        {
            CastAll(i, 1);
            m_Host.StepSeconds(0.5f);
        }
        Assert.Empty(FxPulse.Active);

        long before = GC.GetAllocatedBytesForCurrentThread();
        CastAll(0, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, FxPulse.Active.Count);
    }
}
