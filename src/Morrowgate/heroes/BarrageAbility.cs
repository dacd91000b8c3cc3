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
}
