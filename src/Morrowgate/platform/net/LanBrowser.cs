using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Finds the hosts of the local network with the transport's own means: about once a second it broadcasts a
/// request to the game's port (and sends it to a few addresses by unicast, such as this machine), and keeps
/// each answer as long as its host keeps answering. It runs on its own socket, connects to no one, and is
/// polled on the game thread. What the bytes mean is the game's business.
/// </summary>
public sealed class LanBrowser : IDisposable
{
    /// <summary>How often the request goes out.</summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>An answer not heard again for this long is gone (its host left or stopped answering).</summary>
    public const double ForgetSeconds = 2.5;

    /// <summary>Hosts kept at most; a flood of answers cannot grow the list beyond.</summary>
    public const int MaxHosts = 32;

    readonly Listener m_Listener;
    readonly Dictionary<IPEndPoint, LanAnswer> m_Answers = new();
    readonly List<LanAnswer> m_Sorted = new();
    readonly List<IPEndPoint> m_Gone = new();
    readonly long m_Origin = Stopwatch.GetTimestamp();
    NetManager? m_Net;
    double m_NextRequest;
    bool m_SortedStale;

    public LanBrowser() => m_Listener = new Listener(this);

    /// <summary>The request sent; its length bounds what a host may answer.</summary>
    public byte[] Request { get; set; } = Array.Empty<byte>();

    /// <summary>The port the broadcast goes to (the game's port); 0 sends no broadcast.</summary>
    public int BroadcastPort { get; set; }

    /// <summary>Hosts asked by unicast as well (this machine's own game on another port, a known address).</summary>
    public List<IPEndPoint> Targets { get; } = new();

    /// <summary>Decides which answers are answers at all; none takes every one.</summary>
    public Func<ReadOnlySpan<byte>, bool>? Accepts { get; set; }

    /// <summary>Raised on the game thread when a host appears, changes its answer or is gone.</summary>
    public event Action? Changed;

    /// <summary>Grows by one at every change, for readers that compare instead of subscribing.</summary>
    public int Version { get; private set; }

    public bool IsRunning => m_Net != null;

    /// <summary>Answers that came but were refused or did not fit.</summary>
    public long Ignored { get; private set; }

    double Now => (Stopwatch.GetTimestamp() - m_Origin) / (double)Stopwatch.Frequency;

    /// <summary>The hosts heard lately, in the order they were first heard.</summary>
    public IReadOnlyList<LanAnswer> Answers
    {
        get
        {
            if (m_SortedStale)
            {
                m_SortedStale = false;
                m_Sorted.Clear();
                m_Sorted.AddRange(m_Answers.Values);
                m_Sorted.Sort(static (a, b) => a.FirstHeard.CompareTo(b.FirstHeard));
            }
            return m_Sorted;
        }
    }

    /// <summary>Opens the browser's own socket on any free port; false when the system refuses one.</summary>
    public bool Start(IPAddress? bindTo = null)
    {
        if (m_Net != null) return true;
        NetDebug.Logger = TransportLog.Instance;
        var net = new NetManager(m_Listener)
        {
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            AutoRecycle = false,
            UpdateTime = 50,
        };
        if (!net.Start(bindTo ?? IPAddress.Any, IPAddress.IPv6Any, 0)) return false;
        m_Net = net;
        m_NextRequest = 0;
        return true;
    }

    /// <summary>Game thread, once a frame: takes the answers that came, asks again when due, forgets the silent.</summary>
    public void Poll()
    {
        var net = m_Net;
        if (net == null) return;
        net.PollEvents();
        double now = Now;
        if (now >= m_NextRequest)
        {
            m_NextRequest = now + RefreshSeconds;
            Ask(net);
        }
        foreach (var (from, answer) in m_Answers)
            if (now - answer.LastHeard > ForgetSeconds) m_Gone.Add(from);
        if (m_Gone.Count == 0) return;
        foreach (var from in m_Gone) m_Answers.Remove(from);
        m_Gone.Clear();
        Change();
    }

    void Ask(NetManager net)
    {
        if (Request.Length == 0) return;
        if (BroadcastPort > 0) net.SendBroadcast(Request, BroadcastPort);
        foreach (var target in Targets) net.SendUnconnectedMessage(Request, target);
    }

    void Receive(IPEndPoint from, NetPacketReader reader)
    {
        try
        {
            var bytes = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            if (from.AddressFamily != AddressFamily.InterNetwork && from.AddressFamily != AddressFamily.InterNetworkV6
                || bytes.Length == 0 || bytes.Length > Request.Length || (Accepts != null && !Accepts(bytes)))
            {
                Ignored++;
                return;
            }
            var key = new IPEndPoint(from.Address, from.Port);
            double now = Now;
            if (m_Answers.TryGetValue(key, out var known))
            {
                bool same = bytes.SequenceEqual(known.Bytes);
                m_Answers[key] = known with { Bytes = same ? known.Bytes : bytes.ToArray(), LastHeard = now };
                if (!same) Change();
                return;
            }
            if (m_Answers.Count >= MaxHosts)
            {
                Ignored++;
                return;
            }
            m_Answers[key] = new LanAnswer(key, bytes.ToArray(), now, now);
            Change();
        }
        finally
        {
            reader.Recycle();
        }
    }

    void Change()
    {
        m_SortedStale = true;
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Closes the socket and forgets every host.</summary>
    public void Stop()
    {
        var net = m_Net;
        m_Net = null;
        net?.Stop(false);
        if (m_Answers.Count == 0) return;
        m_Answers.Clear();
        Change();
    }

    public void Dispose() => Stop();

    sealed class Listener(LanBrowser browser) : INetEventListener
    {
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            browser.Receive(remoteEndPoint, reader);

        // The browser connects to no one; anything else that arrives is not for it.
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) => reader.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
