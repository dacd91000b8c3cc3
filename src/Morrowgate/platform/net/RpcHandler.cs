namespace Morrowgate.Platform.Net;

/// <summary>
/// Body of a remote call. The reader holds the parameters (length-checked reads); the sender is the client id
/// of the peer that made the call (0 for the host). A handler that finds a bad value calls
/// <see cref="NetReader.Reject"/> so the call is counted as malformed.
/// </summary>
public delegate void RpcHandler(NetReader reader, ulong senderClientId);
