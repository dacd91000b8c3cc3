using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Tests.Net;

/// <summary>
/// UDP datagrams on 127.0.0.1 that claim another sender's port, as anyone on a local network can forge them:
/// each IPv4 packet is written whole, header included, on a raw socket (which needs the right to open one).
/// </summary>
public sealed class SpoofedDatagrams : IDisposable
{
    const int IpHeader = 20;
    const int UdpHeader = 8;

    readonly Socket m_Socket;

    SpoofedDatagrams(Socket socket) => m_Socket = socket;

    /// <summary>A raw socket, or none with the reason this machine will not give one.</summary>
    public static SpoofedDatagrams? TryOpen(out string? problem)
    {
        try
        {
            // IPPROTO_RAW: the packet carries its own IPv4 header.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Raw);
            problem = null;
            return new SpoofedDatagrams(socket);
        }
        catch (SocketException e)
        {
            problem = $"no raw socket ({e.SocketErrorCode}: {e.Message})";
            return null;
        }
    }

    /// <summary>Sends the payload from 127.0.0.1:fromPort to 127.0.0.1:toPort.</summary>
    public void Send(int fromPort, int toPort, ReadOnlySpan<byte> payload)
    {
        var packet = new byte[IpHeader + UdpHeader + payload.Length];
        var loopback = IPAddress.Loopback.GetAddressBytes();
        packet[0] = 0x45; // version 4, five words of header
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), (ushort)packet.Length);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(6), 0x4000); // don't fragment
        packet[8] = 64;
        packet[9] = (byte)ProtocolType.Udp;
        loopback.CopyTo(packet, 12);
        loopback.CopyTo(packet, 16);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(10), Checksum(packet.AsSpan(0, IpHeader)));
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(IpHeader), (ushort)fromPort);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(IpHeader + 2), (ushort)toPort);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(IpHeader + 4), (ushort)(UdpHeader + payload.Length));
        // A zero UDP checksum means none was computed, which IPv4 allows.
        payload.CopyTo(packet.AsSpan(IpHeader + UdpHeader));
        m_Socket.SendTo(packet, new IPEndPoint(IPAddress.Loopback, 0));
    }

    static ushort Checksum(ReadOnlySpan<byte> header)
    {
        uint sum = 0;
        for (int i = 0; i < header.Length; i += 2) sum += BinaryPrimitives.ReadUInt16BigEndian(header.Slice(i));
        while (sum > 0xFFFF) sum = (sum & 0xFFFF) + (sum >> 16);
        return (ushort)~sum;
    }

    public void Dispose() => m_Socket.Dispose();
}
