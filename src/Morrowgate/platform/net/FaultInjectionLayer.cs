using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The transport's own loss simulation is compiled out of its release build, so faults are ours: this layer
/// sees every datagram the manager receives (on the transport's receive thread) and drops, corrupts,
/// duplicates or delays it. Duplicated and delayed datagrams are sent back to the manager's own port from a
/// loopback socket, wrapped with their true sender, and unwrapped here on arrival; <see cref="Pump"/> (game
/// thread, once a frame) releases the ones that are due.
/// It also guards the door without judging who sent what: a fragment of a message longer than
/// <see cref="MaxInboundFragments"/> never reaches the transport's reassembly. On a reliable channel it is cut
/// down to a short note of its place in its message (<see cref="MessageKind.OversizedPart"/>), which the
/// transport then checks like any packet of that peer (connection, sequence window) and acknowledges, so an
/// honest sender is never jammed; only notes it delivered count against the peer (a whole message of them is
/// one strike). Elsewhere it is dropped. Either way it is counted here, charged to nobody.
/// </summary>
internal sealed class FaultInjectionLayer : PacketLayerBase
{
    const uint Magic = 0x4D475246; // wrapped re-injection marker
    const int HeaderSize = 10;
    // The transport's header: property in the low five bits, the fragment flag in the top bit; a channeled
    // packet carries its fragment id, part and total after four bytes of its own header.
    const byte PropertyMask = 0x1F;
    const byte FragmentedFlag = 0x80;
    const byte ChanneledProperty = 1;
    // Reliable messages sent together, as the transport does when several wait.
    const byte ReliableMergedProperty = 2;
    const byte MergedProperty = 13;
    const int ChannelOffset = 3;
    const int FragmentIdOffset = 4;
    const int FragmentPartOffset = 6;
    const int FragmentsTotalOffset = 8;
    const int FragmentedHeaderSize = 10;
    // The delivery kinds within a channel id (its low two bits) that reassemble fragments.
    const int ChannelKinds = 4;
    const int ReliableUnorderedKind = 0;
    const int ReliableOrderedKind = 2;

    /// <summary>The note as a message: its kind, then the fragment's id, part and total.</summary>
    internal const int NoteMessageLength = 7;

    /// <summary>The note as a packet: a channeled header, then the message.</summary>
    const int NoteLength = ChannelOffset + 1 + NoteMessageLength;

    readonly PacketFaults m_Faults;
    readonly object m_Lock = new();
    readonly List<(long due, byte[] bytes)> m_Held = new();
    Random m_Random;
    Socket? m_Injector;
    IPEndPoint? m_InjectorEndPoint;
    int m_TargetPort;

    /// <summary>Most fragments a received message may have; set by the manager for its role.</summary>
    internal int MaxInboundFragments { get; set; } = int.MaxValue;

    /// <summary>Fragments of messages too long for this peer, cut down to a note or dropped, from whoever.</summary>
    internal long OversizedFragments;

    public FaultInjectionLayer(PacketFaults faults) : base(0)
    {
        m_Faults = faults;
        m_Random = new Random(faults.Seed);
    }

    internal void Attach(int localPort)
    {
        m_TargetPort = localPort;
        m_Random = new Random(m_Faults.Seed);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= 0) return;
        var injector = m_InjectorEndPoint;
        if (injector != null && endPoint.Port == injector.Port && endPoint.Address.Equals(injector.Address))
        {
            Unwrap(ref endPoint, ref data, ref length);
            return;
        }
        if (MaxInboundFragments < ushort.MaxValue) GuardFragments(data, ref length);
        if (length <= 0) return;
        if (!m_Faults.Enabled || endPoint.AddressFamily != AddressFamily.InterNetwork) return;
        if (m_Faults.HoldReliable && CarriesReliable(data, length))
        {
            m_Faults.Dropped++;
            length = 0;
            return;
        }

        lock (m_Lock)
        {
            if (Roll(m_Faults.DropChance))
            {
                m_Faults.Dropped++;
                length = 0;
                return;
            }
            if (Roll(m_Faults.CorruptChance))
            {
                m_Faults.Corrupted++;
                data[m_Random.Next(length)] ^= (byte)(1 << m_Random.Next(8));
            }
            if (Roll(m_Faults.DuplicateChance))
            {
                m_Faults.Duplicated++;
                Hold(endPoint, data, length, 0);
            }
            if (Roll(m_Faults.DelayChance))
            {
                m_Faults.Delayed++;
                float delay = m_Faults.MinDelaySeconds + (float)m_Random.NextDouble() * Math.Max(0f, m_Faults.MaxDelaySeconds - m_Faults.MinDelaySeconds);
                Hold(endPoint, data, length, delay);
                length = 0;
            }
        }
    }

    void GuardFragments(byte[] data, ref int length)
    {
        byte header = data[0];
        if ((header & PropertyMask) == MergedProperty)
        {
            GuardMerged(data, ref length);
            return;
        }
        int cut = Guard(data, 0, length);
        if (cut != length) length = cut;
    }

    // A merged datagram holds whole packets, each after its two-byte length; a fragment among them (the short
    // last part of a message) is judged like one on its own.
    void GuardMerged(byte[] data, ref int length)
    {
        int pos = 1;
        while (pos + 2 <= length)
        {
            int size = BitConverter.ToUInt16(data, pos);
            int start = pos + 2;
            if (size == 0 || start + size > length) return;
            int cut = Guard(data, start, size);
            if (cut == size)
            {
                pos = start + size;
                continue;
            }
            // Close the gap the note (or the dropped packet) left, and say its new length.
            int keep = cut > 0 ? start + cut : pos;
            Buffer.BlockCopy(data, start + size, data, keep, length - (start + size));
            length -= start + size - keep;
            if (cut > 0)
            {
                BitConverter.TryWriteBytes(data.AsSpan(pos, 2), (ushort)cut);
                pos = keep;
            }
        }
    }

    /// <summary>The packet's length once judged: unchanged, a note's, or 0 when it is dropped.</summary>
    int Guard(byte[] data, int offset, int length)
    {
        byte header = data[offset];
        if ((header & FragmentedFlag) == 0 || (header & PropertyMask) != ChanneledProperty || length < FragmentedHeaderSize) return length;
        ushort total = BitConverter.ToUInt16(data, offset + FragmentsTotalOffset);
        if (total <= MaxInboundFragments) return length;
        Interlocked.Increment(ref OversizedFragments);
        int kind = data[offset + ChannelOffset] % ChannelKinds;
        // A fragment that carries nothing is no part of any message (the sender always puts data in each).
        if ((kind != ReliableOrderedKind && kind != ReliableUnorderedKind) || length < NoteLength) return 0;
        ushort id = BitConverter.ToUInt16(data, offset + FragmentIdOffset);
        ushort part = BitConverter.ToUInt16(data, offset + FragmentPartOffset);
        // Same sequence and channel, no fragment flag: the note takes the fragment's place in the stream.
        data[offset] = (byte)(header & ~FragmentedFlag);
        var note = data.AsSpan(offset + ChannelOffset + 1, NoteMessageLength);
        note[0] = (byte)MessageKind.OversizedPart;
        BitConverter.TryWriteBytes(note.Slice(1, 2), id);
        BitConverter.TryWriteBytes(note.Slice(3, 2), part);
        BitConverter.TryWriteBytes(note.Slice(5, 2), total);
        return NoteLength;
    }

    static bool CarriesReliable(byte[] data, int length)
    {
        if ((data[0] & PropertyMask) != MergedProperty) return IsReliable(data, 0, length);
        for (int pos = 1; pos + 2 <= length;)
        {
            int size = BitConverter.ToUInt16(data, pos);
            if (size == 0 || pos + 2 + size > length) return false;
            if (IsReliable(data, pos + 2, size)) return true;
            pos += 2 + size;
        }
        return false;
    }

    static bool IsReliable(byte[] data, int offset, int length)
    {
        int property = data[offset] & PropertyMask;
        if (property == ReliableMergedProperty) return true;
        if (length <= ChannelOffset || property != ChanneledProperty) return false;
        int kind = data[offset + ChannelOffset] % ChannelKinds;
        return kind == ReliableOrderedKind || kind == ReliableUnorderedKind;
    }

    bool Roll(float chance) => chance > 0f && m_Random.NextDouble() < chance;

    void Hold(IPEndPoint from, byte[] data, int length, float delaySeconds)
    {
        var bytes = new byte[HeaderSize + length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), Magic);
        from.Address.TryWriteBytes(bytes.AsSpan(4, 4), out _);
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 2), (ushort)from.Port);
        Buffer.BlockCopy(data, 0, bytes, HeaderSize, length);
        m_Held.Add((Stopwatch.GetTimestamp() + (long)(delaySeconds * Stopwatch.Frequency), bytes));
    }

    static void Unwrap(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= HeaderSize || BitConverter.ToUInt32(data, 0) != Magic)
        {
            length = 0;
            return;
        }
        endPoint = new IPEndPoint(new IPAddress(data.AsSpan(4, 4)), BitConverter.ToUInt16(data, 8));
        int payload = length - HeaderSize;
        var copy = new byte[payload];
        Buffer.BlockCopy(data, HeaderSize, copy, 0, payload);
        data = copy;
        length = payload;
    }

    /// <summary>Sends the held datagrams that are due back into the manager.</summary>
    internal void Pump()
    {
        if (m_TargetPort == 0) return;
        lock (m_Lock)
        {
            if (m_Held.Count == 0) return;
            EnsureInjector();
            long now = Stopwatch.GetTimestamp();
            var target = new IPEndPoint(IPAddress.Loopback, m_TargetPort);
            // In the order they were held, so a steady delay does not also reorder them.
            int kept = 0;
            for (int i = 0; i < m_Held.Count; i++)
            {
                if (m_Held[i].due > now)
                {
                    m_Held[kept++] = m_Held[i];
                    continue;
                }
                try { m_Injector!.SendTo(m_Held[i].bytes, target); }
                catch (SocketException) { }
            }
            m_Held.RemoveRange(kept, m_Held.Count - kept);
        }
    }

    void EnsureInjector()
    {
        if (m_Injector != null) return;
        m_Injector = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        m_Injector.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_InjectorEndPoint = (IPEndPoint)m_Injector.LocalEndPoint!;
    }

    internal void Close()
    {
        lock (m_Lock)
        {
            m_Held.Clear();
            m_Injector?.Dispose();
            m_Injector = null;
            m_InjectorEndPoint = null;
            m_TargetPort = 0;
        }
    }
}
