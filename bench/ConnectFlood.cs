using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Bench;

/// <summary>
/// A flood of well-formed connection requests at a host on 127.0.0.1, each the first datagram a client of the
/// transport sends (with a one-byte hero payload), from many sockets of this machine so each request seems to
/// come from a client of its own, at a steady rate on a thread of its own. The flood never listens to the
/// answers. Shared by the flood test and the flood benchmark.
/// </summary>
public sealed class ConnectFlood : IDisposable
{
    // The transport's connection request: its kind (6), protocol id, connection time, peer id, the size of
    // the target's socket address and the address itself, then the payload.
    const byte ConnectRequest = 6;
    const int ProtocolId = 13;
    const int AddressSize = 16;
    const int HeaderSize = 18;

    readonly Socket[] m_Sockets;
    readonly byte[] m_Request;
    readonly IPEndPoint m_Target;
    Thread? m_Thread;
    volatile bool m_Stop;
    long m_Sent;

    /// <summary>Requests sent so far.</summary>
    public long Sent => Interlocked.Read(ref m_Sent);

    /// <summary>Opens that many sockets on 127.0.0.1 (each a different sender) aimed at the port.</summary>
    public ConnectFlood(int port, int senders)
    {
        m_Target = new IPEndPoint(IPAddress.Loopback, port);
        m_Sockets = new Socket[senders];
        for (int i = 0; i < senders; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            m_Sockets[i] = socket;
        }
        m_Request = new byte[HeaderSize + AddressSize + 1];
        m_Request[0] = ConnectRequest;
        BinaryPrimitives.WriteInt32LittleEndian(m_Request.AsSpan(1), ProtocolId);
        m_Request[HeaderSize - 1] = AddressSize;
        // sockaddr_in of the target: family, port (network order), address, padding.
        BinaryPrimitives.WriteUInt16LittleEndian(m_Request.AsSpan(HeaderSize), (ushort)AddressFamily.InterNetwork);
        BinaryPrimitives.WriteUInt16BigEndian(m_Request.AsSpan(HeaderSize + 2), (ushort)port);
        IPAddress.Loopback.GetAddressBytes().CopyTo(m_Request, HeaderSize + 4);
        m_Request[^1] = 0; // hero 0
    }

    /// <summary>Starts sending that many requests a second until <see cref="Stop"/>, or for that long.</summary>
    public void Start(int perSecond, double seconds = double.PositiveInfinity)
    {
        m_Stop = false;
        m_Thread = new Thread(() => Run(perSecond, seconds)) { IsBackground = true, Name = "connect flood" };
        m_Thread.Start();
    }

    void Run(int perSecond, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var request = (byte[])m_Request.Clone();
        long time = DateTime.UtcNow.Ticks;
        int next = 0;
        long sent = 0;
        while (!m_Stop && clock.Elapsed.TotalSeconds < seconds)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * perSecond);
            for (; sent < due && !m_Stop; sent++)
            {
                // A new connection each time: its own connection time and peer id.
                BinaryPrimitives.WriteInt64LittleEndian(request.AsSpan(5), ++time);
                BinaryPrimitives.WriteInt32LittleEndian(request.AsSpan(13), (int)(sent & 0x7FFFFFFF));
                try { m_Sockets[next].SendTo(request, m_Target); }
                catch (SocketException) { }
                next = (next + 1) % m_Sockets.Length;
                Interlocked.Increment(ref m_Sent);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops sending and waits for the thread.</summary>
    public void Stop()
    {
        m_Stop = true;
        m_Thread?.Join();
        m_Thread = null;
    }

    public void Dispose()
    {
        Stop();
        foreach (var socket in m_Sockets) socket?.Dispose();
    }
}
