/*
 * Exercises the fixed pool of effect slots on a running host with two heroes. A test spawns an
 * effect into a slot it names, steps game time, and reads the slot's object or the heroes' health
 * to see what happened. Slots are reused in place: a shot becomes a puddle in its own slot, and a
 * full pool overwrites its oldest entries. The pool is reached through static members, so the
 * constructor prewarms it after the host exists and the tests share one non-parallel collection.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>The pool of enemy effects: lifetimes, the puddle's ticks and who they hurt, the slot rules under load.</summary>
[Collection(SceneCollection.Name)]
public sealed class EnemyEffectsTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    static readonly Rgba Green = ZombieAI.ZoneColor;
    readonly ZombieHost m_Host = new(heroes: 2);

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the pool
    /// is prewarmed.
    /// </summary>
    public EnemyEffectsTests() => EnemyEffects.Prewarm(null);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Puts the arguments in a handier order and fixes the colour to Green. The result tells
    /// whether the pool accepted the effect. For a puddle, damage is per second, and the tests pass
    /// its length as both duration and zone.
    /// </summary>
    static bool Spawn(EnemyEffectKind kind, int slot, Vector3 from, Vector3 to, float radius, float duration,
        float damage = 0f, float zone = 0f, bool authority = true, ZombieAI? source = null) =>
        EnemyEffects.Spawn(kind, authority, source, slot, from, to, radius, duration, Green, damage, zone);

    /// <summary>Game seconds until the slot falls free.</summary>
    float Lifetime(int slot, float max = 10f)
    {
        double start = GameTime.Time;
        // The slot is looked at once per frame, so the measured time can overshoot the true end by
        // about a frame; callers allow for that.
        Assert.True(m_Host.RunUntil(() => !EnemyEffects.InSlot(slot)!.InUse, max));
        return (float)(GameTime.Time - start);
    }

    [Fact]
    public void The_pool_holds_256_inactive_objects_built_once()
    {
        var first = EnemyEffects.InSlot(0);
        EnemyEffects.Prewarm(null);
        // A second prewarm must keep the objects already built, since replacing them would orphan
        // effects in use.
        Assert.Same(first, EnemyEffects.InSlot(0));
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
        {
            var effect = EnemyEffects.InSlot(i)!;
            Assert.Equal(EnemyEffects.PooledName, effect.SceneObject.Name);
            Assert.False(effect.InUse);
            Assert.False(effect.Renderer!.CastsShadow);
            Assert.NotEqual(BlendMode.Opaque, effect.Renderer.Blend);
        }
        // The first index past the end gives null and does not throw.
        Assert.Null(EnemyEffects.InSlot(EnemyEffects.PoolSize));
    }

    /// <summary>
    /// The first row asks for 0.01 s and gets the floor of 0.05 s; the second is above the floor
    /// and passes unchanged. The upper bound adds a frame and a half for the frame-by-frame
    /// measurement.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0.5f, 0.5f)]
    public void A_warning_lasts_its_duration_but_never_under_five_hundredths(float duration, float lasts)
    {
        Assert.True(Spawn(EnemyEffectKind.TelegraphDisc, 3, C, C, 2f, duration));
        Assert.InRange(Lifetime(3), lasts - 1e-4f, lasts + 1.5f * Director.DirectorHost.Frame);
    }

    [Fact]
    public void A_warning_disc_lies_on_the_floor_at_its_size_and_brightens_until_it_ends()
    {
        var at = C + new Vector3(1f, 0f, 0f);
        Spawn(EnemyEffectKind.TelegraphDisc, 0, at, at, 1.5f, 1f);
        var effect = EnemyEffects.InSlot(0)!;
        // Scale holds the diameter, so a radius of 1.5 gives 3 across, and the disc is 0.06 thick.
        Assert.Equal(new Vector3(3f, 0.06f, 3f), effect.SceneObject.LocalScale);
        Assert.Equal(at.Y + 0.08f, effect.SceneObject.Position.Y, 4);
        Assert.Equal(0.5f * Green.A, effect.Renderer!.Properties.BaseColor.A, 3);
        m_Host.StepSeconds(0.5f);
        // Brightness climbs from 0.5 to 1 over the duration: halfway it is 0.5 + 0.5 × 0.5 = 0.75,
        // with a little room for the frame in which it is read. The colour channels are scaled
        // along with the alpha.
        Assert.InRange(effect.Renderer.Properties.BaseColor.A, 0.74f, 0.77f);
        Assert.InRange(effect.Renderer.Properties.BaseColor.G, Green.G * 0.74f, Green.G * 0.77f);
    }

    [Fact]
    public void A_puddle_of_four_seconds_at_eight_a_second_deals_thirty_two_in_sixteen_ticks_rim_included_heights_ignored()
    {
        var inside = m_Host.Hero(0);
        var rim = m_Host.Hero(1);
        ZombieHost.Place(inside, C);
        // Exactly 2 m from the centre of a puddle of radius 2, so the reach has to include its
        // edge.
        ZombieHost.Place(rim, C + new Vector3(2f, 0f, 0f));
        float a = inside.Health!.Current.Value, b = rim.Health!.Current.Value;
        int hits = 0;
        float last = a;
        // The puddle floats 3 m up: only the horizontal distance counts.
        Assert.True(Spawn(EnemyEffectKind.GroundZone, 7, C + Vector3.UnitY * 3f, C + Vector3.UnitY * 3f, 2f, 4f, damage: 8f, zone: 4f));
        // Counts the frames in which health fell, which equals the ticks as long as no frame holds
        // two. At 8 a second and a tick each quarter second, one tick takes 2, and 4 s give 16 of
        // them.
        m_Host.RunUntil(() =>
        {
            if (inside.Health.Current.Value < last) hits++;
            last = inside.Health.Current.Value;
            return !EnemyEffects.InSlot(7)!.InUse;
        }, 5f);
        Assert.Equal(16, hits);
        Assert.Equal(a - 32f, inside.Health.Current.Value, 3);
        Assert.Equal(b - 32f, rim.Health.Current.Value, 3);
    }

    [Theory]
    [InlineData(2.01f, 0.5f, false)]   // beyond the rim
    [InlineData(0f, 0.2f, false)]      // gone before the first quarter second
    [InlineData(0f, 0.3f, true)]
    public void Who_a_puddle_hurts(float distance, float stays, bool hurt)
    {
        var hero = m_Host.Hero(0);
        // The second hero is parked outside the puddle so that just one hero can be hurt.
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(12f, 0f, 0f));
        ZombieHost.Place(hero, C + new Vector3(distance, 0f, 0f));
        float full = hero.Health!.Current.Value;
        Spawn(EnemyEffectKind.GroundZone, 1, C, C, 2f, 4f, damage: 8f, zone: 4f);
        m_Host.StepSeconds(stays);
        // Leaving ends the harm although the puddle lies on for 4 s. With a stay of 0.3 s the tick
        // at 0.25 s has landed and the one at 0.5 s has not, hence a loss of exactly 2.
        ZombieHost.Place(hero, C + new Vector3(10f, 0f, 0f));
        m_Host.StepSeconds(1f);
        Assert.Equal(hurt ? full - 2f : full, hero.Health.Current.Value);
    }

    [Fact]
    public void A_copy_without_authority_deals_nothing()
    {
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, C);
        float full = hero.Health!.Current.Value;
        // At 50 a second a single tick would take 12.5, so any harm would show plainly. The effect
        // must still run its full 2 s, because peers without authority display it too.
        Spawn(EnemyEffectKind.GroundZone, 2, C, C, 2f, 2f, damage: 50f, zone: 2f, authority: false);
        Assert.Equal(2f, Lifetime(2), 1);
        Assert.Equal(full, hero.Health.Current.Value);
    }

    [Fact]
    public void A_shot_flies_its_time_on_an_arc_then_lies_as_a_puddle_where_it_fell()
    {
        var from = C + new Vector3(0f, 1f, 0f);
        var to = C + new Vector3(4f, 0f, 0f);
        double start = GameTime.Time;
        // For a shot, duration is the flight time, while damage and zone describe the puddle it
        // will leave: 9 a second for 4 s.
        Spawn(EnemyEffectKind.LobShot, 9, from, to, 1.6f, 0.5f, damage: 9f, zone: 4f);
        var effect = EnemyEffects.InSlot(9)!;
        m_Host.StepSeconds(0.25f);
        // Halfway: over the middle, three metres above the line, plus the lift.
        var mid = (from + to) * 0.5f;
        Assert.InRange(effect.SceneObject.Position.X, mid.X - 0.2f, mid.X + 0.2f);
        Assert.InRange(effect.SceneObject.Position.Y, mid.Y + 3.2f, mid.Y + 3.31f);
        Assert.Equal(EnemyEffectKind.LobShot, effect.Kind);
        // The shot turns into the puddle inside the same slot, so the reference taken before the
        // flight stays valid and its Kind changes.
        m_Host.RunUntil(() => effect.Kind == EnemyEffectKind.GroundZone, 1f);
        Assert.Equal(to, effect.To);
        Assert.Equal(to.X, effect.SceneObject.Position.X, 4);
        Lifetime(9);
        // Flight and puddle follow one another without a gap: 0.5 + 4 = 4.5 s from the spawn until
        // the slot is free.
        Assert.InRange(GameTime.Time - start, 4.5f - 1e-3f, 4.5f + 1.5f * Director.DirectorHost.Frame);
    }

    [Fact]
    public void A_beam_spans_from_above_its_origin_to_just_above_its_end()
    {
        var from = C;
        var to = C + new Vector3(3f, 0f, 4f);
        Spawn(EnemyEffectKind.Beam, 4, from, to, 0.1f, 1f);
        var obj = EnemyEffects.InSlot(4)!.SceneObject;
        // The ends are raised by different amounts, 1.5 m and 0.4 m, so the beam slopes down along
        // (3, -1.1, 4) and is about 5.12 m long.
        var b = from + new Vector3(0f, 1.5f, 0f);
        var e = to + new Vector3(0f, 0.4f, 0f);
        Assert.True(Vector3.Distance((b + e) * 0.5f, obj.Position) < 1e-4f);
        Assert.Equal(Vector3.Distance(b, e), obj.LocalScale.Y, 4);
        // The object is stretched along its own Y axis, so that axis has to point from the start
        // to the end once rotated.
        var up = Vector3.Transform(Vector3.UnitY, obj.Rotation);
        Assert.True(Vector3.Dot(up, Vector3.Normalize(e - b)) > 0.9999f);
    }

    [Fact]
    public void A_puddle_whose_zombie_is_gone_still_hurts_and_heals_nobody()
    {
        var vampire = m_Host.Spawn(0, C + new Vector3(8f, 0f, 0f), modifier: EliteModifier.Vampire);
        // Wounded beforehand, so the puddle's healing is not hidden by full health.
        vampire.Health!.ApplyDamage(50f, null);
        float wounded = vampire.Health.Current.Value;
        var hero = m_Host.Hero(0);
        ZombieHost.Place(hero, C);
        ZombieHost.Place(m_Host.Hero(1), C + new Vector3(14f, 0f, 0f));
        float full = hero.Health!.Current.Value;

        Spawn(EnemyEffectKind.GroundZone, 5, C, C, 2f, 1f, damage: 8f, zone: 1f, source: vampire);
        // Just the first tick falls within 0.3 s: 2 damage to the hero, of which the source heals
        // its share.
        m_Host.StepSeconds(0.3f);
        Assert.Equal(wounded + 2f * ZombieAI.VampireShare, vampire.Health.Current.Value, 3);

        vampire.DespawnAndDestroy();
        m_Host.StepSeconds(1f);
        // All four ticks of 2 have landed by now, including those after the source was destroyed,
        // so the puddle must cope with a source that no longer exists.
        Assert.Equal(full - 8f, hero.Health.Current.Value, 3);
    }

    [Fact]
    public void Under_more_effects_than_it_holds_the_pool_wraps_and_the_newest_replaces_the_oldest()
    {
        // Spawns 300 effects into 256 slots. Each lasts 5 s and no frame is stepped meanwhile, so
        // none expires, and the Z offset of i × 0.01 marks which spawn a slot holds.
        for (int i = 0; i < EnemyEffects.PoolSize + 44; i++)
        {
            int slot = EnemyEffects.ReserveSlot();
            Assert.Equal(i % EnemyEffects.PoolSize, slot);
            Assert.True(Spawn(EnemyEffectKind.TelegraphDisc, slot, C, C + new Vector3(0f, 0f, i * 0.01f), 1f, 5f));
        }
        Assert.Equal(EnemyEffects.PoolSize, EnemyEffects.ActiveCount());
        Assert.Equal(44, EnemyEffects.NextSlot);
        // Slot 0 was overwritten by spawn 256, while slot 44, the next in line, still holds spawn
        // 44 from the first round.
        Assert.Equal(C.Z + 2.56f, EnemyEffects.InSlot(0)!.To.Z, 4);
        Assert.Equal(C.Z + 0.44f, EnemyEffects.InSlot(44)!.To.Z, 4);
        m_Host.Step();
        Assert.Equal(EnemyEffects.PoolSize, EnemyEffects.ActiveCount());

        EnemyEffects.ClearActive();
        Assert.Equal(0, EnemyEffects.ActiveCount());
        // Clearing also sets the slot counter back to 0; otherwise the next reservation would be
        // 44.
        Assert.Equal(0, EnemyEffects.ReserveSlot());
    }

    public static TheoryData<int, float, float> Refused => new()
    {
        { -1, 1f, 1f },
        { EnemyEffects.PoolSize, 1f, 1f },
        { 0, float.NaN, 1f },
        { 0, 1f, float.PositiveInfinity },
    };

    /// <summary>
    /// Bad input is refused with false and leaves the pool untouched. The rows cover a slot below
    /// and one above the range, a NaN radius and an infinite duration.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_slot_outside_the_pool_or_a_value_that_is_no_number_shows_nothing(int slot, float radius, float duration)
    {
        Assert.False(Spawn(EnemyEffectKind.GroundZone, slot, C, C, radius, duration));
        // A kind that the enum does not define is refused too, even with a valid slot and finite
        // values.
        Assert.False(EnemyEffects.Spawn((EnemyEffectKind)9, true, null, 0, C, C, 1f, 1f, Green, 0f, 0f));
        Assert.Equal(0, EnemyEffects.ActiveCount());
    }

    [Fact]
    public void When_the_network_stops_every_effect_goes_on_its_next_frame()
    {
        Spawn(EnemyEffectKind.GroundZone, 0, C, C, 1f, 5f);
        // The puddle had 5 s to run, so its end after a single frame can come just from the
        // shutdown.
        m_Host.Host.Session.networkManager!.Shutdown();
        m_Host.Step();
        Assert.Equal(0, EnemyEffects.ActiveCount());
    }
}
