using System.Numerics;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A wide volley of piercing projectiles fired through the hero's own attack (boons apply).</summary>
public sealed class BarrageAbility : AbilityDefinition
{
    /// <summary>The volley; its ammunition, reload and interval are not read for a super.</summary>
    public AttackDefinition volley = new()
    {
        damage = 35f,
        projectileRadius = 0.35f,
        projectileCount = 9,
        spreadAngle = 50f,
        range = 11f,
        projectileSpeed = 24f,
        pierce = true,
    };

    /// <summary>The muzzle point of the barrage: the same as the basic attack's.</summary>
    public static Vector3 Origin(Vector3 position, Vector3 direction) => position + Vector3.UnitY + direction * 0.5f;

    public override void Execute(HeroController caster, Vector3 direction) =>
        caster.SpawnProjectiles(Origin(caster.Position, direction), direction, volley, authoritative: true);

    public override void PlayFx(HeroController caster, Vector3 origin, Vector3 direction)
    {
        // The server's own volley is already flying; the others show a copy of it.
        if (caster.IsServer) return;
        caster.SpawnProjectiles(Origin(origin, direction), direction, volley, authoritative: false);
    }
}
