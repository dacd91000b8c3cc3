using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Heroes;

/// <summary>
/// A hero's super. The concrete abilities carry their own tuning; in content a super names its class in a
/// "type" field. <see cref="Execute"/> applies the rules on the server; <see cref="PlayFx"/> shows the super
/// on every peer.
/// </summary>
public abstract class AbilityDefinition
{
    /// <summary>Name of the super on the hero screen.</summary>
    public string displayName = "Super";

    public string? description;

    /// <summary>Colour of its ground rings.</summary>
    public Rgba fxColor = Rgba.White;

    // Shared by every radius query; one query's targets are gathered before any of them is acted on.
    static readonly Collider[] s_Overlap = new Collider[64];
    [ProcessWide("a scratch buffer, emptied before each use")]
    static readonly HashSet<Health> s_Visited = new(64);
    [ProcessWide("a scratch buffer, emptied before each use")]
    static readonly List<Health> s_Targets = new(64);

    /// <summary>Server: what the super does, cast by the hero along a horizontal unit direction.</summary>
    public abstract void Execute(HeroController caster, Vector3 direction);

    /// <summary>Every peer: how the super shows, from where the server cast it.</summary>
    public virtual void PlayFx(HeroController caster, Vector3 origin, Vector3 direction)
    {
    }

    /// <summary>
    /// Server: visits once each character of that team, living or dead, whose collider overlaps the sphere (at
    /// most 64 colliders are seen). The visitor decides what to do with the dead. A visit may run a radius query
    /// of its own: the targets of this one are gathered first.
    /// </summary>
    public static void ForEachInRadius<T>(Vector3 center, float radius, Team team, ref T visitor) where T : struct, IHealthVisitor
    {
        s_Visited.Clear();
        int start = s_Targets.Count;
        int count = PhysicsWorld.OverlapSphere(center, radius, s_Overlap);
        for (int i = 0; i < count; i++)
        {
            var health = HealthOf(s_Overlap[i]);
            s_Overlap[i] = null!;
            if (health == null || health.team != team || !s_Visited.Add(health)) continue;
            s_Targets.Add(health);
        }
        s_Visited.Clear();
        int end = s_Targets.Count;
        for (int i = start; i < end; i++)
        {
            var target = s_Targets[i];
            if (target.IsAlive) visitor.Visit(target);
        }
        s_Targets.RemoveRange(start, end - start);
    }

    /// <summary>The health of the touched object or of its nearest ancestor that has one; none for scenery.</summary>
    public static Health? HealthOf(Collider? collider)
    {
        for (var obj = collider?.SceneObject; obj != null; obj = obj.Parent)
        {
            var health = obj.GetComponent<Health>();
            if (health != null) return health;
        }
        return null;
    }
}
