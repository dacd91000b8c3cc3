using System.Net;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The door of the host. A request first gets a challenge (<see cref="ConnectChallenge"/>) and is looked at
/// only when it comes back with the answer, so nobody who cannot hear the host makes it hold anything; then at
/// most <see cref="MaxPendingPerAddress"/> answered requests of one address, and <see cref="MaxPending"/> in
/// all, wait for their clients' hello (when all are taken, an address waiting with fewer takes the oldest place
/// of the one waiting with most); the rest are refused at once, without a peer kept to repeat the refusal. A
/// request that lapses is dropped without the closing handshake.
/// </summary>
public sealed partial class NetworkManager
{
    /// <summary>Approved requests of one address waiting for their client's hello (a machine runs four games at most).</summary>
    public const int MaxPendingPerAddress = 4;

    /// <summary>Approved requests waiting for their client's hello, from everyone.</summary>
    public const int MaxPending = 16;

    /// <summary>The most of a request's payload the approval sees.</summary>
    public const int MaxPayloadBytes = 256;

    /// <summary>Challenges one client answers before it gives up (a host that keeps changing its key).</summary>
    const int MaxChallengesAnswered = 3;

    ConnectChallenge m_Challenge = new();
    int m_ChallengesAnswered;

    /// <summary>The refusal a requester gets while the door is full; the game sets its own words.</summary>
    public string BusyReason { get; set; } = "Hôte occupé : réessayez dans un instant";

    /// <summary>Server: requests answered with a challenge (nothing kept for them).</summary>
    public long ChallengesSent { get; private set; }

    /// <summary>Server: answered requests refused because too many were already waiting.</summary>
    public long BusyRefusals { get; private set; }

    /// <summary>
    /// Server: whether a request may be looked at. Without the challenge's answer it gets the challenge;
    /// past the bounds it is refused; either way at once and with nothing kept. The answer is taken off the
    /// payload, which is then the session's own.
    /// </summary>
    bool Admit(ConnectionRequest request, ref byte[] payload)
    {
        var from = request.RemoteEndPoint;
        double now = LocalTime;
        if (!m_Challenge.TryVerify(from, now, payload, out int ownLength))
        {
            ChallengesSent++;
            request.RejectForce(m_Challenge.Challenge(from, now));
            return false;
        }
        payload = payload.AsSpan(0, Math.Min(ownLength, MaxPayloadBytes)).ToArray();
        int sameAddress = CountPending(from.Address);
        if (sameAddress < MaxPendingPerAddress && (m_Pending.Count < MaxPending || MakeRoomFor(sameAddress)))
            return true;
        BusyRefusals++;
        request.RejectForce(EncodeReason(BusyReason));
        return false;
    }

    int CountPending(IPAddress address)
    {
        int count = 0;
        for (int i = 0; i < m_Pending.Count; i++)
            if (m_Pending[i].Peer.Address.Equals(address)) count++;
        return count;
    }

    /// <summary>
    /// The door is full: an address that waits with fewer requests than another may take the place of that
    /// other's oldest, so a few busy addresses cannot shut everyone else out.
    /// </summary>
    bool MakeRoomFor(int alreadyWaiting)
    {
        PendingClient? oldest = null;
        int most = 0;
        for (int i = 0; i < m_Pending.Count; i++)
        {
            int count = CountPending(m_Pending[i].Peer.Address);
            if (count > most || (count == most && oldest != null && m_Pending[i].ApprovedAt < oldest.ApprovedAt))
            {
                most = count;
                oldest = m_Pending[i];
            }
        }
        if (oldest == null || most <= alreadyWaiting + 1) return false;
        Abandon(oldest);
        m_Net?.DisconnectPeerForce(oldest.Peer);
        return true;
    }

    /// <summary>
    /// Client: a refusal that is the host's challenge is answered at once with the same request and the
    /// token; true when it was one (the link is not over).
    /// </summary>
    bool AnswerChallenge(DisconnectInfo info)
    {
        if (info.Reason != LiteNetLib.DisconnectReason.ConnectionRejected || info.AdditionalData == null) return false;
        var data = info.AdditionalData;
        if (!ConnectChallenge.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var token)) return false;
        if (m_ChallengesAnswered >= MaxChallengesAnswered || m_Net == null || !NetAddress.TryParseLiteral(Transport.Address, out var address)) return false;
        m_ChallengesAnswered++;
        m_ServerPeer = m_Net.Connect(new IPEndPoint(address, Transport.Port), ConnectChallenge.Answer(ConnectionPayload ?? Array.Empty<byte>(), token).AsSpan());
        m_Net.TriggerUpdate();
        return m_ServerPeer != null;
    }

    void ResetAdmission(bool hosting)
    {
        if (hosting) m_Challenge = new ConnectChallenge();
        m_ChallengesAnswered = 0;
    }

    /// <summary>
    /// Server: fragments of messages longer than a client may send, from any sender (forged ones included),
    /// stopped at the door before the transport reassembles anything; charged to nobody by themselves.
    /// </summary>
    public long OversizedFragments => m_FaultLayer != null ? Interlocked.Read(ref m_FaultLayer.OversizedFragments) : 0;

    static bool IsOversizeNote(NetReader reader) =>
        reader.Remaining == FaultInjectionLayer.NoteMessageLength && reader.RemainingSpan[0] == (byte)MessageKind.OversizedPart;

    /// <summary>
    /// A note of the door for one part of a client's too-long message, delivered by the transport as that
    /// client's: once every part has come, the message is one strike against it.
    /// </summary>
    void ReceiveOversizeNote(RemoteClient client, NetReader reader, DeliveryMethod method)
    {
        var note = reader.RemainingSpan;
        ushort id = BitConverter.ToUInt16(note.Slice(1, 2));
        ushort total = BitConverter.ToUInt16(note.Slice(5, 2));
        if (method is not (DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)) return;
        if (client.Oversize.Add(id, total)) Strike(client);
    }

    /// <summary>The transport's peer objects in any state (connecting, connected, closing): what the door holds.</summary>
    public int TransportPeerCount
    {
        get
        {
            if (m_Net == null) return 0;
            int count = 0;
            foreach (var _ in m_Net) count++;
            return count;
        }
    }
}
