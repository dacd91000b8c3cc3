using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Enemies;

/// <summary>One kind of zombie: health, speed, reach, cooldown and the ability it uses.</summary>
public sealed class EnemyDefinition
{
    /// <summary>Bookkeeping only; two kinds of one file may not give the same one.</summary>
    [ContentNotEmpty]
    public string id = "rodeur";

    /// <summary>Bookkeeping only.</summary>
    public string displayName = "Rôdeur";

    [ContentRange(1, 1000000)]
    public float maxHealth = 60f;

    /// <summary>Metres per second.</summary>
    [ContentRange(0, 50)]
    public float speed = 3.2f;

    /// <summary>Damage per hero hit by the kind's attack.</summary>
    [ContentRange(0, 10000)]
    public float damage = 12f;

    /// <summary>Horizontal metres to the target at or under which an attack may begin.</summary>
    [ContentRange(0, 50)]
    public float range = 1.6f;

    /// <summary>Bookkeeping only: zombies are drawn from their ability's figure, so a file may not set it.</summary>
    [ContentRefused("is never read by the game (a zombie's look comes from its ability's figure); remove it")]
    public Rgba fallbackColor = new(0.5f, 0.75f, 0.3f, 1f);

    public EnemyAbilityKind ability = EnemyAbilityKind.Melee;

    /// <summary>Seconds from one attack's start to the next; for revivers also the wait before the first.</summary>
    [ContentRange(0, 60)]
    public float cooldown = 1f;

    /// <summary>Seconds of warning before the effect.</summary>
    [ContentRange(0, 30)]
    public float telegraphSeconds = 0.4f;

    /// <summary>Metres of the warning disc and of the effect.</summary>
    [ContentRange(0, 50)]
    public float radius = 1.8f;

    /// <summary>Seconds of flight of a leap or a lobbed shot.</summary>
    [ContentRange(0, 30)]
    public float travelSeconds = 0.5f;

    /// <summary>Seconds a damage zone lasts.</summary>
    [ContentRange(0, 60)]
    public float zoneSeconds = 4f;

    [ContentRange(0, 10000)]
    public float zoneDamagePerSecond = 8f;

    /// <summary>Metres heroes are pushed out of a slam.</summary>
    [ContentRange(0, 50)]
    public float knockback = 3f;

    /// <summary>A single hit of at least this much breaks a revive.</summary>
    [ContentRange(0, 1000000)]
    public float interruptDamage = 20f;

    /// <summary>Metres to the farthest corpse a reviver can raise.</summary>
    [ContentRange(0, 200)]
    public float corpseRange = 8f;

    /// <summary>Bookkeeping only: the game builds its figures itself and loads no art, so a file may not set it.</summary>
    [ContentRefused("is never read by the game (it builds every figure itself and loads no art from a folder); remove it")]
    public string modelFolder = "";
}
