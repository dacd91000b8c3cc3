namespace Morrowgate.Boss;

/// <summary>
/// What the boss's brain is doing, one byte replicated to every peer so animation and the interface can follow
/// it: its first second, the chase, an attack (its warning included), the rest after it, a summoning, standing
/// behind its shield, and dead.
/// </summary>
public enum BossBrainState : byte
{
    Waiting = 0,
    Chasing = 1,
    Slamming = 2,
    Charging = 3,
    Resting = 4,
    Summoning = 5,
    Shielded = 6,
    Dead = 7,
}
