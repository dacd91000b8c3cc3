using System.Globalization;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

// Host: seats held for players whose link dropped. Every client gets a token when its hero spawns; if its link
// falls silent, its hero is put aside (every replicated value, where it stood) and its seat held for
// HeldSeatSeconds. A request that brings the token back within that time gets the same hero, whatever the run or
// the count; after it, or with any other token, the ordinary join rules apply. Meanwhile the hero is simply gone:
// the crystals, the group sizes and every other rule see one hero fewer, as they do for any hero that leaves.
public sealed partial class GameSession
{
    public const string ReasonOtherContent = "Contenu différent de l'hôte : installez la même version du jeu";

    /// <summary>How long a dropped player's seat waits for it, in real seconds.</summary>
    public const double DefaultSeatHoldSeconds = 60;

    /// <summary>
    /// A token that comes back while its old link still counts as open takes the seat only if that link has been
    /// silent this long (a restarted client's old process is dead; a player who is still there is not).
    /// </summary>
    public const double DefaultReclaimQuietSeconds = 1.5;

    /// <summary>The host plays a hero of its own; false for a dedicated host that only serves its clients.</summary>
    public bool HostPlays { get; set; } = true;

    public double HeldSeatSeconds { get; set; } = DefaultSeatHoldSeconds;
    public double ReclaimQuietSeconds { get; set; } = DefaultReclaimQuietSeconds;

    /// <summary>The digest of this device's content (set with the scene); none skips the check.</summary>
    public byte[]? Digest { get; set; }

    readonly Dictionary<ulong, byte[]> m_TokenByClient = new();
    readonly Dictionary<ulong, byte[]> m_Claims = new();
    readonly Dictionary<ulong, byte> m_CompanionByClient = new();
    readonly HashSet<ulong> m_Superseded = new();
    readonly List<HeldSeat> m_Held = new();
    readonly ulong m_Instance = (ulong)Random.Shared.NextInt64();

    /// <summary>Host: seats held for away players.</summary>
    internal int HeldSeats => m_Held.Count;

    /// <summary>Host: clients that hold a token (connected players).</summary>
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

    /// <summary>The seat a request's token claims, marked as claimed by it; none when the token claims nothing.</summary>
    HeldSeat? Claimable(byte[] token, ulong requestId)
    {
        foreach (var seat in m_Held)
        {
            if (!JoinPayload.SameToken(seat.Token, token)) continue;
            if (seat.ClaimedBy != 0) return null;
            seat.ClaimedBy = requestId;
            return seat;
        }
        // Still connected as far as the transport knows: the player's old process or device may be gone without a
        // word, but only a link that has gone quiet is taken over, never one that still plays.
        foreach (var (clientId, held) in m_TokenByClient)
        {
            if (!JoinPayload.SameToken(held, token)) continue;
            if (networkManager?.SecondsSinceHeard(clientId) is not { } quiet || quiet < ReclaimQuietSeconds) break;
            foreach (var claimed in m_Claims.Values)
                if (JoinPayload.SameToken(claimed, token)) return null;
            var hero = networkManager.GetPlayerObject(clientId)?.GetComponent<HeroController>();
            if (hero == null) break;
            // A stand-in record for the approval; the hero itself is taken when the client answers.
            return new HeldSeat(held, hero.HeroIndex.Value, hero.PlayerName, Array.Empty<byte>(), 0f, 0, hero.Position, GameTime.RealTime)
            {
                ClaimedBy = requestId,
            };
        }
        Log.Info("session: a token that holds no seat here; an ordinary join");
        return null;
    }

    void ReleaseClaim(ulong clientId)
    {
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
        if (seat != null) m_Held.Remove(seat);
        else seat = TakeOver(manager, token, clientId);
        if (seat == null) return null;
        m_TokenByClient[clientId] = seat.Token;
        PublishAway();
        Log.Info($"session: '{seat.Name}' is back in its seat (client {clientId})");
        return seat;
    }

    /// <summary>The old, silent link of a returning player: its hero is put aside now and the old link closed.</summary>
    HeldSeat? TakeOver(NetworkManager manager, byte[] token, ulong newClientId)
    {
        foreach (var (clientId, held) in m_TokenByClient)
        {
            if (clientId == newClientId || !JoinPayload.SameToken(held, token)) continue;
            var hero = manager.GetPlayerObject(clientId)?.GetComponent<HeroController>();
            if (hero == null) return null;
            var seat = Capture(hero, held);
            m_TokenByClient.Remove(clientId);
            m_Superseded.Add(clientId);
            hero.NetworkObject?.Despawn();
            manager.DisconnectClient(clientId);
            return seat;
        }
        return null;
    }

    static HeldSeat Capture(HeroController hero, byte[] token) =>
        new(token, hero.HeroIndex.Value, hero.PlayerName, ReplicatedValues.Capture(hero.SceneObject), hero.ServerHealthBonus,
            hero.ServerBoonsByChance, hero.Position, GameTime.RealTime);

    void RestoreHero(HeroController hero, HeldSeat seat)
    {
        if (seat.Values.Length > 0 && !ReplicatedValues.Restore(hero.SceneObject, seat.Values))
            Log.Warning($"session: the hero of '{seat.Name}' could not be restored; it starts afresh");
        hero.RestoreServerState(seat.HealthBonus, seat.BoonsByChance);
    }

    void GiveSeatToken(HeroController hero, ulong clientId)
    {
        if (clientId == NetworkManager.ServerClientId) return;
        if (!m_TokenByClient.TryGetValue(clientId, out var token)) m_TokenByClient[clientId] = token = JoinPayload.NewToken();
        hero.GetComponent<HeroSeat>()?.SeatTokenRpc(token);
    }

    // The transport tells before the hero goes: a player whose link fell silent has it put aside.
    void OnClientLeaving(ulong clientId, DisconnectKind kind)
    {
        if (m_Superseded.Remove(clientId)) return;
        if (!m_TokenByClient.Remove(clientId, out var token)) return;
        // Left on purpose (or shown the door): the seat is free at once.
        if (kind != DisconnectKind.TimedOut) return;
        var hero = networkManager?.GetPlayerObject(clientId)?.GetComponent<HeroController>();
        if (hero == null || hero.GetComponent<HeroSeat>() is { IsCompanion: true }) return;
        m_Held.Add(Capture(hero, token));
        PublishAway();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "session: the link of '{0}' (client {1}) fell silent; its seat is held for {2:F0} s",
            hero.PlayerName, clientId, HeldSeatSeconds));
    }

    void PublishAway() => MatchRoster.Current?.SetAway(AwayNames);

    /// <summary>Host, each frame: held seats that waited long enough are let go; a dedicated host left alone starts over.</summary>
    void UpdateSeats()
    {
        var manager = networkManager;
        if (manager == null || !manager.IsServer) return;
        double now = GameTime.RealTime;
        for (int i = m_Held.Count - 1; i >= 0; i--)
        {
            var seat = m_Held[i];
            if (seat.ClaimedBy != 0 || now - seat.HeldAt <= HeldSeatSeconds) continue;
            m_Held.RemoveAt(i);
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
