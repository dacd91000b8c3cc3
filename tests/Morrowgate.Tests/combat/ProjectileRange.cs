using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Presentation;
using Morrowgate.Tests.Heroes;

namespace Morrowgate.Tests.Combat;

/// <summary>
/// A shooting range on a host in the middle of a wave: the game's hero and projectile templates on a wide floor,
/// one shooter standing well off the lanes, and helpers for zombie-like targets and walls. Every spark asked
/// for is recorded.
/// </summary>
public sealed class ProjectileRange : IDisposable
{
    public readonly HeroHost Host = new();
    public readonly HeroController Shooter;
    public readonly List<(Vector3 Point, Rgba Color)> Sparks = new();

    /// <summary>Height of the lanes: a hero's muzzle height, well clear of the floor.</summary>
    public const float LaneHeight = 1f;

    public ProjectileRange()
    {
        FxHook.Requested += OnFx;
        Shooter = Host.SpawnHero(new Vector3(0f, 0f, -30f));
        Host.Frames(1);
    }

    void OnFx(FxKind kind, Vector3 position, Quaternion rotation, Rgba color, float scale)
    {
        if (kind == FxKind.Spark) Sparks.Add((position, color));
    }

    public static AttackDefinition Attack(float damage = 10f, float speed = 18f, float range = 30f, float radius = 0.25f,
        float allyHeal = 0f, bool pierce = false) =>
        new() { damage = damage, projectileSpeed = speed, range = range, projectileRadius = radius, allyHeal = allyHeal, pierce = pierce };

    public Projectile Fire(Vector3 origin, Vector3 direction, AttackDefinition attack, bool authoritative = true)
    {
        var projectile = Projectile.Acquire(Host.Config.projectilePrefab)!;
        projectile.Launch(origin, direction, attack, Shooter, authoritative, HeroHost.Red);
        return projectile;
    }

    /// <summary>A zombie-like target: a character capsule with zombie-team health, off the network (so its rules act here).</summary>
    public static Health Zombie(Vector3 feet, float max = 100f, float radius = 0.4f)
    {
        var obj = new SceneObject("Zombie");
        obj.SetActive(false);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Layer = CollisionLayers.Character;
        var health = obj.AddComponent<Health>();
        health.team = Team.Zombies;
        obj.SetActive(true);
        obj.Position = feet;
        health.SetMaxHealth(max, true);
        return health;
    }

    public static BoxCollider Wall(Vector3 center, Vector3 size)
    {
        var obj = new SceneObject("Wall") { LocalPosition = center };
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Layer = CollisionLayers.World;
        return box;
    }

    /// <summary>Runs frames until the projectile is back in the pool; the frames it took.</summary>
    public int FlyOut(Projectile projectile, int maxFrames = 600)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Host.Frames(1);
            if (!projectile.InUse) return frame;
        }
        throw new TimeoutException("the projectile never came back to the pool");
    }

    public void Dispose()
    {
        FxHook.Requested -= OnFx;
        Host.Dispose();
    }
}
