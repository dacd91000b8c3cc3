using LiteNetLib;

namespace Morrowgate.Platform.Net;

public sealed partial class NetworkManager
{
    const int MessageKinds = 16;
    readonly long[] m_PayloadSent = new long[MessageKinds];
    readonly long[] m_MessagesSent = new long[MessageKinds];

    void Send(NetPeer peer, NetWriter writer, DeliveryMethod method, byte channel = 0)
    {
        Tally(writer);
        peer.Send(writer.Buffer, 0, writer.Length, channel, method);
    }

    void Tally(NetWriter writer)
    {
        if (writer.Length == 0) return;
        int kind = writer.Buffer[0] & (MessageKinds - 1);
        m_PayloadSent[kind] += writer.Length;
        m_MessagesSent[kind]++;
    }

    /// <summary>
    /// Bytes of our own messages this peer has handed to the transport, summed over every peer it sent to, by
    /// message kind (the transport's headers, acknowledgements and resends come on top): what the host benchmark
    /// splits a client's bandwidth by.
    /// </summary>
    internal long PayloadSent(MessageKind kind) => m_PayloadSent[(int)kind & (MessageKinds - 1)];

    internal long MessagesSent(MessageKind kind) => m_MessagesSent[(int)kind & (MessageKinds - 1)];
}
