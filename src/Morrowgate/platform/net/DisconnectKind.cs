namespace Morrowgate.Platform.Net;

/// <summary>How a client's link to its host ended: said goodbye, was refused, or fell silent.</summary>
public enum DisconnectKind : byte
{
    None,
    Closed,
    Refused,
    TimedOut,
    Other,
}
