namespace Morrowgate.Platform.Net;

/// <summary>Where a remote call runs.</summary>
public enum RpcDestination : byte
{
    /// <summary>The server (on the host: the host itself).</summary>
    Server = 0,
    /// <summary>The device of the object's owner.</summary>
    Owner = 1,
    /// <summary>Every peer, the host included.</summary>
    Everyone = 2,
    /// <summary>Every client but the host.</summary>
    ClientsExceptHost = 3,
}
