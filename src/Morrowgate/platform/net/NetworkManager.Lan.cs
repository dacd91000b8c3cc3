using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

// What players meet around the link: a host that answers the local network's "who hosts here?", the silence of a
// host or a client measured, a client that leaves without a word, and the moment a client's link ends on the host.
public sealed partial class NetworkManager
{
    /// <summary>Answers to discovery requests a host sends in one second at most; the rest go unanswered.</summary>
    public const int MaxDiscoveryAnswersPerSecond = 20;

    long m_AnswerWindowStart;
    int m_AnswersInWindow;

    /// <summary>
    /// Host: builds the answer to a discovery request (the bytes that came, without the transport's header), or
    /// none to stay silent. Answers never hold more bytes than their request, so the host cannot be used to
    /// multiply someone else's traffic.
    /// </summary>
    public Func<ReadOnlySpan<byte>, byte[]?>? DiscoveryAnswer { get; set; }

    /// <summary>Host: discovery requests answered, and unconnected datagrams left unanswered (malformed, too many, too small).</summary>
    public long DiscoveryAnswered { get; private set; }
    public long DiscoveryIgnored { get; private set; }

    /// <summary>On a client: the last join never reached a host (no answer at all, as opposed to a link that ended).</summary>
    public bool NeverReachedHost { get; private set; }

    /// <summary>On the server: a client's link is ending, before its player object goes; with how it ended.</summary>
    public event Action<ulong, DisconnectKind>? OnClientLeaving;

    /// <summary>On a client: seconds since anything at all came from the host (the transport's pings too); 0 when not linked.</summary>
    public double SecondsSinceHostHeard => IsConnectedClient && !IsServer && m_ServerPeer is { } peer ? peer.TimeSinceLastPacket / 1000.0 : 0;

    /// <summary>On the server: seconds since anything came from that connected client; none for an unknown client.</summary>
    public double? SecondsSinceHeard(ulong clientId) =>
        IsServer && m_Clients.TryGetValue(clientId, out var client) ? client.Peer.TimeSinceLastPacket / 1000.0 : null;

    static DisconnectKind KindOf(LiteNetLib.DisconnectReason reason) => reason switch
    {
        LiteNetLib.DisconnectReason.RemoteConnectionClose or LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectKind.Closed,
        LiteNetLib.DisconnectReason.ConnectionRejected => DisconnectKind.Refused,
        LiteNetLib.DisconnectReason.Timeout or LiteNetLib.DisconnectReason.ConnectionFailed => DisconnectKind.TimedOut,
        _ => DisconnectKind.Other,
    };

    void NoteLinkEnded(LiteNetLib.DisconnectReason reason)
    {
        LastDisconnect = KindOf(reason);
        NeverReachedHost = reason == LiteNetLib.DisconnectReason.ConnectionFailed;
    }

    /// <summary>
    /// The host's transport answers discovery (unconnected messages and the local network's broadcasts) and, where it
    /// listens everywhere or on loopback only, takes IPv6 joins too; returns the IPv6 address to bind.
    /// </summary>
    static IPAddress PrepareHostTransport(NetManager net, IPAddress listen)
    {
        net.UnconnectedMessagesEnabled = true;
        net.BroadcastReceiveEnabled = true;
        bool any = listen.Equals(IPAddress.Any);
        bool loopback = IPAddress.IsLoopback(listen);
        net.IPv6Enabled = any || loopback;
        return loopback ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
    }

    void ReceiveUnconnected(IPEndPoint from, NetPacketReader reader)
    {
        try
        {
            var answer = DiscoveryAnswer;
            var net = m_Net;
            if (!IsServer || answer == null || net == null)
            {
                DiscoveryIgnored++;
                return;
            }
            var request = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            byte[]? reply;
            try
            {
                reply = answer(request);
            }
            catch (Exception e)
            {
                HandlerFailures++;
                Log.Warning($"network: discovery answer failed: {e.Message}");
                reply = null;
            }
            if (reply == null || reply.Length == 0 || reply.Length > request.Length || !TakeAnswerBudget())
            {
                DiscoveryIgnored++;
                return;
            }
            net.SendUnconnectedMessage(reply, from);
            DiscoveryAnswered++;
        }
        finally
        {
            reader.Recycle();
        }
    }

    bool TakeAnswerBudget()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - m_AnswerWindowStart >= Stopwatch.Frequency)
        {
            m_AnswerWindowStart = now;
            m_AnswersInWindow = 0;
        }
        return ++m_AnswersInWindow <= MaxDiscoveryAnswersPerSecond;
    }

    void RaiseLeaving(ulong clientId, DisconnectKind kind)
    {
        var handler = OnClientLeaving;
        if (handler == null) return;
        try { handler(clientId, kind); }
        catch (Exception e) { HandlerFailures++; Log.Warning($"network: callback failed: {e}"); }
    }

    /// <summary>
    /// Ends this device's link without a word, as a device that lost its network or its process would: nothing
    /// more is sent, every spawned object goes here, and the host finds out only by the silence.
    /// </summary>
    public void Drop()
    {
        var net = m_Net;
        if (net == null) return;
        try
        {
            net.Stop(false);
        }
        catch (Exception e)
        {
            Log.Warning($"network: drop: {e.Message}");
        }
        if (!IsServer) LastDisconnect = DisconnectKind.TimedOut;
        Forget(net);
    }

    /// <summary>Whether a socket error means the other end has no one listening on that port.</summary>
    internal static bool IsRefusal(SocketError error) => error is SocketError.ConnectionRefused or SocketError.ConnectionReset;
}
