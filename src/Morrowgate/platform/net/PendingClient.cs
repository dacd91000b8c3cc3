namespace Morrowgate.Platform.Net;

/// <summary>What the server remembers of an approved request until the connection completes.</summary>
internal sealed record PendingClient(ulong ClientId, bool CreatePlayerObject);
