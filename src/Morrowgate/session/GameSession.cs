using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Settings;

namespace Morrowgate.Session;

/// <summary>
/// The one object through which a match is hosted, joined and left. It owns the scene's content, talks to the
/// networking platform about connections (approval, the director, one hero per client) and tells the
/// interface what happens through a status text and an in-game flag.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class GameSession : Component
{
    public const string DefaultJoinAddress = "127.0.0.1";
    public const int MaxHeroes = 4;
    public const int PrewarmedProjectiles = 96;

    public const string StatusHosted = "Partie hébergée";
    public const string StatusHostFailed = "Impossible d'héberger (port déjà utilisé ?)";
    public const string StatusConnecting = "Connexion…";
    public const string StatusInvalidAddress = "Adresse invalide";
    public const string StatusConnected = "Connecté";
    public const string StatusLeft = "Déconnecté";
    public const string StatusHostLost = "Déconnecté de l'hôte";
    public const string ReasonFull = "Partie pleine";
    public const string ReasonInProgress = "Donjon en cours : attendez une nouvelle expédition";

    public static GameSession? Instance { get; private set; }

    public GameConfig? config;
    public NetworkManager? networkManager;

    /// <summary>Where the host binds; every interface unless a tool asks for less.</summary>
    public string listenAddress = "0.0.0.0";

    /// <summary>The hero choice sent with the next <see cref="Host"/> or <see cref="Join"/>.</summary>
    public int SelectedHero { get; set; }

    /// <summary>
    /// The name this device plays under, sent to the host once its hero is spawned; unless set (tools, tests),
    /// the "Pseudo" of the settings.
    /// </summary>
    public string PlayerName
    {
        get => m_PlayerName ?? GameSettings.PlayerName;
        set => m_PlayerName = value;
    }

    public event Action<string>? StatusChanged;
    public event Action<bool>? InGameChanged;

    /// <summary>Whether this device is in a match, as last told by <see cref="InGameChanged"/>.</summary>
    public bool InGame { get; private set; }

    string? m_PlayerName;
    readonly Dictionary<ulong, int> m_HeroByClient = new();
    // Approved requests whose client has not answered yet, with when they were approved. They hold no seat:
    // a flood of requests that never answer must not lock real players out, so the seat goes to whoever
    // answers first (checked again when the answer comes). The platform abandons an unanswered request after
    // PendingAnswerSeconds; the session's own lapse is only a backstop.
    readonly Dictionary<ulong, double> m_Seating = new();
    const double SeatHoldSeconds = NetworkManager.PendingAnswerSeconds + 1;

    /// <summary>Host: clients the session remembers (connected or holding a seat); nothing stays for anyone else.</summary>
    internal int TrackedClients => m_HeroByClient.Count;

    /// <summary>Host: approved requests whose client has not answered yet (they take no seat).</summary>
    internal int SeatsHeld => m_Seating.Count;

    /// <summary>
    /// For tests and tools: when set, replaces the one-byte hero payload of the next connection
    /// (none sends no payload at all).
    /// </summary>
    public Func<byte[]?>? PayloadOverride { get; set; }

    /// <summary>The content of the scene's session, or none when there is no session.</summary>
    public static GameConfig? Config => Instance?.config;

    public override void OnCreate()
    {
        Instance = this;
        Application.TargetFrameRate = 60;
        Application.KeepScreenAwake = true;
        // Shots in the first wave take from a full pool instead of building objects mid-fight.
        if (config != null && Templates.IsRegistered(config.projectilePrefab)) Projectile.Prewarm(config.projectilePrefab, PrewarmedProjectiles);
        networkManager ??= GetComponent<NetworkManager>();
        if (networkManager == null) return;
        networkManager.ConnectionApprovalCallback = ApproveConnection;
        networkManager.OnServerStarted += OnServerStarted;
        networkManager.OnClientConnected += OnClientConnected;
        networkManager.OnClientDisconnected += OnClientDisconnected;
        networkManager.OnClientAbandoned += OnClientAbandoned;
        networkManager.OnClientLeaving += OnClientLeaving;
        networkManager.DiscoveryAnswer = AnswerDiscovery;
    }

    public override void OnDestroy()
    {
        if (networkManager != null)
        {
            networkManager.OnServerStarted -= OnServerStarted;
            networkManager.OnClientConnected -= OnClientConnected;
            networkManager.OnClientDisconnected -= OnClientDisconnected;
            networkManager.OnClientAbandoned -= OnClientAbandoned;
            networkManager.OnClientLeaving -= OnClientLeaving;
        }
        EndCompanions();
        if (Instance == this) Instance = null;
    }

    // ---- operations ----

    public void Host()
    {
        ForgetSeats();
        PrepareConnection("0.0.0.0", HostPort);
        if (networkManager != null && networkManager.StartHost()) SetInGame(true, StatusHosted);
        else RaiseStatus(StatusHostFailed);
    }

    /// <summary>Joins the host at a typed address: IPv4, IPv6, a host name, each with ":port" or not (see <see cref="NetAddress"/>).</summary>
    public void Join(string? address) => BeginJoin(NormalizeJoinAddress(address));

    public void Leave()
    {
        StopReconnecting();
        EndCompanions();
        networkManager?.Shutdown();
        m_HeroByClient.Clear();
        m_Seating.Clear();
        ForgetSeats();
        m_SeatToken = null;
        SetInGame(false, StatusLeft);
    }

    /// <summary>A blank address means this machine; anything else is used without its surrounding blanks.</summary>
    public static string NormalizeJoinAddress(string? address) =>
        string.IsNullOrWhiteSpace(address) ? DefaultJoinAddress : address.Trim();

    /// <summary>The hero a payload asks for, clamped to the list: none or empty plays the first hero.</summary>
    public static int HeroFromPayload(byte[]? payload, int heroCount)
    {
        int hero = payload is { Length: > 0 } ? payload[0] : 0;
        return Math.Max(0, Math.Min(hero, heroCount - 1));
    }

    /// <summary>The refusal reason for a request, or none when it is approved.</summary>
    public static string? RefusalReason(int heroesPresent, bool runInProgress)
    {
        if (runInProgress) return ReasonInProgress;
        return heroesPresent < MaxHeroes ? null : ReasonFull;
    }

    /// <summary>A run counts as started once its first room has begun (a replay opens the doors again).</summary>
    public static bool RunInProgress(GameDirector? director) =>
        director != null && (director.Wave.Value > 1 || director.Phase.Value != GamePhase.Intermission);

    // ---- platform callbacks ----

    ushort HostPort => config?.port ?? NetworkTransportConfig.DefaultPort;

    void PrepareConnection(string address, ushort port)
    {
        if (networkManager == null) return;
        networkManager.Transport.SetConnectionData(address, port, listenAddress);
        // The hero byte first, as it always was; then what this version adds (see JoinPayload).
        networkManager.ConnectionPayload = PayloadOverride != null ? PayloadOverride()
            : JoinPayload.Build(SelectedHero, Digest, m_SeatToken, CompanionSlot);
    }

    void SetInGame(bool inGame, string status)
    {
        InGame = inGame;
        InGameChanged?.Invoke(inGame);
        StatusChanged?.Invoke(status);
    }

    void RaiseStatus(string status) => StatusChanged?.Invoke(status);

    void ApproveConnection(ConnectionApprovalRequest request, ConnectionApprovalResponse response)
    {
        ReleaseLapsedSeats();
        response.CreatePlayerObject = false;
        var join = JoinPayload.Parse(request.Payload, config?.heroes?.Count ?? 0);
        bool remote = request.ClientId != NetworkManager.ServerClientId;
        string? reason = remote ? ContentRefusal(join) : null;
        // A player coming back with its seat's token is let in whatever the run or the count: the seat is its own.
        // While that token's hero still plays, the request is refused (the player's client tries again meanwhile).
        HeldSeat? claim = null;
        bool ours = reason == null && remote && join.Token != null && IsOurToken(join.Token);
        if (ours)
        {
            claim = Claimable(join.Token!, request.ClientId);
            if (claim == null) reason = RunInProgress(GameDirector.Instance) ? ReasonInProgress : ReasonHeroInPlay;
        }
        reason ??= claim != null ? null : RefusalReason(SeatsTaken, RunInProgress(GameDirector.Instance));
        response.Approved = reason == null;
        response.Reason = reason;
        if (reason != null) return; // a refused request leaves nothing behind
        m_HeroByClient[request.ClientId] = claim?.Hero ?? join.Hero;
        m_Seating[request.ClientId] = GameTime.RealTime;
        if (claim != null) m_Claims[request.ClientId] = claim.Token;
        if (ours) m_AskedWithToken.Add(request.ClientId);
        if (join.Companion != 0) m_CompanionByClient[request.ClientId] = join.Companion;
    }

    void ReleaseLapsedSeats()
    {
        if (m_Seating.Count == 0) return;
        double now = GameTime.RealTime;
        foreach (var (clientId, approvedAt) in m_Seating)
            if (now - approvedAt > SeatHoldSeconds)
            {
                m_Seating.Remove(clientId);
                m_HeroByClient.Remove(clientId);
            }
    }

    // An approved request that never answered, or whose link failed first: its seat is free at once.
    void OnClientAbandoned(ulong clientId)
    {
        m_Seating.Remove(clientId);
        m_HeroByClient.Remove(clientId);
        ReleaseClaim(clientId);
    }

    void OnServerStarted()
    {
        if (config == null || networkManager == null) return;
        var built = networkManager.InstantiateHere(config.directorPrefab, Vector3.Zero, Quaternion.Identity);
        // Clients learn with the director whether the host plays (a dedicated host lets them launch).
        if (built?.GetComponent<MatchRoster>() is { } roster) roster.DedicatedHost.Value = !HostPlays;
        built?.GetComponent<NetworkObject>()?.Spawn(destroyWithScene: false);
    }

    void OnClientConnected(ulong clientId)
    {
        var manager = networkManager;
        if (manager == null) return;
        if (manager.IsServer)
        {
            m_Seating.Remove(clientId);
            // Back to its own seat: the hero it left, as it left it.
            if (TakeClaimedSeat(manager, clientId) is { } seat)
            {
                m_AskedWithToken.Remove(clientId);
                SpawnHero(manager, clientId, seat);
                return;
            }
            // Asked for its seat, which a newer attempt of the same player has taken over since.
            if (m_AskedWithToken.Remove(clientId))
            {
                m_HeroByClient.Remove(clientId);
                m_CompanionByClient.Remove(clientId);
                manager.DisconnectClient(clientId, ReasonHeroInPlay);
                return;
            }
            // The seat is taken when the client answers: another may have answered first, or the run begun.
            if (clientId != NetworkManager.ServerClientId
                && RefusalReason(SeatsTaken, RunInProgress(GameDirector.Instance)) is { } reason)
            {
                m_HeroByClient.Remove(clientId);
                m_CompanionByClient.Remove(clientId);
                manager.DisconnectClient(clientId, reason);
                return;
            }
            // A dedicated host's own client watches; only the clients play.
            if (clientId != NetworkManager.ServerClientId || HostPlays) SpawnHero(manager, clientId, null);
        }
        if (clientId == manager.LocalClientId && !manager.IsServer) OnOwnConnection();
    }

    void SpawnHero(NetworkManager manager, ulong clientId, HeldSeat? seat)
    {
        if (config == null) return;
        int hero = seat?.Hero ?? (m_HeroByClient.TryGetValue(clientId, out var chosen) ? chosen : 0);
        var position = seat?.Position ?? SpawnPoint.Pick(SpawnPoint.Kind.Hero, unchecked((int)clientId));
        var built = manager.InstantiateHere(config.heroPrefab, position, Quaternion.Identity);
        var controller = built?.GetComponent<HeroController>();
        var obj = built?.GetComponent<NetworkObject>();
        if (controller == null || obj == null)
        {
            Log.Warning($"hero template '{config.heroPrefab}' lacks a network object or a hero controller");
            if (built != null) built.Destroy();
            return;
        }
        // Set before spawning, so every peer receives the hero index with the object itself.
        controller.HeroIndex.Value = hero;
        if (m_CompanionByClient.Remove(clientId, out var companion) && built!.GetComponent<HeroSeat>() is { } seated)
            seated.Companion.Value = companion;
        // A hero given back carries its own values in the spawn itself, and has them again after the spawn's
        // own set-up (which fills health to the hero's base).
        if (seat != null) RestoreHero(controller, seat);
        obj.SpawnAsPlayerObject(clientId, destroyWithScene: true);
        if (seat != null) RestoreHero(controller, seat);
        GiveSeatToken(controller, clientId);
    }

    void OnClientDisconnected(ulong clientId)
    {
        m_HeroByClient.Remove(clientId);
        m_Seating.Remove(clientId);
        m_CompanionByClient.Remove(clientId);
        m_AskedWithToken.Remove(clientId);
        var manager = networkManager;
        if (manager == null || manager.IsServer || clientId != manager.LocalClientId) return;
        string? reason = manager.DisconnectReason;
        var kind = manager.LastDisconnect;
        bool neverReached = manager.NeverReachedHost;
        manager.Shutdown();
        OnOwnLinkEnded(reason, kind, neverReached);
    }

    internal static void ResetStatics() => Instance = null;
}
