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

    /// <summary>The text the host sent with its refusal or its goodbye, if any.</summary>
    public string? Reason;

    public RawPeer()
    {
        Net = new NetManager(Listener) { IPv6Enabled = false, AutoRecycle = true };
        Listener.PeerConnectedEvent += peer => Server = peer;
        Listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = true;
            if (info.AdditionalData is { AvailableBytes: > 0 } data) Reason = System.Text.Encoding.UTF8.GetString(data.GetRemainingBytes());
        };
    }

    /// <summary>A raw peer that has asked the host at that port for a seat.</summary>
    public static RawPeer Connecting(int port, byte hero = 0) => Connecting(port, new[] { hero });

    /// <summary>A raw peer that has asked for a seat with that payload.</summary>
    public static RawPeer Connecting(int port, byte[] payload)
    {
        var raw = new RawPeer();
        raw.Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        raw.Net.Connect(new IPEndPoint(IPAddress.Loopback, port), payload);
        return raw;
    }

    /// <summary>Vanishes without a word, as a peer whose network or process died.</summary>
    public void Vanish() => Net.Stop(false);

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
