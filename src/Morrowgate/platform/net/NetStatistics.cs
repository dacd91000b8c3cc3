namespace Morrowgate.Platform.Net;

/// <summary>
/// Link figures for one peer, refreshed once a second by the manager: what the benchmarks read and what a
/// network overlay would show.
/// </summary>
public sealed class NetStatistics
{
    internal long LastBytesSent;
    internal long LastBytesReceived;
    internal long LastPacketsSent;
    internal long LastPacketsLost;

    public ulong ClientId { get; internal set; }

    /// <summary>Round-trip time in milliseconds, as the transport measures it.</summary>
    public int RoundTripMs { get; internal set; }

    public float BytesSentPerSecond { get; internal set; }
    public float BytesReceivedPerSecond { get; internal set; }
    public long BytesSent { get; internal set; }
    public long BytesReceived { get; internal set; }

    /// <summary>Packets the transport had to resend or saw missing.</summary>
    public long PacketsLost { get; internal set; }

    public long PacketsSent { get; internal set; }

    /// <summary>Share of the packets sent over the last refresh that were lost, 0 to 100.</summary>
    public float LossPercent { get; internal set; }

    /// <summary>Messages from this peer dropped for any reason below.</summary>
    public long MessagesDropped => MalformedDropped + UnknownDropped + UnauthorizedDropped + OversizedDropped + ImplausibleDropped;

    /// <summary>Too short, bad values, or a handler that rejected or failed on them.</summary>
    public long MalformedDropped { get; internal set; }

    /// <summary>Unknown message kind, object, component or message id.</summary>
    public long UnknownDropped { get; internal set; }

    /// <summary>A call without permission, or for an object the peer does not own.</summary>
    public long UnauthorizedDropped { get; internal set; }

    /// <summary>Messages (or fragmented messages) larger than anything the game sends.</summary>
    public long OversizedDropped { get; internal set; }

    /// <summary>Transform samples stamped far from the server's clock, outside the area, or too fast.</summary>
    public long ImplausibleDropped { get; internal set; }

    internal void Count(DropReason reason)
    {
        switch (reason)
        {
            case DropReason.Implausible: ImplausibleDropped++; break;
            case DropReason.Oversized: OversizedDropped++; break;
            case DropReason.Malformed: MalformedDropped++; break;
            case DropReason.Unknown: UnknownDropped++; break;
            default: UnauthorizedDropped++; break;
        }
    }
}
