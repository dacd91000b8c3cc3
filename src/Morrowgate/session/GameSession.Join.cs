using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Settings;

namespace Morrowgate.Session;

// Client: joining a typed address (IPv4, IPv6, a host name, with or without ":port"), the second status line
// that says why a join never got in, the link's state as the player sees it, and coming back by itself after
// its link dropped, with the token its host gave it.
public sealed partial class GameSession
{
    public const string StatusReconnecting = "Reconnexion…";

    /// <summary>A join no host answered: after the Parts' "Déconnecté de l'hôte", where it was tried.</summary>
    public const string DetailNoHost = "Aucun hôte n'a répondu à {0}.";

    /// <summary>The same, when that machine said its port is closed.</summary>
    public const string DetailPortClosed = "Aucun hôte n'a répondu à {0} : ce port est fermé sur cette machine.";

    public const string DetailNoSuchName = "Aucune machine ne répond au nom « {0} ».";
    public const string DetailGaveUp = "L'hôte ne répond plus depuis {0} s.";

    /// <summary>A host silent this long is shown as not answering (the world frozen) before the link is given up.</summary>
    public const double HostSilentSeconds = 1.5;

    /// <summary>How long a client whose link dropped tries to come back by itself.</summary>
    public const double ReconnectSeconds = DefaultSeatHoldSeconds;

    /// <summary>The second status line, under <see cref="StatusChanged"/>'s: empty unless a join failed in a way worth telling.</summary>
    public event Action<string>? StatusDetailChanged;

    /// <summary>Raised on a client when its host gives it the token of its seat.</summary>
    public event Action<byte[]>? SeatTokenChanged;

    public string StatusDetail { get; private set; } = "";

    /// <summary>The companion slot this device plays as (a bot the host started); 0 for a player.</summary>
    public byte CompanionSlot { get; set; }

    /// <summary>
    /// The token of this device's seat on its host, given when its hero spawned; a client started again after a
    /// crash may be handed it (tools, tests) to come back to its hero.
    /// </summary>
    public byte[]? SeatToken
    {
        get => m_SeatToken;
        set => m_SeatToken = value is { Length: JoinPayload.TokenBytes } ? value : null;
    }

    byte[]? m_SeatToken;
    string m_JoinTyped = "";
    string m_LinkAddress = "";
    ushort m_LinkPort;
    bool m_Reconnecting;
    double m_ReconnectUntil;
    double m_TokenRetryUntil;
    double m_NextAttempt;
    int m_Attempts;
    Task<IPAddress[]>? m_Resolving;
    string m_ResolvingName = "";
    Task<bool>? m_Probe;
    string m_ProbedAt = "";

    /// <summary>What a player should know of its link now.</summary>
    public LinkState Link
    {
        get
        {
            if (m_Reconnecting) return LinkState.Reconnecting;
            var manager = networkManager;
            if (manager is not { IsConnectedClient: true, IsServer: false }) return LinkState.None;
            return manager.SecondsSinceHostHeard >= HostSilentSeconds ? LinkState.HostSilent : LinkState.Connected;
        }
    }

    /// <summary>Real seconds left of the time this client keeps trying to come back; 0 when it is not.</summary>
    public double ReconnectSecondsLeft => m_Reconnecting ? Math.Max(0, m_ReconnectUntil - GameTime.RealTime) : 0;

    /// <summary>Times this client started again towards its host since its link dropped.</summary>
    public int ReconnectAttempts => m_Attempts;

    void BeginJoin(string typed)
    {
        StopReconnecting();
        m_Resolving = null;
        m_Probe = null;
        SetDetail("");
        m_JoinTyped = typed;
        // A client started again with its token may ask before its host has noticed the old link went quiet.
        m_TokenRetryUntil = GameTime.RealTime + DefaultHoldAfterSilentSeconds + 2.5;
        if (!NetAddress.TryParse(typed, out var address, out var problem))
        {
            Log.Info($"session: '{typed}' is not an address ({problem})");
            RaiseStatus(StatusInvalidAddress);
            return;
        }
        ushort port = address.Port ?? HostPort;
        if (address.Literal is { } literal)
        {
            StartLink(literal, port);
            return;
        }
        // A name is looked up off the game thread; the join goes on when the answer comes.
        m_ResolvingName = address.Host;
        m_LinkPort = port;
        m_Resolving = Dns.GetHostAddressesAsync(address.Host);
        RaiseStatus(StatusConnecting);
    }

    void StartLink(IPAddress address, ushort port, bool announced = false)
    {
        m_LinkAddress = address.ToString();
        m_LinkPort = port;
        PrepareConnection(m_LinkAddress, port);
        bool started = networkManager != null && networkManager.StartClient();
        // A name looked up first already said "Connexion…".
        if (!(started && announced)) RaiseStatus(started ? StatusConnecting : StatusInvalidAddress);
    }

    /// <summary>Where the last join went, as "address:port" ("[v6]:port").</summary>
    string LinkText => new NetAddress(m_LinkAddress, m_LinkPort).ToString();

    void OnOwnConnection()
    {
        bool back = m_Reconnecting;
        m_Reconnecting = false;
        m_Attempts = 0;
        SetDetail("");
        if (!back && m_JoinTyped.Length > 0) JoinMemory.Remember(m_JoinTyped);
        if (back) Log.Info("session: back with the host after the link dropped");
        SetInGame(true, StatusConnected);
    }

    void OnOwnLinkEnded(string? reason, DisconnectKind kind, bool neverReached)
    {
        bool told = !string.IsNullOrEmpty(reason);
        double now = GameTime.RealTime;
        // Refused while holding a token: the host may not have put the old link's hero aside yet. Early on (or while
        // coming back), that is worth another try.
        bool seatBusy = told && (reason == ReasonInProgress || reason == ReasonHeroInPlay) && m_SeatToken != null;
        bool early = seatBusy && now < m_TokenRetryUntil;
        if (m_Reconnecting)
        {
            // One more attempt that did not get through; the host's refusal ends the wait, silence does not.
            if ((!told || seatBusy) && now < m_ReconnectUntil)
            {
                m_NextAttempt = now + (seatBusy ? 0.5 : 0.25);
                return;
            }
            m_Reconnecting = false;
            SetInGame(false, told ? reason! : StatusHostLost);
            if (!told) SetDetail(string.Format(CultureInfo.InvariantCulture, DetailGaveUp, (int)ReconnectSeconds));
            return;
        }
        // The link fell silent in the middle of a match: try to come back to the seat the host is holding.
        if (!told && kind == DisconnectKind.TimedOut && InGame && m_SeatToken != null && !neverReached)
        {
            m_Reconnecting = true;
            m_Attempts = 0;
            m_ReconnectUntil = GameTime.RealTime + ReconnectSeconds;
            m_NextAttempt = GameTime.RealTime;
            Log.Info("session: the link to the host dropped; trying to come back");
            RaiseStatus(StatusReconnecting);
            return;
        }
        if (early)
        {
            m_Reconnecting = true;
            m_Attempts = 0;
            m_ReconnectUntil = m_TokenRetryUntil;
            m_NextAttempt = now + 0.5;
            return;
        }
        SetInGame(false, told ? reason! : StatusHostLost);
        if (!told && neverReached) TellNoHost();
    }

    void TellNoHost()
    {
        m_ProbedAt = LinkText;
        SetDetail(string.Format(CultureInfo.InvariantCulture, DetailNoHost, m_ProbedAt));
        if (IPAddress.TryParse(m_LinkAddress, out var address))
            m_Probe = PortProbe.IsClosedAsync(new IPEndPoint(address, m_LinkPort), TimeSpan.FromMilliseconds(400));
    }

    void SetDetail(string text)
    {
        if (StatusDetail == text) return;
        StatusDetail = text;
        StatusDetailChanged?.Invoke(text);
    }

    /// <summary>The owner's hero handed over the token of its seat.</summary>
    internal void KeepSeatToken(byte[] token)
    {
        m_SeatToken = token;
        SeatTokenChanged?.Invoke(token);
    }

    /// <summary>
    /// Tools and tests: ends the link without a word (as a lost network would), waits that long, then comes back with
    /// the token, as a restarted client would.
    /// </summary>
    public void DropAndReturn(double afterSeconds)
    {
        var manager = networkManager;
        if (manager == null || manager.IsServer || !manager.IsListening || m_SeatToken == null) return;
        manager.Drop();
        m_Reconnecting = true;
        m_Attempts = 0;
        m_ReconnectUntil = GameTime.RealTime + ReconnectSeconds;
        m_NextAttempt = GameTime.RealTime + Math.Max(0, afterSeconds);
        RaiseStatus(StatusReconnecting);
    }

    void StopReconnecting()
    {
        m_Reconnecting = false;
        m_Resolving = null;
        m_Probe = null;
    }

    public override void OnUpdate()
    {
        UpdateSeats();
        if (networkManager is { IsServer: true }) UpdateCompanions();
        UpdateJoin();
    }

    void UpdateJoin()
    {
        if (m_Resolving is { IsCompleted: true } resolving)
        {
            m_Resolving = null;
            IPAddress? found = null;
            if (resolving.IsCompletedSuccessfully)
                foreach (var candidate in resolving.Result)
                    if (found == null || (found.AddressFamily != AddressFamily.InterNetwork && candidate.AddressFamily == AddressFamily.InterNetwork))
                        found = candidate;
            if (found != null) StartLink(found, m_LinkPort, announced: true);
            else
            {
                RaiseStatus(StatusInvalidAddress);
                SetDetail(string.Format(CultureInfo.InvariantCulture, DetailNoSuchName, m_ResolvingName));
            }
        }
        if (m_Probe is { IsCompleted: true } probe)
        {
            m_Probe = null;
            if (probe.IsCompletedSuccessfully && probe.Result && !InGame)
                SetDetail(string.Format(CultureInfo.InvariantCulture, DetailPortClosed, m_ProbedAt));
        }
        if (m_Reconnecting && networkManager is { IsListening: false } manager && GameTime.RealTime >= m_NextAttempt)
        {
            m_Attempts++;
            PrepareConnection(m_LinkAddress, m_LinkPort);
            if (!manager.StartClient()) m_NextAttempt = GameTime.RealTime + 1;
        }
    }
}
