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
/// </summary>
internal sealed class FaultInjectionLayer : PacketLayerBase
{
    const uint Magic = 0x4D475246; // wrapped re-injection marker
    const int HeaderSize = 10;

    readonly PacketFaults m_Faults;
    readonly object m_Lock = new();
    readonly List<(long due, byte[] bytes)> m_Held = new();
    Random m_Random;
    Socket? m_Injector;
    IPEndPoint? m_InjectorEndPoint;
    int m_TargetPort;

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
            for (int i = m_Held.Count - 1; i >= 0; i--)
            {
                if (m_Held[i].due > now) continue;
                try { m_Injector!.SendTo(m_Held[i].bytes, target); }
                catch (SocketException) { }
                m_Held.RemoveAt(i);
            }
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
