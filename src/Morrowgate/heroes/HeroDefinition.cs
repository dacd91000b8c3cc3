using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A selectable hero: looks, health, speed, basic attack and super. Shared and read-only at run time.</summary>
public sealed class HeroDefinition
{
    /// <summary>Shown on the card, above the hero and in the waiting room.</summary>
    [ContentNotEmpty]
    public string displayName = "Hero";

    /// <summary>Shown on the card only.</summary>
    public HeroRole role = HeroRole.Tank;

    public string? description;

    /// <summary>Tint of the hero's body and of every projectile it fires.</summary>
    public Rgba color = Rgba.White;

    [ContentRange(0.25, 4)]
    public float bodyScale = 1f;

    [ContentRange(1, 100000)]
    public float maxHealth = 100f;

    /// <summary>Metres per second at full stick.</summary>
    [ContentRange(0, 50)]
    public float moveSpeed = 5f;

    public AttackDefinition attack = new();

    /// <summary>The super ability; with none the super cannot be used.</summary>
    public AbilityDefinition? super;

    /// <summary>Damage dealt plus healing done that fills the super; 0 means it never charges.</summary>
    [ContentRange(0, 1000000)]
    public float superChargeAmount = 150f;
}
