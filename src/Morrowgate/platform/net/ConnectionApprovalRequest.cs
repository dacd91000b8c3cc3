namespace Morrowgate.Platform.Net;

/// <summary>What the host knows about a connecting client when it decides: its id and its payload bytes.</summary>
public sealed class ConnectionApprovalRequest(ulong clientId, byte[] payload)
{
    public ulong ClientId { get; } = clientId;

    /// <summary>The bytes the client sent with its request; empty when it sent none.</summary>
    public byte[] Payload { get; } = payload;
}
