using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A ring that heals living allies and raises fallen ones, the caster included.</summary>
public sealed class HealPulseAbility : AbilityDefinition
{
    /// <summary>Metres.</summary>
    [ContentRange(0, 50)]
    public float radius = 6f;

    /// <summary>Share of each living ally's maximum health restored.</summary>
    [ContentRange(0, 1)]
    public float healFractionOfMax = 0.6f;

    /// <summary>Share of its maximum health a fallen ally comes back with.</summary>
    [ContentRange(0, 1)]
    public float reviveFraction = 0.5f;
}
