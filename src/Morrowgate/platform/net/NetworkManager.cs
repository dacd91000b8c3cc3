using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The networking platform of one peer, on LiteNetLib and on the game thread: it polls the transport early in
/// the frame (execution order −200, before the session), runs the callbacks, and in the post-update pass sends
/// this frame's replicated values, transforms and clock pings, then flushes the socket at once.
/// Everything it knows (clients, spawned objects) belongs to this instance and its scene.
/// </summary>
[ExecutionOrder(-200)]
public sealed partial class NetworkManager : Component, INetEventListener
{
    public const ulong ServerClientId = 0;
    const int MaxReasonBytes = 200;

    /// <summary>How long an approved request holds its seat without the client answering the welcome.</summary>
    public const double PendingAnswerSeconds = 2.0;

    /// <summary>Longest message a client may send: nothing of ours comes near (a call's parameters are capped at 512).</summary>
    public const int MaxClientMessageBytes = 4096;

    /// <summary>Most fragments a client's message may have; more never reach the transport's reassembly.</summary>
    public const int MaxClientFragments = 8;

    /// <summary>Most fragments any message may have on this transport (the host's largest batch is far below).</summary>
    public const int MaxFragments = 64;

    /// <summary>Oversized messages a client may send before it is disconnected.</summary>
    public const int OversizeStrikes = 3;

    NetManager? m_Net;
    FaultInjectionLayer? m_FaultLayer;
    NetPeer? m_ServerPeer;
    readonly Dictionary<ulong, RemoteClient> m_Clients = new();
    readonly List<PendingClient> m_Pending = new();
    readonly List<RemoteClient> m_ClientList = new();
    readonly List<ulong> m_ConnectedIds = new();
    readonly NetStatistics m_ServerLink = new();
    readonly NetReader m_Reader = new();
    ulong m_NextClientId = 1;
    bool m_Welcomed;
    long m_StartTimestamp;

    public NetworkTransportConfig Transport { get; } = new();

    /// <summary>Bytes sent with this device's connection request (the host's own included).</summary>
    public byte[]? ConnectionPayload { get; set; }

    /// <summary>Decides on every connection request on the host, its own local client included; none approves all.</summary>
    public Action<ConnectionApprovalRequest, ConnectionApprovalResponse>? ConnectionApprovalCallback { get; set; }

    /// <summary>Template spawned for a client whose approval asks for a player object.</summary>
    public string? PlayerTemplate { get; set; }

    public event Action? OnServerStarted;

    /// <summary>On the server for every client (its own with id 0); on a client for its own connection.</summary>
    public event Action<ulong>? OnClientConnected;

    /// <summary>On the server for every client that leaves; on a client for its own connection when it ends.</summary>
    public event Action<ulong>? OnClientDisconnected;

    /// <summary>On the server: an approved request that never became a client (no answer in time, or the link failed).</summary>
    public event Action<ulong>? OnClientAbandoned;

    /// <summary>On the server: approved requests whose clients have not answered yet.</summary>
    public int PendingClientCount => m_Pending.Count;

    /// <summary>On a client: how its link to the host ended, or none while it lasts.</summary>
    public DisconnectKind LastDisconnect { get; private set; }

    /// <summary>Faults applied to received datagrams; off until enabled (tests under loss).</summary>
    public PacketFaults Faults { get; } = new();

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;
    public bool IsListening => m_Net != null;

    /// <summary>True on a client once the server has welcomed it (and always on the host).</summary>
    public bool IsConnectedClient { get; private set; }

    public ulong LocalClientId { get; private set; }

    /// <summary>The refusal or disconnection text the host sent, or none.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>On the server: every connected client, the host's own first.</summary>
    public IReadOnlyList<ulong> ConnectedClientIds => m_ConnectedIds;

    /// <summary>The port the transport is bound to (the host's listen port, a client's local port).</summary>
    public int LocalPort => m_Net?.LocalPort ?? 0;

    /// <summary>Callbacks or handlers that threw while handling a peer's message; the loop went on.</summary>
    public long HandlerFailures { get; private set; }

    /// <summary>Every message dropped on this peer, from any sender.</summary>
    public long MessagesDropped { get; private set; }

    // ---- starting and stopping ----

    /// <summary>Starts the server and the host's own client (id 0), which goes through approval like any other.</summary>
    public bool StartHost()
    {
        if (m_Net != null)
        {
            Log.Warning("network: already running");
            return false;
        }
        if (!TryParseIPv4(Transport.ListenAddress, out var listen))
        {
            Log.Warning($"network: invalid listen address '{Transport.ListenAddress}'");
            return false;
        }
        var net = CreateTransport();
        var listenV6 = PrepareHostTransport(net, listen);
        if (!net.Start(listen, listenV6, Transport.Port))
        {
            Log.Warning($"network: cannot listen on port {Transport.Port}");
            ReleaseTransport(net);
            return false;
        }
        m_Net = net;
        m_FaultLayer?.Attach(net.LocalPort);
        if (m_FaultLayer != null) m_FaultLayer.MaxInboundFragments = MaxClientFragments;
        IsServer = true;
        IsClient = true;
        IsConnectedClient = true;
        LocalClientId = ServerClientId;
        DisconnectReason = null;
        m_NextClientId = 1;
        m_Ids.Clear();
        m_StartTimestamp = GameTime.Timestamp();
        m_ServerTimeOffset = 0;
        ResetAdmission(true);
        Log.Info($"network: hosting on port {net.LocalPort}");

        Raise(OnServerStarted);
        var response = Approve(ServerClientId, ConnectionPayload ?? Array.Empty<byte>());
        if (!response.Approved)
        {
            Log.Warning($"network: the host's own client was refused ({response.Reason})");
            return true;
        }
        m_ConnectedIds.Add(ServerClientId);
        if (response.CreatePlayerObject) SpawnPlayerTemplate(ServerClientId);
        Raise(OnClientConnected, ServerClientId);
        return true;
    }

    /// <summary>Starts a client to the transport's address and port; false for a malformed IPv4 address.</summary>
    public bool StartClient()
    {
        if (m_Net != null)
        {
            Log.Warning("network: already running");
            return false;
        }
        if (!NetAddress.TryParseLiteral(Transport.Address, out var address)) return false;
        var net = CreateTransport();
        net.IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6;
        if (!net.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            ReleaseTransport(net);
            return false;
        }
        m_Net = net;
        m_FaultLayer?.Attach(net.LocalPort);
        IsClient = true;
        IsServer = false;
        IsConnectedClient = false;
        m_Welcomed = false;
        DisconnectReason = null;
        LastDisconnect = DisconnectKind.None;
        NeverReachedHost = false;
        LocalClientId = 0;
        m_StartTimestamp = GameTime.Timestamp();
        ResetClock();
        m_FrameReader.Clear();
        ResetAdmission(false);
        m_ServerPeer = net.Connect(new IPEndPoint(address, Transport.Port), (ConnectionPayload ?? Array.Empty<byte>()).AsSpan());
        net.TriggerUpdate();
        return true;
    }

    public bool StartClient(string address, ushort port)
    {
        Transport.Address = address;
        Transport.Port = port;
        return StartClient();
    }

    /// <summary>Stops networking: this frame's outgoing messages leave first, then every spawned object goes.</summary>
    public void Shutdown()
    {
        var net = m_Net;
        if (net == null) return;
        try
        {
            FlushOutgoing(true);
            DrainReliable(net);
            net.Stop(true);
        }
        catch (Exception e)
        {
            Log.Warning($"network: shutdown: {e.Message}");
        }
        Forget(net);
    }

    // After the transport stopped, however it stopped: nothing of the session is left.
    void Forget(NetManager net)
    {
        ReleaseTransport(net);
        m_Net = null;
        m_ServerPeer = null;
        DestroyAllSpawned();
        m_Clients.Clear();
        m_Pending.Clear();
        m_ClientList.Clear();
        m_ConnectedIds.Clear();
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;
        m_Welcomed = false;
    }

    /// <summary>Server: ends a client's connection, sending it a reason it reads as its disconnect reason.</summary>
    public void DisconnectClient(ulong clientId, string? reason = null)
    {
        if (!IsServer || !m_Clients.TryGetValue(clientId, out var client)) return;
        m_Net?.DisconnectPeer(client.Peer, EncodeReason(reason));
    }

    /// <summary>The last (and only) way into play for a client: it answered the welcome.</summary>
    void Seat(PendingClient pending)
    {
        m_Pending.Remove(pending);
        var peer = pending.Peer;
        var client = new RemoteClient(pending.ClientId, peer);
        peer.Tag = client;
        m_Clients[client.ClientId] = client;
        m_ClientList.Add(client);
        m_ConnectedIds.Add(client.ClientId);
        var seated = RentWriter();
        seated.WriteByte((byte)MessageKind.Seated);
        Send(peer, seated, DeliveryMethod.ReliableOrdered);
        ReturnWriter(seated);
        SendSnapshot(client);
        if (pending.CreatePlayerObject) SpawnPlayerTemplate(client.ClientId);
        Raise(OnClientConnected, client.ClientId);
    }

    /// <summary>Frees the seats of requests that were approved but never answered; they may try again.</summary>
    void ExpirePending()
    {
        if (m_Pending.Count == 0) return;
        double now = LocalTime;
        for (int i = m_Pending.Count - 1; i >= 0; i--)
        {
            var pending = m_Pending[i];
            if (now - pending.ApprovedAt < PendingAnswerSeconds) continue;
            Abandon(pending);
            // Nobody answered: no goodbye is sent or waited for; the transport forgets the peer once it is silent.
            m_Net?.DisconnectPeerForce(pending.Peer);
        }
    }

    void Abandon(PendingClient pending)
    {
        if (!m_Pending.Remove(pending)) return;
        if (pending.Peer.Tag == pending) pending.Peer.Tag = null;
        Raise(OnClientAbandoned, pending.ClientId);
    }

    /// <summary>Counts an oversized message against its sender; one that keeps at it is disconnected.</summary>
    void Strike(RemoteClient client)
    {
        CountDrop(client.Statistics, DropReason.Oversized);
        if (++client.Strikes == OversizeStrikes)
        {
            Log.Warning($"network: client {client.ClientId} keeps sending oversized messages; disconnecting it");
            m_Net?.DisconnectPeer(client.Peer);
        }
    }

    NetManager CreateTransport()
    {
        NetDebug.Logger = TransportLog.Instance;
        m_FaultLayer = new FaultInjectionLayer(Faults);
        var net = new NetManager(this, m_FaultLayer)
        {
            AutoRecycle = false,
            EnableStatistics = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            // Channel 0 carries everything; channel 1 the latest values alone (see ReplicateAsLatest).
            ChannelsCount = 2,
            DisconnectTimeout = Math.Max(500, Transport.DisconnectTimeoutMs),
            UpdateTime = 15,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(1, Transport.ConnectTimeoutMs / 250),
            // A hostile peer cannot make the transport hold a huge reassembly (the default allows 65535 fragments).
            MaxFragmentsCount = MaxFragments,
        };
        TransportPacketPool.Fill(net);
        return net;
    }

    void ReleaseTransport(NetManager net)
    {
        if (net.IsRunning) net.Stop(false);
        m_FaultLayer?.Close();
        m_FaultLayer = null;
    }

    static void DrainReliable(NetManager net)
    {
        // Give reliable messages of this frame a moment to be acknowledged before the socket closes.
        long deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            int pending = 0;
            foreach (var peer in net) pending += peer.GetPacketsCountInReliableQueue(0, true);
            if (pending == 0) return;
            net.TriggerUpdate();
            Thread.Sleep(1);
        }
    }

    /// <summary>Strict dotted IPv4: four decimal numbers 0–255, nothing else.</summary>
    public static bool TryParseIPv4(string? text, out IPAddress address) => NetAddress.TryParseIPv4Strict(text, out address);

    // ---- frame ----

    public override void OnUpdate() => Poll();

    public override void OnLateUpdate() => FlushOutgoing(false);

    /// <summary>Runs the transport's queued events on this thread (the scene calls it once a frame).</summary>
    public void Poll()
    {
        if (m_Net == null) return;
        m_FaultLayer?.Pump();
        m_Net?.PollEvents();
        if (!IsServer) return;
        ExpirePending();
    }

    public override void OnDestroy() => Shutdown();

    // ---- approval ----

    ConnectionApprovalResponse Approve(ulong clientId, byte[] payload)
    {
        var response = new ConnectionApprovalResponse();
        var callback = ConnectionApprovalCallback;
        if (callback == null) return response;
        try
        {
            callback(new ConnectionApprovalRequest(clientId, payload), response);
        }
        catch (Exception e)
        {
            HandlerFailures++;
            Log.Warning($"network: approval failed: {e}");
            response.Approved = false;
            response.Reason = null;
        }
        return response;
    }

    static byte[] EncodeReason(string? reason)
    {
        if (string.IsNullOrEmpty(reason)) return Array.Empty<byte>();
        var bytes = Encoding.UTF8.GetBytes(reason);
        return bytes.Length <= MaxReasonBytes ? bytes : bytes.AsSpan(0, MaxReasonBytes).ToArray();
    }

    static string? DecodeReason(NetPacketReader? data)
    {
        if (data == null || data.AvailableBytes <= 0) return null;
        int length = Math.Min(data.AvailableBytes, MaxReasonBytes);
        var text = Encoding.UTF8.GetString(data.RawData, data.Position, length);
        return text.Length == 0 ? null : text;
    }

    // ---- transport callbacks (all raised from PollEvents, on the game thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.RejectForce();
            return;
        }
        byte[] payload;
        try
        {
            var data = request.Data;
            // Whole (a request is one datagram): the challenge's answer is at its very end.
            int length = data.AvailableBytes;
            payload = length > 0 ? data.RawData.AsSpan(data.Position, length).ToArray() : Array.Empty<byte>();
        }
        catch (Exception)
        {
            payload = Array.Empty<byte>();
        }
        if (!Admit(request, ref payload)) return;
        ulong clientId = m_NextClientId++;
        var response = Approve(clientId, payload);
        if (!response.Approved)
        {
            // Said once, nothing kept to repeat it: a client that missed it asks again and hears it again.
            request.RejectForce(EncodeReason(response.Reason));
            return;
        }
        var peer = request.Accept();
        var pending = new PendingClient(clientId, response.CreatePlayerObject, peer, LocalTime);
        peer.Tag = pending;
        m_Pending.Add(pending);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!IsServer) return; // a client waits for the welcome
        if (peer.Tag is not PendingClient pending)
        {
            m_Net?.DisconnectPeerForce(peer);
            return;
        }
        // The transport counts the peer as connected as soon as it accepts; the game waits for its answer.
        SendWelcome(peer, pending.ClientId);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (IsServer)
        {
            if (peer.Tag is PendingClient pending)
            {
                Abandon(pending);
                return;
            }
            if (peer.Tag is not RemoteClient client) return;
            // Before its hero goes: the game may put the hero aside for the player's return.
            RaiseLeaving(client.ClientId, KindOf(info.Reason));
            m_Clients.Remove(client.ClientId);
            m_ClientList.Remove(client);
            m_ConnectedIds.Remove(client.ClientId);
            DespawnPlayerObjectOf(client.ClientId);
            Raise(OnClientDisconnected, client.ClientId);
            return;
        }
        if (peer != m_ServerPeer) return;
        if (AnswerChallenge(info)) return;
        DisconnectReason = DecodeReason(info.AdditionalData);
        NoteLinkEnded(info.Reason);
        Log.Info($"network: disconnected from the host ({info.Reason}{(DisconnectReason != null ? ": " + DisconnectReason : "")})");
        m_ServerPeer = null;
        IsConnectedClient = false;
        DestroyAllSpawned();
        Raise(OnClientDisconnected, LocalClientId);
        if (m_Net != null && !IsServer) Shutdown();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Debug($"network: socket error {socketError} with {endPoint}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            m_Reader.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
            if (IsServer)
            {
                if (peer.Tag is RemoteClient client)
                {
                    if (reader.AvailableBytes > MaxClientMessageBytes) Strike(client);
                    else if (IsOversizeNote(m_Reader)) ReceiveOversizeNote(client, m_Reader, method);
                    else ReceiveFromClient(client, m_Reader);
                }
                else if (peer.Tag is PendingClient pending)
                {
                    m_Reader.TryReadByte(out var kind);
                    if (kind == (byte)MessageKind.Hello && reader.AvailableBytes == 1) Seat(pending);
                    // A clock ping may overtake the answer on its own channel; anything else before it is dropped.
                    else if (kind != (byte)MessageKind.TimePing) MessagesDropped++;
                }
            }
            else if (peer == m_ServerPeer) ReceiveFromServer(m_Reader);
        }
        catch (Exception e)
        {
            // A fault in our own parsing must not stop the loop; the message simply did not happen.
            HandlerFailures++;
            Log.Warning($"network: message handling failed: {e}");
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        ReceiveUnconnected(remoteEndPoint, reader);

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // ---- statistics ----

    /// <summary>On the server: the link to that client; on a client: the link to the server (any id).</summary>
    public NetStatistics? GetStatistics(ulong clientId)
    {
        if (!IsServer) return m_ServerPeer != null || m_Welcomed ? m_ServerLink : null;
        return m_Clients.TryGetValue(clientId, out var client) ? client.Statistics : null;
    }

    void CountDrop(NetStatistics statistics, DropReason reason)
    {
        statistics.Count(reason);
        MessagesDropped++;
    }

    void Raise(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { HandlerFailures++; Log.Warning($"network: callback failed: {e}"); }
    }

    void Raise(Action<ulong>? handler, ulong clientId)
    {
        if (handler == null) return;
        try { handler(clientId); }
        catch (Exception e) { HandlerFailures++; Log.Warning($"network: callback failed: {e}"); }
    }
}
