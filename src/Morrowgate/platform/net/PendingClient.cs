using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// An approved request that the client has not answered yet: it holds its seat only until it says hello or
/// until <see cref="NetworkManager.PendingAnswerSeconds"/> pass.
/// </summary>
internal sealed class PendingClient(ulong clientId, bool createPlayerObject, NetPeer peer, double approvedAt)
{
    public readonly ulong ClientId = clientId;
    public readonly bool CreatePlayerObject = createPlayerObject;
    public readonly NetPeer Peer = peer;
    public readonly double ApprovedAt = approvedAt;
}
