using System.Numerics;

namespace Morrowgate.Session;

/// <summary>
/// Host: the seat of a player whose link dropped, kept for its return: the token that claims it, and the hero
/// as it was (every replicated value, the server's own boon state, where it stood). A request with the token
/// takes it back; after the hold time it is gone.
/// </summary>
internal sealed class HeldSeat(byte[] token, int hero, string name, byte[] values, float healthBonus, int boonsByChance, Vector3 position, double heldAt)
{
    public readonly byte[] Token = token;
    public readonly int Hero = hero;
    public readonly string Name = name;
    public readonly byte[] Values = values;
    public readonly float HealthBonus = healthBonus;
    public readonly int BoonsByChance = boonsByChance;
    public readonly Vector3 Position = position;
    public double HeldAt = heldAt;

    /// <summary>The director's count of ended expeditions when the hero was put aside.</summary>
    public int Expedition;

    /// <summary>The client whose link fell silent, while the transport still counts that link as open; 0 once it ended.</summary>
    public ulong LinkClientId;

    /// <summary>The pending request that claimed the seat (it takes the seat when it answers); 0 while unclaimed.</summary>
    public ulong ClaimedBy;
}
