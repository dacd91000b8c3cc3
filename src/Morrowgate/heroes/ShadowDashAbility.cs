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
}
