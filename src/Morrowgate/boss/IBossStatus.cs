using Morrowgate.Combat;

namespace Morrowgate.Boss;

/// <summary>
/// What the interface reads of the living boss on every peer: its health and name for the boss bar, and its
/// replicated shield state for the crystal instruction. The boss controller implements it.
/// </summary>
public interface IBossStatus
{
    Health? Health { get; }
    string DisplayName { get; }
    bool ShieldActive { get; }
    int CrystalsRequired { get; }
    int CrystalsBroken { get; }

    /// <summary>When the crystal window closes, in network server seconds.</summary>
    float CrystalWindowEnd { get; }

    /// <summary>How long the window stays open once the first crystal breaks, as the boss's record sets it.</summary>
    float CrystalWindowSeconds { get; }
}
