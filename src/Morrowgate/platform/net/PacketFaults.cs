namespace Morrowgate.Platform.Net;

/// <summary>
/// Faults applied to the datagrams a manager receives, below the transport's reliability, so tests can play
/// under loss. Chances are between 0 and 1; a delayed datagram arrives between the two delays later.
/// </summary>
public sealed class PacketFaults
{
    public bool Enabled { get; set; }
    public float DropChance { get; set; }
    public float DuplicateChance { get; set; }
    public float DelayChance { get; set; }
    public float MinDelaySeconds { get; set; } = 0.02f;
    public float MaxDelaySeconds { get; set; } = 0.08f;
    public float CorruptChance { get; set; }
    public int Seed { get; set; } = 1;

    /// <summary>
    /// While set, every datagram with a reliable message in it is dropped (the sender resends it), so a peer's
    /// ordered stream falls behind while its unreliable traffic goes on arriving.
    /// </summary>
    public bool HoldReliable { get; set; }

    public long Dropped { get; internal set; }
    public long Duplicated { get; internal set; }
    public long Delayed { get; internal set; }
    public long Corrupted { get; internal set; }
}
