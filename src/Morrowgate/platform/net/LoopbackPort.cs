using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Platform.Net;

/// <summary>A UDP port that is free on 127.0.0.1 right now, for tools and tests that start several peers on one machine.</summary>
public static class LoopbackPort
{
    public static ushort Free()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
