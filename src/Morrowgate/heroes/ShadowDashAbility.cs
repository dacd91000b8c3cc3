using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A dash that cuts through zombies, stopped only by walls, with a moment of invulnerability.</summary>
public sealed class ShadowDashAbility : AbilityDefinition
{
    /// <summary>Metres.</summary>
    [ContentRange(0, 50)]
    public float distance = 7f;

    /// <summary>Metres across the swept lane.</summary>
    [ContentRange(0, 20)]
    public float width = 1.2f;

    [ContentRange(0, 100000)]
    public float damage = 70f;

    /// <summary>Seconds the move takes.</summary>
    [ContentRange(0, 5)]
    public float dashDuration = 0.18f;

    /// <summary>Seconds without taking damage.</summary>
    [ContentRange(0, 30)]
    public float invulnerability = 0.6f;

    /// <summary>A wall stops the dash this far short of it.</summary>
    const float WallClearance = 0.1f;

    const float ProbeRadius = 0.4f;

    static readonly RaycastHit[] s_Hits = new RaycastHit[32];
    [ProcessWide("a scratch buffer, emptied before each use")]
    static readonly HashSet<Health> s_Struck = new(32);

    /// <summary>
    /// Where a dash from start along the direction ends: its full distance on open ground, or 0.1 m short of the
    /// first wall in the way. Characters never shorten it.
    /// </summary>
    public Vector3 ComputeEnd(Vector3 start, Vector3 direction)
    {
        int count = PhysicsWorld.SphereCast(start + Vector3.UnitY, ProbeRadius, direction, distance, s_Hits);
        float max = distance;
        bool blocked = false;
        for (int i = 0; i < count; i++)
        {
            // Scenery touched at the very start does not shorten it either.
            if (HealthOf(s_Hits[i].Collider) == null && s_Hits[i].Distance > 0f && s_Hits[i].Distance < max)
            {
                max = s_Hits[i].Distance;
                blocked = true;
            }
            s_Hits[i].Collider = null!;
        }
        // The clearance keeps the hero off the wall; with nothing in the way the dash goes its whole length.
        return start + direction * (blocked ? MathF.Max(0f, max - WallClearance) : max);
    }

    public override void Execute(HeroController caster, Vector3 direction)
    {
        var start = caster.Position;
        var end = ComputeEnd(start, direction);
        caster.Health?.SetInvulnerable(invulnerability);

        float length = Vector3.Distance(start, end);
        int count = length > 0f ? PhysicsWorld.SphereCast(start + Vector3.UnitY, width * 0.5f, direction, length, s_Hits) : 0;
        s_Struck.Clear();
        for (int i = 0; i < count; i++)
        {
            var health = HealthOf(s_Hits[i].Collider);
            s_Hits[i].Collider = null!;
            if (health == null || health.team != Team.Zombies || !s_Struck.Add(health)) continue;
            health.ApplyDamage(damage, caster);
        }
        s_Struck.Clear();
        caster.DashOwnerRpc(end, dashDuration);
    }

    public override void PlayFx(HeroController caster, Vector3 origin, Vector3 direction)
    {
        FxPulse.Spawn(origin, 1.2f, fxColor, 0.35f);
        FxPulse.Spawn(ComputeEnd(origin, direction), 1.6f, fxColor, 0.35f);
    }
}
