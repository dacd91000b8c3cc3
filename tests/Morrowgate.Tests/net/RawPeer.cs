using System.Net;
using LiteNetLib;
using Morrowgate.Platform.Net;

namespace Morrowgate.Tests.Net;

/// <summary>
/// A bare LiteNetLib peer that speaks our transport but none of our rules (unless told to say hello). Like any
/// client it answers the host's connection challenge, so it gets as far as a request of ours would.
/// </summary>
public sealed class RawPeer : IDisposable
{
    public const byte Hello = 10;

    public readonly EventBasedNetListener Listener = new();
    public readonly NetManager Net;
    public NetPeer? Server;
    public bool Disconnected;

    /// <summary>The text the host gave with its refusal or goodbye, if any.</summary>
    public string? Reason;
    IPEndPoint? m_Host;
    byte[] m_Payload = Array.Empty<byte>();
    int m_Answered;

    public RawPeer()
    {
        Net = new NetManager(Listener) { IPv6Enabled = false, AutoRecycle = true };
        Listener.PeerConnectedEvent += peer => Server = peer;
        Listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (AnsweredChallenge(info)) return;
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
                Reason = System.Text.Encoding.UTF8.GetString(data.RawData, data.Position, data.AvailableBytes);
            Disconnected = true;
        };
    }

    /// <summary>A raw peer that has asked the host at that port for a seat.</summary>
    public static RawPeer Connecting(int port, byte hero = 0) => Connecting(port, new[] { hero });

    /// <summary>A raw peer that has asked for a seat with that payload.</summary>
    public static RawPeer Connecting(int port, byte[] payload)
    {
        var raw = new RawPeer();
        // A port from outside the system's range for port 0: once this peer vanishes, no peer of a test running beside
        // it can be given its port and answer the host in its stead.
        raw.Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, TestPorts.Free());
        raw.Connect(port, payload);
        return raw;
    }

    /// <summary>Vanishes without a word, as a peer whose network or process died.</summary>
    public void Vanish() => Net.Stop(false);

    /// <summary>Asks the host at that port for a seat with that payload.</summary>
    public void Connect(int port, byte[] payload)
    {
        m_Host = new IPEndPoint(IPAddress.Loopback, port);
        m_Payload = payload;
        m_Answered = 0;
        Net.Connect(m_Host, payload);
    }

    bool AnsweredChallenge(DisconnectInfo info)
    {
        if (m_Host == null || info.Reason != DisconnectReason.ConnectionRejected || info.AdditionalData == null || m_Answered >= 3) return false;
        var data = info.AdditionalData;
        if (!ConnectChallenge.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var token)) return false;
        m_Answered++;
        Net.Connect(m_Host, ConnectChallenge.Answer(m_Payload, token));
        return true;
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
