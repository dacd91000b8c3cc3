using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Boss;

/// <summary>The boss's tuning: health and its scaling, slam, charge, summons, enrage and crystal shield.</summary>
public sealed class BossDefinition
{
    public string displayName = "Brutus le Roi Zombie";

    /// <summary>Maximum health for one player.</summary>
    [ContentRange(1, 10000000)]
    public float baseHealth = 1500f;

    /// <summary>Added health fraction per player beyond the first.</summary>
    [ContentRange(0, 10)]
    public float healthPerExtraPlayer = 0.6f;

    /// <summary>Added health fraction per boss index.</summary>
    [ContentRange(0, 10)]
    public float healthGrowthPerBoss = 0.4f;

    [ContentRange(0, 50)]
    public float moveSpeed = 2.2f;

    [ContentRange(0, 60)]
    public float chaseTimeMin = 1.2f;

    [ContentRange(0, 60), ContentAtLeast(nameof(chaseTimeMin))]
    public float chaseTimeMax = 2.6f;

    [ContentRange(0, 60)]
    public float pauseAfterAttack = 0.9f;

    [ContentRange(0.1, 50)]
    public float slamRadius = 5f;

    [ContentRange(0, 30)]
    public float slamTelegraph = 1f;

    [ContentRange(0, 10000)]
    public float slamDamage = 45f;

    [ContentRange(0, 50)]
    public float slamKnockback = 4f;

    [ContentRange(0, 30)]
    public float chargeTelegraph = 0.8f;

    [ContentRange(0.1, 200)]
    public float chargeSpeed = 16f;

    [ContentRange(0, 100)]
    public float chargeMaxLength = 16f;

    [ContentRange(0, 50)]
    public float chargeWidth = 2.8f;

    [ContentRange(0, 10000)]
    public float chargeDamage = 55f;

    [ContentRange(0, 50)]
    public float chargeKnockback = 3.5f;

    [ContentRange(0, 60)]
    public float chargeRecovery = 1.2f;

    /// <summary>Health fractions that each trigger one summon, in order.</summary>
    [ContentRange(0, 1), ContentLength(0, 10)]
    public float[] summonThresholds = [0.66f, 0.33f];

    [ContentRange(0, 50)]
    public int summonMin = 4;

    [ContentRange(0, 50), ContentAtLeast(nameof(summonMin))]
    public int summonMax = 6;

    [ContentRange(0, 50)]
    public float summonRadius = 4.5f;

    /// <summary>Health fraction at or under which the boss is enraged.</summary>
    [ContentRange(0, 1)]
    public float enrageThreshold = 0.3f;

    [ContentRange(0.1, 10)]
    public float enrageSpeedMultiplier = 1.5f;

    [ContentRange(0.05, 10)]
    public float enrageTelegraphMultiplier = 0.65f;

    public Rgba enrageTint = new(1f, 0.25f, 0.2f, 1f);

    [ContentRange(0, 60)]
    public float deathDespawnDelay = 2.5f;

    /// <summary>Health fraction at which the crystal shield rises.</summary>
    [ContentRange(0, 1)]
    public float shieldThreshold = 0.66f;

    [ContentRange(1, 1000000)]
    public float crystalHealth = 65f;

    [ContentRange(0, 60)]
    public float crystalWindowSeconds = 3f;
}
