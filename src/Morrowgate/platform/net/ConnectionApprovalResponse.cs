namespace Morrowgate.Platform.Net;

/// <summary>The host's answer to a connection request.</summary>
public sealed class ConnectionApprovalResponse
{
    public bool Approved { get; set; } = true;

    /// <summary>Sent to a refused client, which reads it as its disconnect reason.</summary>
    public string? Reason { get; set; }

    /// <summary>When set, the manager spawns its player template for the client; the game spawns its own heroes.</summary>
    public bool CreatePlayerObject { get; set; }
}
