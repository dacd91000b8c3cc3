/*
 * Checks how the animation drivers of zombies, a boss and a hero pass the state of the game to an
 * Animator that sits on the model. Each test builds a character on a host, has the Animator in
 * place before the network spawn, runs a few frames, then reads back parameters, trigger counts
 * and layer weights. That order matters: the assertions expect a driver that has already picked up
 * its controller.
 */
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;
using Morrowgate.Platform.Net;
using Morrowgate.Presentation;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Presentation;

/// <summary>The drivers of models that bring their own controller: speed, death flag and attacks timed to the blow.</summary>
[Collection(SceneCollection.Name)]
public sealed class AnimationDriverTests : IDisposable
{
    /// <summary>
    /// The tests read parameters back by hash, so these names must match the ones the drivers
    /// write; a name changed on one side only makes the reads miss.
    /// </summary>
    static readonly int s_Speed = Animator.StringToHash("Speed");
    static readonly int s_Dead = Animator.StringToHash("Dead");
    static readonly int s_Shoot = Animator.StringToHash("Shoot");
    static readonly int s_AttackSpeed = Animator.StringToHash("AttackSpeed");

    /// <summary>
    /// xUnit creates the class anew for each test and theory row, so no host carries over from one
    /// to the next.
    /// </summary>
    readonly HeroHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    (ZombieAI zombie, Animator animator) AnimatedZombie(Vector3 at, float shootClip = 1.2f)
    {
        // The Animator goes onto the first variant between instantiating and spawning, so it is
        // there when the zombie goes live. The agent can only be stopped after that, and stopping
        // it keeps the zombie from walking off.
        var built = m_Host.Host.InstantiateHere(m_Host.Config.zombiePrefab, at, Quaternion.Identity)!;
        var zombie = built.GetComponent<ZombieAI>()!;
        var animator = zombie.variants!.Children[0].AddComponent<Animator>();
        animator.Clips.Add(new AnimationClipInfo("walk", 0.8f));
        animator.Clips.Add(new AnimationClipInfo("shoot", shootClip));
        built.GetComponent<NetworkObject>()!.Spawn();
        zombie.Agent!.IsStopped = true;
        return (zombie, animator);
    }

    [Fact]
    public void A_zombie_that_moves_feeds_its_speed_and_a_dead_one_gets_0_and_dead_once()
    {
        // Steps of 0.05 m in frames of 0.02 s make 0.05 / 0.02 = 2.5 m/s, the speed expected
        // below. The agent is disabled so that the movement comes from the test alone.
        GameTime.FixedDelta = 0.02f;
        var (zombie, animator) = AnimatedZombie(new Vector3(30f, 0f, 30f));
        zombie.Agent!.Enabled = false;
        m_Host.Frames(2);
        for (int i = 0; i < 60; i++)
        {
            zombie.SceneObject.Position += new Vector3(0.05f, 0f, 0f);
            m_Host.Frames(1);
        }
        Assert.Equal(2.5f, animator.GetFloat(s_Speed), 2);
        zombie.Health!.ApplyDamage(1000f, null);
        // The body is still pushed along at 2.5 m/s, so a speed near 0 shows that death overrides
        // the measured movement.
        for (int i = 0; i < 30; i++)
        {
            zombie.SceneObject.Position += new Vector3(0.05f, 0f, 0f);
            m_Host.Frames(1);
        }
        Assert.True(animator.GetBool(s_Dead));
        Assert.True(animator.GetFloat(s_Speed) < 0.01f);
    }

    [Fact]
    public void An_attack_due_in_0_3_s_plays_a_1_2_s_clip_in_half_a_second()
    {
        var (zombie, animator) = AnimatedZombie(new Vector3(30f, 0f, 30f));
        m_Host.Frames(1);
        zombie.GetComponent<EnemyAnimator>()!.PlayAttack(0.3f);
        // The 1.2 s clip has to fit into 0.5 s: 1.2 / 0.5 = 2.4 times normal speed.
        Assert.Equal(2.4f, animator.GetFloat(s_AttackSpeed), 4);
        Assert.Equal(1, animator.TriggerCount(s_Shoot));
    }

    /// <summary>
    /// The two distances lie 0.1 m to either side of 2 m, which brackets the reach. In the second
    /// row swings is 0, so the doubled count at the end still demands 0.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(2.1f, 0)]
    public void A_melee_zombie_swings_at_a_hero_within_its_range_and_0_4_m_but_not_again_before_its_cooldown(float distance, int swings)
    {
        var hero = m_Host.SpawnHero(new Vector3(10f, 0f, 10f));
        var (zombie, animator) = AnimatedZombie(new Vector3(10f + distance, 0f, 10f));
        zombie.Agent!.Enabled = false;
        m_Host.Frames(3);
        Assert.Equal(swings, animator.TriggerCount(s_Shoot));
        double cooldown = Math.Max(zombie.Definition.cooldown, 0.6f);
        // Stops six frames short of the cooldown, and the 12 frames after that go past it. A
        // cooldown of 0.6 s is 36 frames: nothing new after 30, a second swing by 42.
        int frames = (int)(cooldown * 60) - 6;
        m_Host.Frames(frames);
        Assert.Equal(swings, animator.TriggerCount(s_Shoot));
        m_Host.Frames(12);
        Assert.Equal(swings * 2, animator.TriggerCount(s_Shoot));
        Assert.NotNull(hero);
    }

    /// <summary>
    /// Clip length over playing time, for a 2 s clip. A warning of 1 s gives 1 / 0.65 = 1.54 s and
    /// speed 1.3; 2 s would give 3.08 s but is capped at 2.2; 0.1 s would give 0.15 s but is raised
    /// to 0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f / (1f / 0.65f))]
    [InlineData(2f, 2f / 2.2f)]
    [InlineData(0.1f, 2f / 0.6f)]
    public void The_boss_times_its_attack_to_the_warning(float telegraph, float expected)
    {
        Templates.Register("test.boss", static () =>
        {
            var obj = new SceneObject("Boss");
            // Inactive while it is put together, so that it is activated only once the rig, the
            // Animator and its clip are in place.
            obj.SetActive(false);
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<Health>().team = Team.Zombies;
            var model = new SceneObject("Model", obj);
            obj.AddComponent<CharacterFx>().rig = model;
            obj.AddComponent<BossAnimator>();
            model.AddComponent<Animator>().Clips.Add(new AnimationClipInfo("shoot", 2f));
            obj.SetActive(true);
            return obj;
        });
        var boss = m_Host.Host.InstantiateHere("test.boss", Vector3.Zero, Quaternion.Identity)!;
        boss.GetComponent<NetworkObject>()!.Spawn();
        var driver = boss.GetComponent<BossAnimator>()!;
        var fx = boss.GetComponent<CharacterFx>()!;
        var animator = boss.Find("Model")!.GetComponent<Animator>()!;
        m_Host.Frames(2);
        Assert.Same(animator, driver.Controller);
        Assert.True(fx.ModelMode);
        driver.QueueAttack(telegraph);
        Assert.Equal(expected, animator.GetFloat(s_AttackSpeed), 3);
        Assert.Equal(1, animator.TriggerCount(s_Shoot));
        boss.GetComponent<Health>()!.Kill();
        m_Host.Frames(1);
        Assert.True(animator.GetBool(s_Dead));
        // A dead boss ignores a queued attack, so the trigger count stays at 1.
        driver.QueueAttack(1f);
        Assert.Equal(1, animator.TriggerCount(s_Shoot));
    }

    [Fact]
    public void A_hero_model_with_a_controller_shoots_drops_its_upper_body_when_dead_and_falls_by_itself()
    {
        var built = m_Host.Host.InstantiateHere(m_Host.Config.heroPrefab, Vector3.Zero, Quaternion.Identity)!;
        var visuals = built.GetComponent<HeroVisuals>()!;
        var animator = visuals.variants![1].AddComponent<Animator>();
        // The second layer is the upper body, whose weight is checked at index 1 below. The index
        // is set to 1 before spawning so that the hero starts with the variant that has the
        // controller.
        animator.LayerCount = 2;
        var hero = built.GetComponent<Morrowgate.Heroes.HeroController>()!;
        hero.HeroIndex.Value = 1;
        built.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(m_Host.Host.LocalClientId);
        m_Host.Frames(2);
        Assert.True(hero.AnimatedDeath);
        Assert.True(built.GetComponent<CharacterFx>()!.ModelMode);
        hero.RaiseFired();
        Assert.Equal(1, animator.TriggerCount(s_Shoot));
        hero.Health!.ApplyDamage(10000f, null);
        m_Host.Frames(1);
        Assert.True(animator.GetBool(s_Dead));
        Assert.Equal(0f, animator.GetLayerWeight(1));
        // The controller plays the fall, so the code must leave the body upright; tipping it as
        // well would turn it twice.
        Assert.Equal(Quaternion.Identity, hero.body!.LocalRotation);
        hero.RaiseFired();
        Assert.Equal(1, animator.TriggerCount(s_Shoot));
        hero.Health.Revive(1f);
        m_Host.Frames(1);
        Assert.Equal(1f, animator.GetLayerWeight(1));
    }
}
