using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;

namespace Morrowgate.Session;

/// <summary>
/// The networked templates of a match, registered under the names the content gives them. Every peer registers
/// the same set, so a template id sent by the host builds the same object everywhere.
/// </summary>
public static class GameTemplates
{
    /// <summary>Registers every template; the boss takes that tuning (the defaults when none is given).</summary>
    public static void Register(GameConfig config, BossDefinition? boss = null)
    {
        boss ??= new BossDefinition();
        Templates.Register(config.directorPrefab, BuildDirector);
        Templates.Register(config.heroPrefab, () => BuildHero(config));
        Templates.Register(config.projectilePrefab, ProjectileTemplate.Build);
        Templates.Register(config.zombiePrefab, () => BuildZombie(config));
        Templates.Register(config.pulsePrefab, FxPulse.Build);
        Templates.Register(config.bossPrefab, () => BuildBoss(boss));
        Templates.Register(config.crystalPrefab, BuildCrystal);
        // Effects are for eyes: a window gets the library, a headless peer plays none.
        if (!Application.IsHeadless) FxLooks.Register();
    }

    static SceneObject BuildDirector()
    {
        var obj = new SceneObject("GameDirector");
        obj.AddComponent<NetworkObject>();
        // The run's phase, room and countdown: only the newest values matter, and they must arrive quickly
        // under loss, so they travel as latest values rather than behind the reliable stream.
        obj.AddComponent<GameDirector>().ReplicateAsLatest = true;
        obj.AddComponent<MatchRoster>();
        // Every peer fills its shelves of zombies between rooms, so the waves build none.
        obj.AddComponent<ZombiePool>();
        return obj;
    }

    /// <summary>Capsule of every hero: feet at the origin, 2 m tall.</summary>
    public const float HeroRadius = 0.45f;
    public const float HeroHeight = 2f;

    static SceneObject BuildHero(GameConfig config)
    {
        var obj = new SceneObject("Hero");
        // Built inactive so every component's creation sees the whole hero.
        obj.SetActive(false);
        obj.AddComponent<NetworkObject>();
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = HeroRadius;
        capsule.Height = HeroHeight;
        capsule.Center = new Vector3(0f, HeroHeight * 0.5f, 0f);
        capsule.Layer = CollisionLayers.Character;
        obj.AddComponent<CharacterMover>();
        obj.AddComponent<Health>().team = Team.Heroes;
        // The owner moves its hero; everyone else follows its samples.
        obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        var hero = obj.AddComponent<HeroController>();
        obj.AddComponent<HeroName>();
        obj.AddComponent<HeroSeat>();
        obj.AddComponent<HeroRunRecord>();

        var body = new SceneObject("Body", obj);
        hero.body = body;
        // The whole figure is one draw; its limbs stay parts that animation swings.
        body.AddComponent<RenderGroup>();
        // The body carries the hero's size and its fall; the rig under it is what the animation moves.
        var rig = new SceneObject("Rig", body);
        var tinted = new List<MeshRenderer>();
        var heroes = config.heroes;
        int count = heroes is { Count: > 0 } ? heroes.Count : 1;
        var variants = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            var role = heroes is { Count: > 0 } && heroes[i] != null ? heroes[i].role : HeroRole.Tank;
            variants[i] = HeroModelBuilder.Build(rig, "Model" + i, role, tinted);
        }
        hero.tintRenderers = tinted.ToArray();
        hero.aimIndicator = HeroModelBuilder.BuildAimLine(obj);

        var fx = obj.AddComponent<CharacterFx>();
        fx.rig = rig;
        var visuals = obj.AddComponent<HeroVisuals>();
        visuals.variants = variants;
        visuals.fx = fx;
        visuals.heroAnimator = obj.AddComponent<HeroAnimator>();
        visuals.blobShadow = HeroModelBuilder.BuildBlobShadow(obj);
        HealthBar.Attach(obj, HeroHeight + 0.55f);
        AmmoBar.Attach(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Capsule of every zombie at scale 1: feet at the origin, 1.9 m tall.</summary>
    public const float ZombieRadius = 0.4f;
    public const float ZombieHeight = 1.9f;

    /// <summary>A zombie is sent on one transform send in this many.</summary>
    public const int ZombieSendEvery = 3;

    static SceneObject BuildZombie(GameConfig config)
    {
        var obj = new SceneObject("Zombie");
        obj.SetActive(false);
        // A beaten zombie is parked and comes back as the next one of its kind, on the host and on every client.
        obj.AddComponent<NetworkObject>().Pooled = true;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = ZombieRadius;
        capsule.Height = ZombieHeight;
        capsule.Center = new Vector3(0f, ZombieHeight * 0.5f, 0f);
        capsule.Layer = CollisionLayers.Character;
        obj.AddComponent<Health>().team = Team.Zombies;
        // Only the server walks zombies; its agent is switched on at spawn.
        var agent = obj.AddComponent<NavAgent>();
        agent.Radius = ZombieRadius + 0.05f;
        agent.Enabled = false;
        var transform = obj.AddComponent<NetworkTransform>();
        transform.Authority = TransformAuthority.Server;
        // A crowd goes at a third of the heroes' rate; clients wait for its samples that much longer.
        transform.SendEvery = ZombieSendEvery;
        var zombie = obj.AddComponent<ZombieAI>();

        var body = new SceneObject("Body", obj);
        zombie.body = body;
        body.AddComponent<RenderGroup>().Crowd = true;
        var variants = new SceneObject("Variants", body);
        zombie.variants = variants;
        var enemies = config.enemies;
        int count = enemies is { Count: > 0 } ? enemies.Count : 1;
        // One empty holder per kind; a zombie builds only the model it shows (a horde of 40 then carries 40
        // models, not 40 of every kind, and each step moves a few dozen objects instead of a hundred).
        for (int i = 0; i < count; i++) new SceneObject("Model" + i, variants).SetActive(false);
        zombie.buildVariant = (holder, i) =>
        {
            var kind = enemies is { Count: > 0 } && i < enemies.Count && enemies[i] != null ? enemies[i].ability : EnemyAbilityKind.Melee;
            ZombieModelBuilder.Fill(holder, kind);
        };
        var fx = obj.AddComponent<CharacterFx>();
        fx.rig = variants;
        fx.zombie = true;
        fx.baseScaleJitter = 0.06f;
        fx.poofColor = new Rgba(0.62f, 0.72f, 0.55f, 1f);
        obj.AddComponent<EnemyAnimator>();
        zombie.aura = ZombieModelBuilder.BuildAura(obj);
        zombie.effectMaterial = EnemyEffects.DefaultMaterial;
        HealthBar.Attach(obj, ZombieHeight + 0.45f);
        HeroModelBuilder.BuildBlobShadow(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Capsule of the boss: feet at the origin, a zombie's height times the figure's scale.</summary>
    public const float BossRadius = 0.95f;
    public const float BossHeight = ZombieHeight * BossModelBuilder.FigureScale;

    static SceneObject BuildBoss(BossDefinition definition)
    {
        var obj = new SceneObject("Boss");
        obj.SetActive(false);
        obj.AddComponent<NetworkObject>();
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = BossRadius;
        capsule.Height = BossHeight;
        capsule.Center = new Vector3(0f, BossHeight * 0.5f, 0f);
        capsule.Layer = CollisionLayers.Character;
        var health = obj.AddComponent<Health>();
        health.team = Team.Zombies;
        health.defaultMaxHealth = definition.baseHealth;
        // Only the server walks the boss; its agent is switched on at spawn.
        var agent = obj.AddComponent<NavAgent>();
        agent.Radius = BossRadius + 0.05f;
        agent.StoppingDistance = 1.2f;
        agent.Enabled = false;
        obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;

        var body = new SceneObject("Body", obj);
        var tinted = new List<MeshRenderer>();
        // The body falls when the boss dies; the rig under it is what the animation moves.
        var rig = new SceneObject("Rig", body);
        BossModelBuilder.Build(rig, tinted);
        var fx = obj.AddComponent<CharacterFx>();
        fx.rig = rig;
        // A giant's stride: longer steps, a heavier lean.
        fx.strideFrequency = 2.3f / BossModelBuilder.FigureScale;
        fx.leanDegrees = 6f;
        fx.poofColor = new Rgba(0.55f, 0.45f, 0.7f, 1f);
        HealthBar.Attach(obj, BossHeight + 0.6f);
        var shadow = HeroModelBuilder.BuildBlobShadow(obj);
        shadow.LocalScale = new Vector3(3.4f, 3.4f, 1f);
        obj.AddComponent<BossAnimator>();

        // The controller last, so its creation sees the renderers it tints.
        var boss = obj.AddComponent<BossController>();
        boss.definition = definition;
        boss.displayName = definition.displayName.Length > 0 ? definition.displayName : boss.displayName;
        boss.body = body;
        boss.tintRenderers = tinted.ToArray();
        boss.shieldVisual = BossModelBuilder.BuildShield(obj, 2.4f);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>A shield crystal: a fixed target on the zombies' side, as tall as a hero.</summary>
    static SceneObject BuildCrystal()
    {
        var obj = new SceneObject("Crystal");
        obj.SetActive(false);
        obj.AddComponent<NetworkObject>();
        var collider = obj.AddComponent<CapsuleCollider>();
        collider.Radius = 0.55f;
        collider.Height = 2.2f;
        collider.Center = new Vector3(0f, 1.1f, 0f);
        collider.Layer = CollisionLayers.Character;
        var health = obj.AddComponent<Health>();
        health.team = Team.Zombies;
        health.defaultMaxHealth = 65f;
        var crystal = obj.AddComponent<BossCrystal>();
        crystal.visual = BossModelBuilder.BuildCrystal(obj);
        HealthBar.Attach(obj, 2.7f);
        crystal.hitCollider = collider;
        obj.SetActive(true);
        return obj;
    }
}
