using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>The server's record of one connected remote client.</summary>
internal sealed class RemoteClient(ulong clientId, NetPeer peer)
{
    public readonly ulong ClientId = clientId;
    public readonly NetPeer Peer = peer;
    public readonly NetStatistics Statistics = new() { ClientId = clientId };

    /// <summary>Oversized messages so far; past a few the client is shown the door.</summary>
    public int Strikes;

    /// <summary>The parts of its too-long messages the transport has delivered so far.</summary>
    public readonly OversizeTally Oversize = new();

    /// <summary>The transform frames this client was sent and the one it last acknowledged.</summary>
    public readonly TransformFrameWriter Frames = new();
}
