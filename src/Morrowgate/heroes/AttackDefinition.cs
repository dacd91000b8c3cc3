using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A volley of projectiles with ammunition: a hero's basic attack, or the barrage super's volley.</summary>
public sealed class AttackDefinition
{
    [ContentRange(0, 10000)]
    public float damage = 20f;

    /// <summary>Healing per projectile on allies it touches; at 0 projectiles pass through allies.</summary>
    [ContentRange(0, 10000)]
    public float allyHeal;

    /// <summary>Metres a projectile travels; also the auto-aim reach and the aim line.</summary>
    [ContentRange(0.5, 100)]
    public float range = 8f;

    [ContentRange(0.5, 200)]
    public float projectileSpeed = 18f;

    [ContentRange(0.01, 5)]
    public float projectileRadius = 0.25f;

    /// <summary>Projectiles per shot before boons (a shot never carries more than 24).</summary>
    [ContentRange(1, 24)]
    public int projectileCount = 1;

    /// <summary>Total angle in degrees of the fan a multi-projectile shot spreads over.</summary>
    [ContentRange(0, 360)]
    public float spreadAngle;

    public bool pierce;

    [ContentRange(1, 99)]
    public int maxAmmo = 3;

    /// <summary>Seconds to regain one shot.</summary>
    [ContentRange(0, 60)]
    public float reloadTime = 1.2f;

    /// <summary>Least seconds between two shots.</summary>
    [ContentRange(0, 60)]
    public float fireInterval = 0.35f;
}
