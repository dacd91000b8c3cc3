using System.Collections.Concurrent;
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
/// It also guards the door: a fragment of a message longer than <see cref="MaxInboundFragments"/> is dropped
/// before the transport starts reassembling it, and its sender is reported once per message.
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
    const int FragmentIdOffset = 4;
    const int FragmentsTotalOffset = 8;
    const int FragmentedHeaderSize = 10;

    readonly PacketFaults m_Faults;
    readonly object m_Lock = new();
    readonly List<(long due, byte[] bytes)> m_Held = new();
    Random m_Random;
    Socket? m_Injector;
    IPEndPoint? m_InjectorEndPoint;
    int m_TargetPort;
    readonly ConcurrentQueue<IPEndPoint> m_Oversized = new();
    readonly HashSet<(IPEndPoint, ushort)> m_OversizedSeen = new();

    /// <summary>Most fragments a received message may have; set by the manager for its role.</summary>
    internal int MaxInboundFragments { get; set; } = int.MaxValue;

    /// <summary>Fragments dropped because their message was too long.</summary>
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
        if (IsOversizedFragment(endPoint, data, length))
        {
            length = 0;
            return;
        }
        if (!m_Faults.Enabled || endPoint.AddressFamily != AddressFamily.InterNetwork) return;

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

    bool IsOversizedFragment(IPEndPoint endPoint, byte[] data, int length)
    {
        byte header = data[0];
        if ((header & FragmentedFlag) == 0 || (header & PropertyMask) != ChanneledProperty || length < FragmentedHeaderSize) return false;
        int total = BitConverter.ToUInt16(data, FragmentsTotalOffset);
        if (total <= MaxInboundFragments) return false;
        ushort id = BitConverter.ToUInt16(data, FragmentIdOffset);
        lock (m_Lock)
        {
            OversizedFragments++;
            // One report per message, however many of its fragments arrive or are sent again.
            if (m_OversizedSeen.Count > 4096) m_OversizedSeen.Clear();
            if (!m_OversizedSeen.Add((new IPEndPoint(endPoint.Address, endPoint.Port), id))) return true;
        }
        m_Oversized.Enqueue(new IPEndPoint(endPoint.Address, endPoint.Port));
        return true;
    }

    /// <summary>Game thread: the next sender reported for an oversized message.</summary>
    internal bool TryTakeOversized(out IPEndPoint endPoint) => m_Oversized.TryDequeue(out endPoint!);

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
