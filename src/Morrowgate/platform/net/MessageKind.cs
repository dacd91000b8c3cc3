namespace Morrowgate.Platform.Net;

/// <summary>First byte of every message of ours.</summary>
internal enum MessageKind : byte
{
    Welcome = 1,
    Spawn = 2,
    Despawn = 3,
    Variables = 4,
    RpcCall = 5,
    RpcRelay = 6,
    Transforms = 7,
    TimePing = 8,
    TimePong = 9,
    /// <summary>A client's answer to the welcome: only then does it hold a seat and get its objects.</summary>
    Hello = 10,
    /// <summary>The host took the client's answer: it is in play (its objects follow).</summary>
    Seated = 11,
    /// <summary>The current values of behaviours replicated as latest values, on their own sequenced channel.</summary>
    LatestVariables = 12,
    /// <summary>
    /// Never sent by a peer of ours: the host's door puts it in place of a fragment of a client's message that
    /// is too long (its id, part and total follow), so the transport judges and acknowledges it as that peer's.
    /// </summary>
    OversizedPart = 13,
    /// <summary>The server's transforms for one client, as changes against the frame it last acknowledged (<see cref="TransformFrameCodec"/>).</summary>
    TransformFrame = 14,
    /// <summary>A client's word that a whole transform frame arrived: the server may build on it.</summary>
    TransformAck = 15,
}
