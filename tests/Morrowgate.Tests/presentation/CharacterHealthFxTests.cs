/*
 * Runs whole heroes and zombies on a host and follows a change of health, a shot or a change of
 * hero through to flash, hop, sound, particles and despawn time. Changes are made on the game
 * objects, frames are run so that CharacterFx can react, and the result is read from its counters,
 * the renderers and the effect pools. Sounds are counted by emptying the shared cue queue around
 * an action. Most tests first run frames so that the spawn has settled.
 */
using System.Numerics;
using Morrowgate.Audio;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Presentation;

/// <summary>The game's own heroes and zombies on a host: what their health makes the animation do.</summary>
[Collection(SceneCollection.Name)]
public sealed class CharacterHealthFxTests : IDisposable
{
    readonly HeroHost m_Host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is complete when the effect
    /// looks are registered. Without them FxLibrary has no instance and the pool lookups below
    /// would fail.
    /// </summary>
    public CharacterHealthFxTests() => FxLooks.Register();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The strongest flash among the renderers of the model: 0 means that none of them is lit, so
    /// one forgotten renderer is enough to be noticed.
    /// </summary>
    static float MaxFlash(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        float max = 0f;
        foreach (var r in renderers) max = MathF.Max(max, r.Properties.Flash);
        return max;
    }

    public static TheoryData<float, bool> HealthChanges => new()
    {
        { -1f, true },      // a loss flashes and squashes
        { -0.005f, false }, // a rounding wobble does not
        { +5f, false },     // a heal never does
    };

    [Theory]
    [MemberData(nameof(HealthChanges))]
    public void The_hit_flash_starts_on_a_health_loss_and_not_on_a_heal(float change, bool flashes)
    {
        var zombie = m_Host.SpawnZombie(new Vector3(4f, 0f, 4f));
        var health = zombie.Health!;
        health.ApplyDamage(10f, null); // room to heal into
        // The damage that makes room for the heal starts a flash of its own. It has to fade first,
        // or the heal row would see the old one.
        m_Host.Frames(30);
        var fx = zombie.GetComponent<CharacterFx>()!;
        Assert.Equal(0f, MaxFlash(zombie.SceneObject));

        // A loss is written straight into the value and not through ApplyDamage, so the animation
        // has to react to the change of health itself.
        if (change < 0f) health.Current.Value += change;
        else health.Heal(change, null);
        m_Host.Frames(1);
        Assert.Equal(flashes, MaxFlash(zombie.SceneObject) > 0.5f);
        Assert.Equal(flashes, fx.HitAmount > 0.5f);
        m_Host.Frames(10);
        Assert.Equal(0f, MaxFlash(zombie.SceneObject));
    }

    [Fact]
    public void A_fresh_zombie_does_not_flash_or_die_from_its_first_values()
    {
        var zombie = m_Host.SpawnZombie(new Vector3(4f, 0f, 4f));
        // Five frames are few enough that a flash wrongly started by the first health values would
        // still be visible.
        m_Host.Frames(5);
        var fx = zombie.GetComponent<CharacterFx>()!;
        Assert.Equal(0f, fx.HitAmount);
        Assert.Equal(0, fx.Deaths);
    }

    [Fact]
    public void A_dying_zombie_puffs_once_hops_and_is_gone_from_0_55_s()
    {
        var zombie = m_Host.SpawnZombie(new Vector3(4f, 0f, 4f));
        // Half a second lets the 0.35 s pop-in finish, so that later changes of scale and height
        // come from the death alone.
        m_Host.Frames(30);
        var fx = zombie.GetComponent<CharacterFx>()!;
        long deathsHeard = CountCue(SoundCue.ZombieDeath, () =>
        {
            zombie.Health!.ApplyDamage(1000f, null);
            m_Host.Frames(1);
        });
        Assert.Equal(1, fx.Deaths);
        Assert.Equal(1, deathsHeard);
        // The first poof of the test takes instance 0 of its pool. It appears 0.9 m above the
        // zombie's position, at the body and not at the feet.
        var poof = FxLibrary.Instance!.PoolInstance(FxKind.Poof, 0)!;
        Assert.Equal(1, poof.GetComponent<ParticleSystem>()!.Plays);
        Assert.True(Vector3.Distance(zombie.SceneObject.Position + new Vector3(0f, 0.9f, 0f), poof.Position) < 1e-4f);

        float highest = 0f;
        var rig = fx.rig!;
        // The body lies down; the rig under it hops (up to 0.6) and then shrinks away.
        while (fx.DeadTime < 0.3f)
        {
            m_Host.Frames(1);
            highest = MathF.Max(highest, rig.LocalPosition.Y);
        }
        // The frames need not hit the top of the hop exactly, so anything from 0.55 counts; the
        // upper bound only leaves room for rounding.
        Assert.InRange(highest, 0.55f, 0.6001f);
        while (fx.DeadTime < 0.56f) m_Host.Frames(1);
        // Read at 0.56 s, just past the 0.55 s at which the rig is gone and before the despawn at
        // 0.6 s.
        Assert.True(rig.LocalScale.Y < 1e-3f, $"scale {rig.LocalScale.Y}");
        // More damage to the dead, or more frames, never replays the death.
        zombie.Health!.Current.Value = 0f;
        m_Host.Frames(5);
        Assert.Equal(1, fx.Deaths);
        Assert.Equal(1, poof.GetComponent<ParticleSystem>()!.Plays);
    }

    [Fact]
    public void A_hero_that_falls_stays_visible_and_a_revived_one_pops_in_again()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(30);
        var fx = hero.GetComponent<CharacterFx>()!;
        long heard = CountCue(SoundCue.HeroDown, () =>
        {
            hero.Health!.ApplyDamage(10000f, null);
            // A whole second, well past the time a zombie needs to shrink away: a fallen hero has
            // to keep its size and stay on the ground, because it can be revived.
            m_Host.Frames(60);
        });
        Assert.Equal(1, fx.Deaths);
        Assert.Equal(1, heard);
        Assert.True(fx.rig!.LocalScale.Y > 0.9f);
        Assert.Equal(0f, fx.rig.LocalPosition.Y, 4);

        hero.Health!.Revive(1f);
        m_Host.Frames(1);
        // Revive sets the age back to the start, so one frame later the pop-in is still below half
        // size. Thirty frames are longer than its 0.35 s, and the 0.95 leaves room for the 2 % of
        // breathing.
        Assert.True(fx.Age < 0.05f);
        Assert.True(fx.rig.LocalScale.Y < 0.5f);
        m_Host.Frames(30);
        Assert.True(fx.rig.LocalScale.Y > 0.95f);
    }

    [Fact]
    public void A_zombie_model_with_its_own_controller_turns_on_model_mode_and_despawns_a_second_after_death()
    {
        var built = m_Host.Host.InstantiateHere(m_Host.Config.zombiePrefab, new Vector3(4f, 0f, 4f), Quaternion.Identity)!;
        var zombie = built.GetComponent<ZombieAI>()!;
        // Added before the spawn, as the choice between model mode and procedural animation is
        // expected to be made from then on. The name and length of the clip come back as
        // ShootLength.
        var animator = zombie.variants!.Children[0].AddComponent<Animator>();
        animator.Clips.Add(new AnimationClipInfo("shoot", 1.2f));
        built.GetComponent<NetworkObject>()!.Spawn();
        m_Host.Frames(2);
        var fx = zombie.GetComponent<CharacterFx>()!;
        Assert.True(zombie.ModelActive);
        Assert.True(fx.ModelMode);
        Assert.Same(animator, zombie.GetComponent<EnemyAnimator>()!.Controller);
        Assert.Equal(1.2f, zombie.GetComponent<EnemyAnimator>()!.ShootLength);

        zombie.Health!.ApplyDamage(1000f, null);
        // Read before another frame runs, so the difference is the bare delay. A model with a
        // controller gets 1 s to play its fall, against 0.6 s without one.
        double died = GameTime.Time;
        Assert.Equal(1.0, zombie.DespawnAt - died, 3);
        m_Host.Frames(10);
        // The controller plays the fall: the body is not tipped over.
        Assert.Equal(Quaternion.Identity, zombie.body!.LocalRotation);
        Assert.True(animator.GetBool(Animator.StringToHash("Dead")));
    }

    [Fact]
    public void A_zombie_without_a_controller_is_tipped_over_and_despawns_0_6_s_after_death()
    {
        var zombie = m_Host.SpawnZombie(new Vector3(4f, 0f, 4f));
        m_Host.Frames(2);
        // No Animator was added, so both flags stay off and the shorter delay applies.
        Assert.False(zombie.ModelActive);
        Assert.False(zombie.GetComponent<CharacterFx>()!.ModelMode);
        zombie.Health!.ApplyDamage(1000f, null);
        Assert.Equal(0.6, zombie.DespawnAt - GameTime.Time, 3);
    }

    [Fact]
    public void A_shot_kicks_the_hero_back_and_flashes_the_muzzle_in_its_colour()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(30);
        var fx = hero.GetComponent<CharacterFx>()!;
        var shots = CountCue(SoundCue.Shot, () => hero.RaiseFired());
        Assert.Equal(1, shots);
        // No frame has run since the shot, so the kick is still at its full 1 and has not begun to
        // decay.
        Assert.Equal(1f, fx.KickAmount);
        var muzzle = FxLibrary.Instance!.PoolInstance(FxKind.Muzzle, 0)!;
        var flash = muzzle.GetComponent<ParticleSystem>()!;
        Assert.Equal(1, flash.Plays);
        // Red (1, 0.2, 0.1) goes 60 % of the way to white.
        var c = flash.StartColor;
        Assert.Equal(1f, c.R, 4);
        // 0.2 + 0.8 × 0.6 = 0.68 for green and 0.1 + 0.9 × 0.6 = 0.64 for blue; red is already at
        // 1 and stays there.
        Assert.Equal(0.68f, c.G, 4);
        Assert.Equal(0.64f, c.B, 4);
        Assert.True(Vector3.Distance(hero.GetComponent<HeroVisuals>()!.Muzzle!.Position, muzzle.Position) < 1e-4f);
    }

    [Fact]
    public void Changing_hero_rebinds_the_animation_to_the_new_model()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(2);
        var fx = hero.GetComponent<CharacterFx>()!;
        var visuals = hero.GetComponent<HeroVisuals>()!;
        // Kept for the comparison after the change. The check against 0 is needed as well, because
        // a rebind that found no renderers would also differ from this count.
        int before = fx.RendererCount;
        hero.HeroIndex.Value = 1;
        m_Host.Frames(2);
        Assert.False(visuals.variants![0].ActiveSelf);
        Assert.True(visuals.variants[1].ActiveSelf);
        Assert.False(fx.ModelMode);
        Assert.NotEqual(0, fx.RendererCount);
        Assert.NotEqual(before, fx.RendererCount); // tank and assassin are dressed differently
        // The muzzle must come from the new variant, or shots would flash at the hidden model.
        Assert.Same(visuals.variants[1].Find("Muzzle"), visuals.Muzzle);
    }

    /// <summary>
    /// Empties the queue first so that cues from spawning or earlier steps do not count, runs the
    /// action, then takes out whatever it raised and counts the matches. Other cues are thrown
    /// away, so a second call cannot find them.
    /// </summary>
    static long CountCue(SoundCue cue, Action act)
    {
        while (SoundEvents.TryTake(out _)) { }
        act();
        long n = 0;
        while (SoundEvents.TryTake(out var taken)) if (taken == cue) n++;
        return n;
    }
}
