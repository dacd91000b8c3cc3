using System.Net;
using LiteNetLib;

namespace Morrowgate.Tests.Net;

/// <summary>A bare LiteNetLib peer that speaks our transport but none of our rules (unless told to say hello).</summary>
public sealed class RawPeer : IDisposable
{
    public const byte Hello = 10;

    public readonly EventBasedNetListener Listener = new();
    public readonly NetManager Net;
    public NetPeer? Server;
    public bool Disconnected;

    public RawPeer()
    {
        Net = new NetManager(Listener) { IPv6Enabled = false, AutoRecycle = true };
        Listener.PeerConnectedEvent += peer => Server = peer;
        Listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
    }

    /// <summary>A raw peer that has asked the host at that port for a seat.</summary>
    public static RawPeer Connecting(int port, byte hero = 0)
    {
        var raw = new RawPeer();
        raw.Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        raw.Net.Connect(new IPEndPoint(IPAddress.Loopback, port), new[] { hero });
        return raw;
    }

    public void Pump()
    {
        Net.PollEvents();
        Net.TriggerUpdate();
    }

    /// <summary>The answer to the welcome that a client of ours sends; without it the peer never gets a seat.</summary>
    public void SayHello() => Send(new[] { Hello });

    public void Send(byte[] message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        Server!.Send(message, method);
        Net.TriggerUpdate();
    }

    public void Dispose() => Net.Stop();
}
