namespace Morrowgate.Platform.Net;

/// <summary>The UDP transport's settings: where a client connects, and where the host listens.</summary>
public sealed class NetworkTransportConfig
{
    public const ushort DefaultPort = 7777;

    /// <summary>The host's IPv4 address, for a client.</summary>
    public string Address { get; set; } = "127.0.0.1";

    public ushort Port { get; set; } = DefaultPort;

    /// <summary>The local IPv4 address the host binds to; "0.0.0.0" listens on every interface.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>How long a client keeps asking a silent host before it reports the connection lost.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>Silence after which a connected peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public void SetConnectionData(string address, ushort port, string listenAddress = "0.0.0.0")
    {
        Address = address;
        Port = port;
        ListenAddress = listenAddress;
    }
}
