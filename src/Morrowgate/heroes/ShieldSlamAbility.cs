using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A slam that hurts, pushes back and taunts the zombies around while the caster hardens.</summary>
public sealed class ShieldSlamAbility : AbilityDefinition
{
    /// <summary>Metres; zombies within 2.5 times this are taunted.</summary>
    [ContentRange(0, 50)]
    public float radius = 4.5f;

    [ContentRange(0, 100000)]
    public float damage = 40f;

    /// <summary>Metres zombies are pushed.</summary>
    [ContentRange(0, 50)]
    public float knockback = 3f;

    /// <summary>Share of damage the caster still takes while hardened.</summary>
    [ContentRange(0, 1)]
    public float damageTakenMultiplier = 0.4f;

    /// <summary>Seconds of hardening and taunt.</summary>
    [ContentRange(0, 60)]
    public float duration = 5f;
}
