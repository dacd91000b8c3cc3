using System.Globalization;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

// Host: seats held for players whose link dropped. Every client gets a token when its hero spawns. When its link
// falls silent for HoldAfterSilentSeconds, its hero is put aside (every replicated value, where it stood) and its
// seat held for HeldSeatSeconds: a link that wakes up gets the hero back at once, and a request that brings the
// token back (a restarted client, a device back on the network) gets it too, whatever the run or the count. After
// that time, or with any other token, the ordinary join rules apply. Meanwhile the hero is simply gone: the
// crystals, the group sizes and every other rule see one hero fewer, as they do for any hero that leaves, and no
// zombie kills it while its player cannot move it.
public sealed partial class GameSession
{
    public const string ReasonOtherContent = "Contenu différent de l'hôte : installez la même version du jeu";

    /// <summary>A token whose hero still plays (its link not yet silent, or another attempt already taking it back).</summary>
    public const string ReasonHeroInPlay = "Ce héros est déjà en jeu";

    /// <summary>How long a dropped player's seat waits for it, in real seconds.</summary>
    public const double DefaultSeatHoldSeconds = 60;

    /// <summary>
    /// A client heard from not at all for this long has dropped: its hero is put aside. A live client is heard at
    /// least once a second (the transport's pings, the clock's, its transform), so a lost datagram or two never
    /// does it.
    /// </summary>
    public const double DefaultHoldAfterSilentSeconds = 2.5;

    /// <summary>A silent link whose client is heard again within this much of a moment takes its hero back.</summary>
    const double HeardAgainSeconds = 0.5;

    /// <summary>The host plays a hero of its own; false for a dedicated host that only serves its clients.</summary>
    public bool HostPlays { get; set; } = true;

    public double HeldSeatSeconds { get; set; } = DefaultSeatHoldSeconds;
    public double HoldAfterSilentSeconds { get; set; } = DefaultHoldAfterSilentSeconds;

    /// <summary>The digest of this device's content (set with the scene); none skips the check.</summary>
    public byte[]? Digest { get; set; }

    readonly Dictionary<ulong, byte[]> m_TokenByClient = new();
    readonly Dictionary<ulong, byte[]> m_Claims = new();
    readonly Dictionary<ulong, byte> m_CompanionByClient = new();
    readonly HashSet<ulong> m_Superseded = new();
    readonly List<HeldSeat> m_Held = new();
    readonly List<ulong> m_Silent = new();
    readonly HashSet<ulong> m_AskedWithToken = new();
    readonly ulong m_Instance = (ulong)Random.Shared.NextInt64();

    /// <summary>Host: raised with a hero just before it is put aside (its player's link fell silent or timed out).</summary>
    public event Action<HeroController>? HeroSetAside;

    /// <summary>Host: seats held for away players.</summary>
    internal int HeldSeats => m_Held.Count;

    /// <summary>Host: clients that hold a token (connected players, silent ones included).</summary>
    internal int Tokens => m_TokenByClient.Count;

    /// <summary>Host: the names of the players whose seats are held, in the order they left.</summary>
    public IEnumerable<string> AwayNames
    {
        get
        {
            foreach (var seat in m_Held) yield return seat.Name;
        }
    }

    /// <summary>Heroes in play and seats held: what the four seats are measured against.</summary>
    int SeatsTaken => HeroController.All.Count + m_Held.Count;

    /// <summary>Host, tests: the token given to that client, or none.</summary>
    internal byte[]? TokenOf(ulong clientId) => m_TokenByClient.TryGetValue(clientId, out var token) ? token : null;

    string? ContentRefusal(JoinPayload join)
    {
        // An old client sends no digest and is let in as it always was.
        if (join.Digest == null || Digest == null || join.Digest.AsSpan().SequenceEqual(Digest)) return null;
        Log.Info($"session: refused a client playing other content ({ContentDigest.Short(join.Digest)}, here {ContentDigest.Short(Digest)})");
        return ReasonOtherContent;
    }

    /// <summary>Whether a token is one of this host's: a seat held, or a player connected.</summary>
    bool IsOurToken(byte[] token)
    {
        foreach (var seat in m_Held)
            if (JoinPayload.SameToken(seat.Token, token)) return true;
        foreach (var given in m_TokenByClient.Values)
            if (JoinPayload.SameToken(given, token)) return true;
        return false;
    }

    /// <summary>
    /// The seat a request's token claims, marked as claimed by it (a newer attempt of the same player takes the
    /// claim from an older one); none while the token's hero still plays.
    /// </summary>
    HeldSeat? Claimable(byte[] token, ulong requestId)
    {
        // A link that the transport still counts as open, but silent long enough: its player came back another way
        // (a restarted process) before the link timed out. Never the link of a player who still plays.
        foreach (var (clientId, given) in m_TokenByClient)
            if (JoinPayload.SameToken(given, token) && networkManager?.SecondsSinceHeard(clientId) >= HoldAfterSilentSeconds)
            {
                SetAside(clientId);
                break;
            }
        foreach (var seat in m_Held)
        {
            if (!JoinPayload.SameToken(seat.Token, token)) continue;
            if (seat.ClaimedBy != 0) m_Claims.Remove(seat.ClaimedBy);
            seat.ClaimedBy = requestId;
            return seat;
        }
        return null;
    }

    void ReleaseClaim(ulong clientId)
    {
        m_AskedWithToken.Remove(clientId);
        if (!m_Claims.Remove(clientId)) return;
        foreach (var seat in m_Held)
            if (seat.ClaimedBy == clientId) seat.ClaimedBy = 0;
    }

    /// <summary>When a client that claimed a seat answers: the seat it gets back, or none (no claim, or nothing left to claim).</summary>
    HeldSeat? TakeClaimedSeat(NetworkManager manager, ulong clientId)
    {
        if (!m_Claims.Remove(clientId, out var token)) return null;
        HeldSeat? seat = null;
        foreach (var held in m_Held)
            if (JoinPayload.SameToken(held.Token, token)) seat = held;
        if (seat == null) return null;
        m_Held.Remove(seat);
        // Its old link, silent but still open: closed now, and its end takes nothing with it.
        if (seat.LinkClientId != 0 && seat.LinkClientId != clientId)
        {
            m_TokenByClient.Remove(seat.LinkClientId);
            m_Superseded.Add(seat.LinkClientId);
            manager.DisconnectClient(seat.LinkClientId);
        }
        m_TokenByClient[clientId] = seat.Token;
        PublishAway();
        Log.Info($"session: '{seat.Name}' is back in its seat (client {clientId})");
        return seat;
    }

    /// <summary>Puts a client's hero aside and holds its seat: its link has fallen silent, or is gone.</summary>
    void SetAside(ulong clientId)
    {
        var manager = networkManager;
        if (manager == null || !m_TokenByClient.TryGetValue(clientId, out var token)) return;
        var hero = manager.GetPlayerObject(clientId)?.GetComponent<HeroController>();
        // A bot companion's seat is not kept: nobody comes back for it.
        if (hero == null || hero.GetComponent<HeroSeat>() is { IsCompanion: true }) return;
        var seat = Capture(hero, token);
        seat.LinkClientId = clientId;
        m_Held.Add(seat);
        HeroSetAside?.Invoke(hero);
        hero.NetworkObject?.Despawn();
        PublishAway();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "session: '{0}' (client {1}) fell silent; its hero is put aside and its seat held for {2:F0} s",
            seat.Name, clientId, HeldSeatSeconds));
    }

    static HeldSeat Capture(HeroController hero, byte[] token) =>
        new(token, hero.HeroIndex.Value, hero.PlayerName, ReplicatedValues.Capture(hero.SceneObject), hero.ServerHealthBonus,
            hero.ServerBoonsByChance, hero.Position, GameTime.RealTime)
        {
            Expedition = GameDirector.Instance?.Expeditions ?? 0,
        };

    void RestoreHero(HeroController hero, HeldSeat seat)
    {
        if (seat.Values.Length > 0 && !ReplicatedValues.Restore(hero.SceneObject, seat.Values))
            Log.Warning($"session: the hero of '{seat.Name}' could not be restored; it starts afresh");
        hero.RestoreServerState(seat.HealthBonus, seat.BoonsByChance);
        // Away while an expedition ended: back as the others are, at the start of the next one.
        if (!hero.IsSpawned || GameDirector.Instance is not { } director || director.Expeditions == seat.Expedition) return;
        hero.ResetRunBoons();
        hero.SuperCharge.Value = 0f;
        hero.Health?.Revive(1f);
    }

    void GiveSeatToken(HeroController hero, ulong clientId)
    {
        if (clientId == NetworkManager.ServerClientId) return;
        if (!m_TokenByClient.TryGetValue(clientId, out var token)) m_TokenByClient[clientId] = token = JoinPayload.NewToken();
        hero.GetComponent<HeroSeat>()?.SeatTokenRpc(token);
    }

    // The transport tells before the hero goes: a player whose link timed out has it put aside (if the silence did
    // not already), one who left on purpose frees its seat.
    void OnClientLeaving(ulong clientId, DisconnectKind kind)
    {
        if (m_Superseded.Remove(clientId)) return;
        if (kind == DisconnectKind.TimedOut) SetAside(clientId);
        m_TokenByClient.Remove(clientId);
        foreach (var seat in m_Held)
            if (seat.LinkClientId == clientId)
            {
                // Its old link is gone; the seat waits for the token.
                seat.LinkClientId = 0;
                if (kind != DisconnectKind.TimedOut) seat.HeldAt = double.NegativeInfinity;
            }
    }

    void PublishAway() => MatchRoster.Current?.SetAway(AwayNames);

    /// <summary>
    /// Host, each frame: silent clients' heroes are put aside, a silent link heard again gets its hero back, held
    /// seats that waited long enough are let go, and a dedicated host left alone starts over.
    /// </summary>
    void UpdateSeats()
    {
        var manager = networkManager;
        if (manager == null || !manager.IsServer) return;
        foreach (var (clientId, _) in m_TokenByClient)
            if (manager.SecondsSinceHeard(clientId) >= HoldAfterSilentSeconds && manager.GetPlayerObject(clientId) != null) m_Silent.Add(clientId);
        foreach (var clientId in m_Silent) SetAside(clientId);
        m_Silent.Clear();
        double now = GameTime.RealTime;
        for (int i = m_Held.Count - 1; i >= 0; i--)
        {
            var seat = m_Held[i];
            if (seat.ClaimedBy != 0) continue;
            if (seat.LinkClientId != 0 && manager.SecondsSinceHeard(seat.LinkClientId) < HeardAgainSeconds)
            {
                m_Held.RemoveAt(i);
                PublishAway();
                Log.Info($"session: '{seat.Name}' is heard again; its hero is back");
                SpawnHero(manager, seat.LinkClientId, seat);
                continue;
            }
            if (now - seat.HeldAt <= HeldSeatSeconds) continue;
            m_Held.RemoveAt(i);
            // A link still open but silent all that time has nothing left to come back to.
            if (seat.LinkClientId != 0)
            {
                m_TokenByClient.Remove(seat.LinkClientId);
                manager.DisconnectClient(seat.LinkClientId);
            }
            Log.Info($"session: '{seat.Name}' did not come back; its seat is free");
            PublishAway();
        }
        // Nobody left to play and nobody to wait for: the next players find the waiting room of room 1.
        if (!HostPlays && HeroController.All.Count == 0 && m_Held.Count == 0 && m_Claims.Count == 0
            && GameDirector.Instance is { } director && director.Wave.Value > 0)
        {
            Log.Info("session: every player left; back to the waiting room of room 1");
            director.BackToWaitingRoom();
        }
    }

    void ForgetSeats()
    {
        m_TokenByClient.Clear();
        m_Claims.Clear();
        m_CompanionByClient.Clear();
        m_Superseded.Clear();
        m_Held.Clear();
        m_AskedWithToken.Clear();
    }

    /// <summary>The host's answer to a discovery request: who hosts, heroes, room, phase, and whether a newcomer gets in.</summary>
    byte[]? AnswerDiscovery(ReadOnlySpan<byte> request)
    {
        var manager = networkManager;
        if (!LanGameInfo.IsRequest(request) || manager == null || !manager.IsServer) return null;
        var director = GameDirector.Instance;
        string name = PlayerNameRules.Clean(PlayerName);
        if (!HostPlays && name == PlayerNameRules.Fallback) name = DedicatedHostName;
        return new LanGameInfo
        {
            Instance = m_Instance,
            Port = (ushort)manager.LocalPort,
            HostName = name,
            Heroes = HeroController.All.Count,
            MaxHeroes = MaxHeroes,
            Away = m_Held.Count,
            Wave = director?.Wave.Value ?? 0,
            Rooms = director?.RoomCount ?? 0,
            Phase = director?.Phase.Value ?? GamePhase.Intermission,
            Joinable = RefusalReason(SeatsTaken, RunInProgress(director)) == null,
            Dedicated = !HostPlays,
            WaitingRoom = director is { AwaitingLaunch.Value: true },
            DigestPrefix = Digest is { Length: >= LanGameInfo.DigestPrefixBytes } ? Digest[..LanGameInfo.DigestPrefixBytes] : Array.Empty<byte>(),
        }.Encode();
    }

    /// <summary>How a dedicated host that was given no name shows in the list of games.</summary>
    public const string DedicatedHostName = "Serveur dédié";
}
