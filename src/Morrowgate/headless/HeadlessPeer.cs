/*
 * Turns one peer's activity into JSON events and runs typed commands against that peer. The
 * constructor subscribes to session and manager notifications, which write events as they fire,
 * while AfterFrame finds spawns and despawns by comparing the manager's spawned objects with
 * m_Known. When AfterFrame first meets a director or a hero it attaches further handlers, so their
 * change events begin only at that point. ReportState writes a full snapshot, on the timer or on
 * request, mixing live values with counters the handlers have gathered. The tables are shared
 * without locks, so handlers, AfterFrame and Execute must all stay on the game thread.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Headless;

/// <summary>
/// Follows one peer without a window: reports the session's status and in-game changes, every spawn and
/// despawn, the director's variable changes and a state summary as JSON lines, and runs the commands typed
/// on its standard input. Everything runs on the game thread, between frames.
/// </summary>
public sealed class HeadlessPeer
{
    readonly GameSession m_Session;
    readonly NetworkManager m_Manager;
    /// <summary>
    /// Every event is opened with Begin and closed with End before the next one starts. Helpers
    /// that take a Utf8JsonWriter only add to the event already open and must not begin one of
    /// their own.
    /// </summary>
    readonly EventWriter m_Events;
    readonly float m_ReportPeriod;
    // Each object seen, with the network id it had then: a pooled zombie comes back as the same object with a new id.
    readonly Dictionary<NetworkObject, ulong> m_Known = new();
    /// <summary>
    /// Scratch list, filled and cleared within one AfterFrame pass: departed objects are gathered
    /// while m_Known is enumerated and removed from it afterwards.
    /// </summary>
    readonly List<NetworkObject> m_Gone = new();
    /// <summary>
    /// Health components that already carry m_OnZombieDied. A pooled zombie returns with the same
    /// Health, and subscribing to it again would count each of its deaths twice. Entries stay
    /// because the subscription stays too.
    /// </summary>
    readonly HashSet<Health> m_WatchedZombies = new();
    /// <summary>
    /// Keyed by client id rather than by hero, so a client whose hero object is replaced by another
    /// keeps its running count.
    /// </summary>
    readonly Dictionary<ulong, int> m_KillsByOwner = new();
    /// <summary>
    /// The keys double as the set of heroes whose handlers are attached, and their number is
    /// compared with the hero registry to notice departures.
    /// </summary>
    readonly Dictionary<HeroController, int> m_Volleys = new();
    readonly Dictionary<HeroController, BoonWatch> m_Boons = new();
    readonly List<HeroController> m_DepartedHeroes = new();
    /// <summary>
    /// Kills moved out of m_KillsByOwner when their owner has no hero left, so that the total in
    /// "zombieKills" does not fall when a player goes.
    /// </summary>
    int m_KillsOfDeparted;
    readonly Action<Health, HeroController?> m_OnZombieDied;
    GameDirector? m_WatchedDirector;
    int m_ZombiesSpawned;
    /// <summary>
    /// Deaths with no source hero that were not an exploder's own blast; OnZombieDied puts each
    /// death in exactly one counter.
    /// </summary>
    int m_KillsWithoutHero;
    int m_Exploded;
    /// <summary>
    /// Last total written for each ability kind, indexed by the enum's number. The length also
    /// bounds the loop in ReportAbilities, so kinds 0 to 5 are covered, and a kind numbered 6 would
    /// need a longer array.
    /// </summary>
    readonly int[] m_AbilitiesReported = new int[6];
    string m_Status = "";
    bool m_InGame;
    /// <summary>
    /// Starts at zero, so with a positive report period the first summary comes with the first
    /// AfterFrame rather than one period later.
    /// </summary>
    double m_NextReport;

    /// <summary>
    /// Must run before the session begins to change: the current status and in-game value are not
    /// read here, so m_Status stays empty and m_InGame false until the next notification. The
    /// handlers are never detached, so a second peer built on the same session would report
    /// everything again to its own writer.
    /// </summary>
    public HeadlessPeer(GameSession session, EventWriter events, float reportPeriod)
    {
        m_Session = session;
        m_Manager = session.networkManager ?? throw new ArgumentException("the session has no network manager", nameof(session));
        m_Events = events;
        m_ReportPeriod = reportPeriod;
        m_OnZombieDied = OnZombieDied;
        // Done on clients as well as hosts, although only a host's "movers" command goes on to
        // spawn by HeadlessMover.TemplateName.
        HeadlessMover.Register();
        session.StatusChanged += OnStatus;
        session.InGameChanged += OnInGame;
        session.StatusDetailChanged += text => m_Events.Text("detail", "text", text);
        // Host: a client's link ends, and how.
        m_Manager.OnClientLeaving += (clientId, kind) =>
        {
            var json = m_Events.Begin("leaving");
            json.WriteNumber("client", clientId);
            // ConvertName lowers the first letter, as in TimedOut to "timedOut". The text comes
            // from the enum member's name, so renaming a member changes what readers of these
            // events must match.
            json.WriteString("how", JsonNamingPolicy.CamelCase.ConvertName(kind.ToString()));
            m_Events.End();
        };
        // Host: a hero put aside for its player's return, as it was.
        session.HeroSetAside += hero =>
        {
            var json = m_Events.Begin("held");
            json.WriteNumber("client", hero.OwnerClientId);
            json.WritePropertyName("hero");
            WriteHero(json, hero);
            m_Events.End();
        };
        // The test that restarts a client hands it back; it goes to the test's pipe, never to the log.
        session.SeatTokenChanged += token => m_Events.Text("seat", "token", Convert.ToHexString(token));
    }

    /// <summary>
    /// Real time at which datagrams arrive again; zero means the peer is not deaf. The two fields
    /// after it hold the fault settings to restore and mean something only while this is above
    /// zero.
    /// </summary>
    double m_DeafUntil;
    bool m_DeafWasEnabled;
    float m_DeafWasChance;

    /// <summary>Microseconds of the machine's monotonic clock, comparable between processes of one machine.</summary>
    public static long MonotonicMicroseconds() => (long)(Stopwatch.GetTimestamp() * (1_000_000.0 / Stopwatch.Frequency));

    void OnStatus(string text)
    {
        // Kept because ReportState repeats the latest status, possibly long after the change.
        m_Status = text;
        // Stamped on the machine's monotonic clock, so a join can be timed from its first status to "Connecté".
        var json = m_Events.Begin("status");
        json.WriteString("text", text);
        json.WriteNumber("us", MonotonicMicroseconds());
        m_Events.End();
    }

    void OnInGame(bool value)
    {
        // Kept for the "inGame" value of the state summary, which has no other source for it here.
        m_InGame = value;
        var json = m_Events.Begin("ingame");
        json.WriteBoolean("value", value);
        m_Events.End();
    }

    /// <summary>After each frame: spawns and despawns seen, and the periodic summary when due.</summary>
    public void AfterFrame()
    {
        var spawned = m_Manager.SpawnedObjects;
        for (int i = 0; i < spawned.Count; i++)
        {
            var obj = spawned[i];
            if (m_Known.TryGetValue(obj, out var seenId))
            {
                // The usual case, an object already reported under this id. If the table holds 12
                // and the object now carries 31, the code goes on to report a despawn of 12 and
                // then a spawn of 31.
                if (seenId == obj.NetworkId) continue;
                // Despawned and spawned again (off the pool) between two frames: both are told.
                ReportSpawn("despawn", obj, seenId);
            }
            m_Known[obj] = obj.NetworkId;
            ReportSpawn("spawn", obj, obj.NetworkId);
            if (obj.SceneObject.GetComponent<GameDirector>() is { } director) Watch(director);
            // A hero already in the table keeps its handlers and its count, since a second
            // subscription would count each volley twice.
            if (obj.SceneObject.GetComponent<HeroController>() is { } fired && !m_Volleys.ContainsKey(fired))
            {
                // Every volley this device shows for the hero: its own guess, the server's, or a copy.
                m_Volleys[fired] = 0;
                fired.Fired += () =>
                {
                    // The handler outlives the table entry. Once ForgetDepartedHeroes has removed
                    // the hero the lookup fails and the volley is ignored, where a plain increment
                    // would throw on the missing key.
                    if (m_Volleys.TryGetValue(fired, out var volleys)) m_Volleys[fired] = volleys + 1;
                };
                // The same instance goes to the table and to the handlers, which update it
                // directly, so WriteHero sees their counts without any copying.
                var watch = new BoonWatch();
                m_Boons[fired] = watch;
                WatchBoons(fired, watch);
                fired.SuperShown += () =>
                {
                    watch.SupersShown++;
                    // A barrage is a volley of the hero's own as well.
                    if (fired.Definition?.super is BarrageAbility) watch.SuperVolleys++;
                };
                if (fired.GetComponent<HeroName>() is { } named)
                {
                    // Read once, when the hero is first seen: later "name" events carry this id
                    // rather than asking the hero for its owner again.
                    ulong owner = fired.OwnerClientId;
                    named.PlayerName.OnValueChanged += (_, name) => ReportName(owner, name);
                }
            }
            if (m_Manager.IsServer && obj.SceneObject.GetComponent<ZombieAI>() is { Health: { } zombie })
            {
                // Counts spawns, not objects: a pooled zombie back under a new id adds one more
                // here, while its Health is subscribed only the first time.
                m_ZombiesSpawned++;
                if (m_WatchedZombies.Add(zombie)) zombie.Died += m_OnZombieDied;
            }
        }
        // The loop above has put every spawned object into m_Known, so the counts differ only if
        // the table also holds objects that are gone. With A, B and C known and B, C and D
        // spawned, the table grows to four against three, and A is found below. Testing before the
        // loop would see three against three and miss it.
        if (m_Known.Count != spawned.Count)
        {
            foreach (var (obj, _) in m_Known)
                if (!obj.IsSpawned) m_Gone.Add(obj);
            foreach (var obj in m_Gone)
            {
                // The id is taken from the table, as it was when the object was reported, so the
                // despawn matches its earlier spawn whatever id the object holds now.
                m_Known.Remove(obj, out var id);
                ReportSpawn("despawn", obj, id);
            }
            m_Gone.Clear();
        }
        // Comes after the loop that adds new heroes, so a swap within one frame still shows: two
        // heroes with one replaced leave three entries against a registry of two.
        if (m_Volleys.Count != HeroController.All.Count) ForgetDepartedHeroes();
        if (m_WatchedDirector != null && !m_WatchedDirector.IsSpawned) m_WatchedDirector = null;
        if (m_DeafUntil > 0 && GameTime.RealTime >= m_DeafUntil) Hear();
        if (m_Manager.IsServer) ReportAbilities();

        if (m_ReportPeriod > 0 && GameTime.RealTime >= m_NextReport)
        {
            // Counted from now rather than from the time that was due, so a slow frame delays
            // later reports instead of causing a burst. With a period of 1, a report due at 10 but
            // written at 10.4 is followed by one at 11.4.
            m_NextReport = GameTime.RealTime + m_ReportPeriod;
            ReportState();
        }
    }

    // A hero that left takes its tables with it (a long-lived host sees many come and go); its kills stay counted.
    void ForgetDepartedHeroes()
    {
        // Departed heroes are listed first and removed afterwards, as the second loop changes the
        // tables that this one is walking.
        foreach (var hero in m_Volleys.Keys)
            if (!hero.IsSpawned) m_DepartedHeroes.Add(hero);
        foreach (var hero in m_DepartedHeroes)
        {
            m_Volleys.Remove(hero);
            m_Boons.Remove(hero);
            // The count moves only when no hero in the registry belongs to the same client. If
            // client 3 leaves with 7 kills, its entry goes and m_KillsOfDeparted gains 7; should
            // it return, its own count starts from zero and the overall sum still holds. Because
            // Remove hands the count over, two departed heroes of one client cannot add it twice.
            if (!HeroController.All.Exists(h => h.OwnerClientId == hero.OwnerClientId) && m_KillsByOwner.Remove(hero.OwnerClientId, out int kills))
                m_KillsOfDeparted += kills;
        }
        m_DepartedHeroes.Clear();
    }

    /// <summary>Heroes this peer keeps tables for (volleys, boons): those spawned now.</summary>
    internal int TrackedHeroes => Math.Max(m_Volleys.Count, m_Boons.Count);

    // Host: who beat each zombie; a zombie removed without dying (the room's clean-up) is not a kill, and an
    // exploder that blew itself up is counted apart.
    void OnZombieDied(Health health, HeroController? source)
    {
        // The source is tested first, so an exploder credited to a hero counts as that hero's
        // kill. ExplosionDone is looked at only when no hero is named.
        if (source != null) m_KillsByOwner[source.OwnerClientId] = m_KillsByOwner.GetValueOrDefault(source.OwnerClientId) + 1;
        else if (health.GetComponent<ZombieAI>() is { ExplosionDone: true }) m_Exploded++;
        else m_KillsWithoutHero++;
    }

    // Host: one line each time a kind's ability acts (several in one frame share a line), with the running total.
    void ReportAbilities()
    {
        for (int k = 0; k < m_AbilitiesReported.Length; k++)
        {
            int used = ZombieAI.AbilitiesUsed((EnemyAbilityKind)k);
            // Any difference is reported, not just a rise, so a total that went back down would
            // also produce a line. "count" is the running total, and a reader must subtract the
            // previous one to get the number of new uses.
            if (used == m_AbilitiesReported[k]) continue;
            m_AbilitiesReported[k] = used;
            var json = m_Events.Begin("ability");
            json.WriteString("kind", ((EnemyAbilityKind)k).ToString());
            json.WriteNumber("count", used);
            m_Events.End();
        }
    }

    /// <summary>
    /// The id is a parameter because, for a pooled object that has come back, it is the earlier
    /// one. The other fields are read from the object as it stands when the report is written, even
    /// for a despawn.
    /// </summary>
    void ReportSpawn(string name, NetworkObject obj, ulong id)
    {
        var json = m_Events.Begin(name);
        json.WriteString("template", obj.SceneObject.TemplateName ?? obj.SceneObject.Name);
        json.WriteNumber("id", id);
        json.WriteNumber("owner", obj.OwnerClientId);
        json.WriteBoolean("player", obj.IsPlayerObject);
        if (obj.SceneObject.GetComponent<HeroController>() is { } hero)
        {
            json.WriteNumber("hero", hero.HeroIndex.Value);
            json.WriteString("name", hero.PlayerName);
            // Matching ids are not enough: IsClient keeps a peer that plays no client from marking
            // a hero as its own.
            json.WriteBoolean("local", m_Manager.IsClient && obj.OwnerClientId == m_Manager.LocalClientId);
            json.WriteNumber("companion", hero.GetComponent<HeroSeat>()?.Companion.Value ?? 0);
            // The values it came with: a hero given back to its player arrives with its own.
            EventWriter.Number(json, "health", hero.Health?.Current.Value ?? 0f);
            EventWriter.Number(json, "superCharge", hero.SuperCharge.Value);
            // Without a watch the "boons" list is empty and the super counts are zero. A hero seen
            // for the first time has none yet, as AfterFrame builds its BoonWatch only after this
            // report.
            WriteBoons(json, hero, null);
            WritePosition(json, obj.SceneObject.Position);
        }
        // Gives the starting values. Watch attaches its handlers after this event is written, so
        // the "var" events that follow carry on from here.
        if (name == "spawn" && obj.SceneObject.GetComponent<GameDirector>() is { } director)
        {
            json.WritePropertyName("director");
            WriteDirector(json, director);
        }
        m_Events.End();
    }

    // A hero's name as this peer now shows it (the host's clean copy, replicated).
    void ReportName(ulong owner, string name)
    {
        var json = m_Events.Begin("name");
        json.WriteNumber("owner", owner);
        json.WriteString("name", name);
        m_Events.End();
    }

    /// <summary>
    /// The variables all pass through ReportVar as doubles, enums by their number, so "previous"
    /// and "value" are numeric whichever one changed.
    /// </summary>
    void Watch(GameDirector director)
    {
        m_WatchedDirector = director;
        director.Wave.OnValueChanged += (a, b) => ReportVar("Wave", a, b);
        director.Phase.OnValueChanged += (a, b) => ReportVar("Phase", (int)a, (int)b);
        director.ZombiesLeft.OnValueChanged += (a, b) => ReportVar("ZombiesLeft", a, b);
        director.PhaseEndTime.OnValueChanged += (a, b) => ReportVar("PhaseEndTime", a, b);
        director.Challenge.OnValueChanged += (a, b) => ReportVar("Challenge", (int)a, (int)b);
        director.ChallengeResult.OnValueChanged += (a, b) => ReportVar("ChallengeResult", a, b);
    }

    /// <summary>
    /// Uses the same clock as "status", so two processes on one machine can be compared: a change
    /// stamped 5000000 on the host and 5020000 on a client took 20 ms to show there.
    /// </summary>
    void ReportVar(string name, double previous, double value)
    {
        var json = m_Events.Begin("var");
        json.WriteString("object", "director");
        json.WriteString("name", name);
        EventWriter.Number(json, "previous", previous);
        EventWriter.Number(json, "value", value);
        json.WriteNumber("us", MonotonicMicroseconds());
        m_Events.End();
    }

    /// <summary>
    /// Writes a complete object as a value, so the caller must have written the property name just
    /// before. Phase and challenge go out as numbers, in the same form as in the "var" events.
    /// </summary>
    static void WriteDirector(Utf8JsonWriter json, GameDirector director)
    {
        json.WriteStartObject();
        json.WriteNumber("wave", director.Wave.Value);
        json.WriteNumber("phase", (int)director.Phase.Value);
        json.WriteNumber("zombiesLeft", director.ZombiesLeft.Value);
        EventWriter.Number(json, "phaseEndTime", director.PhaseEndTime.Value);
        EventWriter.Number(json, "secondsLeft", director.SecondsLeft);
        json.WriteNumber("challenge", (int)director.Challenge.Value);
        json.WriteNumber("challengeResult", director.ChallengeResult.Value);
        json.WriteEndObject();
    }

    /// <summary>
    /// Adds three properties to whatever object is open; the caller starts and ends that object.
    /// </summary>
    static void WritePosition(Utf8JsonWriter json, Vector3 position)
    {
        EventWriter.Number(json, "x", position.X);
        EventWriter.Number(json, "y", position.Y);
        EventWriter.Number(json, "z", position.Z);
    }

    /// <summary>
    /// Can be called with no match under way: without a director "director" is null, and without a
    /// roster "away" is empty and "dedicatedHost" is false.
    /// </summary>
    public void ReportState()
    {
        var json = m_Events.Begin("state");
        json.WriteBoolean("server", m_Manager.IsServer);
        json.WriteBoolean("connected", m_Manager.IsConnectedClient);
        // How a client's link to the host ended: "closed" when the host said goodbye, "timedOut" when it fell silent.
        json.WriteString("linkEnded", JsonNamingPolicy.CamelCase.ConvertName(m_Manager.LastDisconnect.ToString()));
        json.WriteNumber("client", m_Manager.LocalClientId);
        json.WriteBoolean("inGame", m_InGame);
        json.WriteString("status", m_Status);
        json.WriteString("detail", m_Session.StatusDetail);
        // What the player is shown of its link: connected, hostSilent (the world frozen), reconnecting.
        json.WriteString("link", JsonNamingPolicy.CamelCase.ConvertName(m_Session.Link.ToString()));
        EventWriter.Number(json, "hostSilentSeconds", m_Manager.SecondsSinceHostHeard);
        json.WriteNumber("reconnectAttempts", m_Session.ReconnectAttempts);
        json.WriteStartArray("away");
        if (MatchRoster.Current is { } roster)
            foreach (var name in roster.Away) json.WriteStringValue(name);
        json.WriteEndArray();
        json.WriteBoolean("dedicatedHost", MatchRoster.Current is { DedicatedHost.Value: true });
        // Left out on a client rather than written as zero, so a reader should look at "server"
        // before expecting these keys.
        if (m_Manager.IsServer)
        {
            json.WriteNumber("heldSeats", m_Session.HeldSeats);
            json.WriteNumber("tokens", m_Session.Tokens);
            json.WriteNumber("trackedClients", m_Session.TrackedClients);
            json.WriteNumber("seatsPending", m_Session.SeatsHeld);
            json.WriteNumber("discoveryAnswered", m_Manager.DiscoveryAnswered);
        }
        // Passing false forces no collection, so the figure can include garbage not yet collected;
        // the "gc" command gives the steadier number for comparing over time.
        json.WriteNumber("heapBytes", GC.GetTotalMemory(false));
        EventWriter.Number(json, "serverTime", m_Manager.ServerTimeAsDouble);
        json.WritePropertyName("director");
        if (GameDirector.Instance is { } director) WriteDirector(json, director);
        else json.WriteNullValue();
        json.WriteStartArray("heroes");
        foreach (var hero in HeroController.All) WriteHero(json, hero);
        json.WriteEndArray();
        WriteRest(json);
        m_Events.End();
    }

    /// <summary>
    /// Serves both the state summary and the "held" event. A hero missing from the tables is still
    /// written, with zero volleys, an empty "boons" list and zero super counts.
    /// </summary>
    void WriteHero(Utf8JsonWriter json, HeroController hero)
    {
        json.WriteStartObject();
        json.WriteNumber("id", hero.NetworkObject?.NetworkId ?? 0);
        json.WriteNumber("owner", hero.OwnerClientId);
        json.WriteNumber("hero", hero.HeroIndex.Value);
        json.WriteString("name", hero.PlayerName);
        json.WriteBoolean("local", hero == HeroController.Local);
        json.WriteBoolean("boonChosen", hero.BoonChosen.Value);
        json.WriteNumber("offerRoom", hero.OfferRoom.Value);
        json.WriteBoolean("dead", hero.Health is { IsDead: true });
        EventWriter.Number(json, "health", hero.Health?.Current.Value ?? 0f);
        json.WriteNumber("companion", hero.GetComponent<HeroSeat>()?.Companion.Value ?? 0);
        EventWriter.Number(json, "superCharge", hero.SuperCharge.Value);
        json.WriteNumber("volleys", m_Volleys.GetValueOrDefault(hero));
        WriteBoons(json, hero, m_Boons.GetValueOrDefault(hero));
        if (m_Manager.IsServer)
        {
            json.WriteNumber("shotsAccepted", hero.ShotsAccepted);
            json.WriteNumber("shotsRefused", hero.ShotsRefused);
            json.WriteNumber("kills", m_KillsByOwner.GetValueOrDefault(hero.OwnerClientId));
            json.WriteNumber("supersCast", hero.SupersCast);
            json.WriteNumber("supersRefused", hero.SupersRefused);
            json.WriteNumber("boonsByChance", hero.BoonsByChance);
            json.WriteNumber("corrections", hero.OwnerCorrections);
        }
        WritePosition(json, hero.SceneObject.Position);
        json.WriteEndObject();
    }

    /// <summary>
    /// Continues the object that ReportState has open, so it must run before that event ends.
    /// Values read from a type, such as ZombieAI.Active or Projectile.Active, are static and belong
    /// to the whole process, while those read from m_Manager belong to this peer.
    /// </summary>
    void WriteRest(Utf8JsonWriter json)
    {
        // Where the director sends each hero at an intermission, by place in the registry.
        json.WriteStartArray("heroMarkers");
        for (int i = 0; i < SpawnPoint.Count(SpawnPoint.Kind.Hero); i++)
        {
            json.WriteStartObject();
            WritePosition(json, SpawnPoint.Pick(SpawnPoint.Kind.Hero, i));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // Zombies as this peer sees them; the living count is the server's rule, read on every peer alike.
        json.WriteNumber("zombies", ZombieAI.Active.Count);
        json.WriteNumber("livingZombies", GameDirector.LivingZombies());
        json.WriteNumber("objects", m_Manager.SpawnedObjects.Count);
        // Pooled spawns (zombies) that took an object off this peer's shelves, and those that had to build one.
        json.WriteStartObject("pool");
        json.WriteNumber("hits", m_Manager.PoolHits);
        json.WriteNumber("misses", m_Manager.PoolMisses);
        json.WriteEndObject();
        WriteBoss(json);
        json.WriteNumber("projectiles", Projectile.Active.Count);
        // The enemy effects this peer has shown, by kind, and how many are on the ground now.
        json.WriteStartObject("effects");
        // Runs from 0 to Beam inclusive and so relies on Beam having the highest number. An effect
        // kind added after it would be left out until this bound is moved.
        for (int k = 0; k <= (int)EnemyEffectKind.Beam; k++)
            json.WriteNumber(((EnemyEffectKind)k).ToString(), EnemyEffects.SpawnedCount((EnemyEffectKind)k));
        json.WriteNumber("active", EnemyEffects.ActiveCount());
        json.WriteEndObject();
        if (m_Manager.IsServer)
        {
            json.WriteStartObject("zombieKills");
            json.WriteNumber("spawned", m_ZombiesSpawned);
            // Departed and present clients are summed: 12 kills kept from those who left, plus 5
            // and 3 for two still here, gives 20. What "spawned" has beyond the three death counts
            // covers zombies still alive or removed without dying.
            int byHeroes = m_KillsOfDeparted;
            foreach (var kills in m_KillsByOwner.Values) byHeroes += kills;
            json.WriteNumber("killedByHeroes", byHeroes);
            json.WriteNumber("killedOtherwise", m_KillsWithoutHero);
            json.WriteNumber("exploded", m_Exploded);
            json.WriteEndObject();
        }
        json.WriteStartArray("links");
        // A host lists one link per connected client and skips its own id; a client lists its
        // single link, if it has statistics for one. Otherwise the array is empty.
        if (m_Manager.IsServer)
            foreach (var clientId in m_Manager.ConnectedClientIds)
            {
                if (clientId != NetworkManager.ServerClientId) WriteLink(json, clientId, m_Manager.GetStatistics(clientId));
            }
        else if (m_Manager.GetStatistics(0) is { } link) WriteLink(json, link.ClientId, link);
        json.WriteEndArray();
        json.WriteNumber("dropped", m_Manager.MessagesDropped);
        json.WriteNumber("faultsDropped", m_Manager.Faults.Dropped);
        // What this peer holds for the door: requests approved but unanswered, the transport's peer objects, memory.
        json.WriteNumber("pending", m_Manager.PendingClientCount);
        json.WriteNumber("transportPeers", m_Manager.TransportPeerCount);
        json.WriteNumber("managedBytes", GC.GetTotalMemory(false));
        json.WriteNumber("workingSetBytes", Environment.WorkingSet);
        json.WriteNumber("handlerFailures", m_Manager.HandlerFailures);
        json.WriteNumber("callbackFailures", m_Session.SceneObject.Scene.CallbackFailures);
    }

    /// <summary>The boss as this peer sees it (null when there is none), and the boss calls it has shown so far.</summary>
    static void WriteBoss(Utf8JsonWriter json)
    {
        json.WritePropertyName("boss");
        if (BossController.Current is { } boss)
        {
            json.WriteStartObject();
            EventWriter.Number(json, "health", boss.Health?.Current.Value ?? 0f);
            EventWriter.Number(json, "max", boss.Health?.Max.Value ?? 0f);
            json.WriteBoolean("shield", boss.ShieldActive.Value);
            json.WriteNumber("crystalsRequired", boss.CrystalsRequired.Value);
            json.WriteNumber("crystalsBroken", boss.CrystalsBroken.Value);
            json.WriteBoolean("enraged", boss.Enraged.Value);
            json.WriteNumber("brain", (int)boss.BrainState.Value);
            json.WriteEndObject();
        }
        else json.WriteNullValue();
        json.WriteNumber("crystals", BossCrystal.Active.Count);
        // These counters sit on the type, not on the current boss, so they are written even when
        // "boss" is null.
        json.WriteStartObject("bossCalls");
        json.WriteNumber("slamsWarned", BossController.SlamsWarned);
        json.WriteNumber("slamsLanded", BossController.SlamsLanded);
        json.WriteNumber("chargesWarned", BossController.ChargesWarned);
        json.WriteNumber("chargesEnded", BossController.ChargesEnded);
        json.WriteNumber("summons", BossController.SummonsWarned);
        json.WriteNumber("shieldArrivals", BossController.ShieldArrivals);
        json.WriteEndObject();
    }

    static void WriteLink(Utf8JsonWriter json, ulong clientId, NetStatistics? link)
    {
        // Writes nothing at all for a client without statistics, so "links" can hold fewer entries
        // than there are clients and never holds a null.
        if (link == null) return;
        json.WriteStartObject();
        json.WriteNumber("client", clientId);
        json.WriteNumber("rttMs", link.RoundTripMs);
        EventWriter.Number(json, "sentPerSecond", link.BytesSentPerSecond);
        EventWriter.Number(json, "receivedPerSecond", link.BytesReceivedPerSecond);
        json.WriteNumber("bytesSent", link.BytesSent);
        json.WriteNumber("bytesReceived", link.BytesReceived);
        json.WriteNumber("lost", link.PacketsLost);
        json.WriteNumber("dropped", link.MessagesDropped);
        json.WriteNumber("malformed", link.MalformedDropped);
        json.WriteNumber("unknown", link.UnknownDropped);
        json.WriteNumber("unauthorized", link.UnauthorizedDropped);
        json.WriteNumber("oversized", link.OversizedDropped);
        json.WriteNumber("implausible", link.ImplausibleDropped);
        json.WriteEndObject();
    }

    /// <summary>Runs one command; false when the peer should end.</summary>
    public bool Execute(HeadlessCommand command)
    {
        // Arguments are read by position after the command word: "phase 3 1 20" gives Int(0) = 3
        // for the wave, Int(1) = 1 for the phase and Float(2) = 20 for the seconds. Only "quit"
        // returns false; a command that fails with an error event still returns true.
        switch (command.Kind)
        {
            case HeadlessCommandKind.State:
                ReportState();
                break;
            case HeadlessCommandKind.Phase:
                if (HostDirector() is { } forPhase)
                {
                    // A phase forced by hand would be overwritten by the loop's next step.
                    forPhase.StopRun();
                    // The wave is set before the phase, so code that reacts to the phase change on
                    // this host already finds the new wave. Without a third number the countdown
                    // is 0 seconds.
                    forPhase.Wave.Value = command.Int(0);
                    forPhase.SetPhase((GamePhase)command.Int(1), command.Numbers.Length > 2 ? command.Float(2) : 0f);
                }
                break;
            case HeadlessCommandKind.Zombies:
                if (HostDirector() is { } forZombies) forZombies.ZombiesLeft.Value = command.Int(0);
                break;
            case HeadlessCommandKind.Offer:
                // Only two shapes are accepted: "offer 1 4" draws the boons for room 4, and "offer
                // 1 4 0 2 5" names all three. Three or four numbers would leave the list of boons
                // incomplete, so they are refused before the hero is looked up.
                if (command.Numbers.Length is not (2 or 5)) Error("offer takes a client and a room, and then three boons or none");
                else if (RequireServer() && HeroOf(command.Int(0)) is { } offered)
                {
                    // Without boons named, the draw the director makes between rooms.
                    if (command.Numbers.Length == 2) offered.CreateBoonOffer(command.Int(1));
                    else if (!offered.OfferBoons(command.Int(1), command.Int(2), command.Int(3), command.Int(4)))
                        Error("an offer is three different boons of the content");
                }
                break;
            case HeadlessCommandKind.Choose:
                // No host check here or in the two cases below: any peer may send the call, even
                // for a hero it does not own. HeroOf has already reported an unknown client, so
                // the null result needs no further handling.
                HeroOf(command.Int(0))?.ChooseBoonRpc(command.Int(1), command.Int(2));
                break;
            case HeadlessCommandKind.Teleport:
                HeroOf(command.Int(0))?.TeleportOwnerRpc(new Vector3(command.Float(1), command.Float(2), command.Float(3)));
                break;
            case HeadlessCommandKind.Dash:
                HeroOf(command.Int(0))?.DashOwnerRpc(new Vector3(command.Float(1), command.Float(2), command.Float(3)), command.Float(4));
                break;
            case HeadlessCommandKind.Move:
                InputHub.Move = new Vector2(command.Float(0), command.Float(1));
                break;
            case HeadlessCommandKind.Replay:
                if (GameDirector.Instance is { } director) director.ReplayRpc();
                else Error("no director");
                break;
            case HeadlessCommandKind.Run:
                if (HostDirector() is { } forRun)
                {
                    // Cleared before the run starts and left false, so a later replay is not held
                    // back waiting for another "run".
                    GameDirector.HoldRun = false;
                    forRun.StartRun();
                }
                break;
            case HeadlessCommandKind.Movers:
                if (RequireServer()) SpawnMovers(command.Int(0));
                break;
            case HeadlessCommandKind.Leave:
                m_Session.Leave();
                break;
            case HeadlessCommandKind.Launch:
                // A host with a director launches directly. A client, or a host that has no
                // director, goes through the roster's call instead, and the error is left for when
                // neither is there.
                if (m_Manager.IsServer && GameDirector.Instance is { } hosted) hosted.Launch();
                else if (MatchRoster.Current is { } roster) roster.LaunchRpc();
                else Error("no waiting room");
                break;
            case HeadlessCommandKind.Drop:
                if (m_Manager.IsServer || m_Session.SeatToken == null) Error("only a client holding a seat's token can drop and come back");
                else m_Session.DropAndReturn(command.Float(0));
                break;
            case HeadlessCommandKind.Deaf:
                Deafen(command.Float(0));
                break;
            case HeadlessCommandKind.Gc:
                // The first collection finds objects with finalizers, the wait lets those
                // finalizers run, and the second collection reclaims what they were keeping alive.
                // With a single pass the figure would still include that memory.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var memory = m_Events.Begin("memory");
                memory.WriteNumber("bytes", GC.GetTotalMemory(true));
                m_Events.End();
                break;
            case HeadlessCommandKind.Hurt:
                if (RequireServer() && HeroOf(command.Int(0)) is { Health: { } health }) health.ApplyDamage(command.Float(1), null);
                break;
            case HeadlessCommandKind.Quit:
                // Leave is skipped when the network is not running, for instance after an earlier
                // "leave".
                if (m_Manager.IsListening) m_Session.Leave();
                return false;
        }
        return true;
    }

    /// <summary>
    /// Reports each offer this peer sees a hero receive and each boon it sees the hero take, from the change
    /// notifications: every frame's values arrive in order, so an offer taken at once is still seen.
    /// </summary>
    void WatchBoons(HeroController hero, BoonWatch watch)
    {
        // The flag going back to false is the sign that a new offer is open, and the three slots
        // are read at that moment. The change to true is ignored because the handler below reports
        // the boon itself.
        hero.BoonChosen.OnValueChanged += (_, chosen) =>
        {
            if (chosen) return;
            var json = m_Events.Begin("offer");
            json.WriteNumber("owner", hero.OwnerClientId);
            json.WriteNumber("room", hero.OfferRoom.Value);
            json.WriteStartArray("boons");
            for (int slot = 0; slot < 3; slot++) json.WriteNumberValue(hero.Offer(slot));
            json.WriteEndArray();
            m_Events.End();
        };
        hero.ChosenBoon.OnValueChanged += (_, taken) =>
        {
            // Back to none when offers open or a run ends; only a boon index is a boon taken.
            if (taken < 0) return;
            // Remembered for the state summary, since ChosenBoon returns to none at the next offer
            // and cannot tell which boons came before.
            watch.Taken.Add(taken);
            var boons = GameSession.Config?.boons;
            var json = m_Events.Begin("boon");
            json.WriteNumber("owner", hero.OwnerClientId);
            json.WriteNumber("room", hero.OfferRoom.Value);
            json.WriteNumber("boon", taken);
            // The name is only a help to the reader: with no content loaded, an index past the end
            // or an empty entry it is "", while "boon" still gives the index. Negative values have
            // already returned above.
            json.WriteString("name", boons != null && taken < boons.Count ? boons[taken]?.displayName ?? "" : "");
            m_Events.End();
        };
    }

    /// <summary>
    /// The bonuses are the hero's current values, but "boons" and the super counts hold only what
    /// this peer has seen since it found the hero. A peer that joined late can therefore show
    /// bonuses beside an empty "boons" list.
    /// </summary>
    static void WriteBoons(Utf8JsonWriter json, HeroController hero, BoonWatch? watch)
    {
        json.WriteNumber("chosenBoon", hero.ChosenBoon.Value);
        json.WriteStartArray("offers");
        for (int slot = 0; slot < 3; slot++) json.WriteNumberValue(hero.Offer(slot));
        json.WriteEndArray();
        json.WriteStartArray("boons");
        if (watch != null)
            foreach (int boon in watch.Taken) json.WriteNumberValue(boon);
        json.WriteEndArray();
        json.WriteNumber("supersShown", watch?.SupersShown ?? 0);
        json.WriteNumber("superVolleys", watch?.SuperVolleys ?? 0);
        json.WriteNumber("extraProjectiles", hero.ExtraProjectiles.Value);
        EventWriter.Number(json, "fanAngle", hero.FanAngle.Value);
        json.WriteNumber("ricochets", hero.Ricochets.Value);
        json.WriteBoolean("piercing", hero.Piercing.Value);
        EventWriter.Number(json, "damageBonus", hero.DamageBonus.Value);
        EventWriter.Number(json, "attackSpeedBonus", hero.AttackSpeedBonus.Value);
        EventWriter.Number(json, "lifesteal", hero.Lifesteal.Value);
        EventWriter.Number(json, "chargeBonus", hero.ChargeBonus.Value);
        EventWriter.Number(json, "teamAura", hero.TeamAura.Value);
        EventWriter.Number(json, "maxHealth", hero.Health?.Max.Value ?? 0f);
    }

    /// <summary>
    /// A count of zero or less spawns nothing.
    /// </summary>
    void SpawnMovers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var built = m_Manager.InstantiateHere(HeadlessMover.TemplateName, Vector3.Zero, Quaternion.Identity);
            // Ends the whole loop, as each further pass would ask for the same template again.
            if (built == null) return;
            // Set before Spawn so that the value is in place when the object goes live. Each mover
            // is offset from the one before, with 0, 0.37 and 0.74 for the first three, so they do
            // not start with the same phase.
            built.GetComponent<HeadlessMover>()!.phase = i * 0.37f;
            built.GetComponent<NetworkObject>()!.Spawn();
        }
    }

    /// <summary>
    /// Reports its own error, so callers need only test for null. On a client the host error alone
    /// is written, because the director is not looked for.
    /// </summary>
    GameDirector? HostDirector()
    {
        if (!RequireServer()) return null;
        var director = GameDirector.Instance;
        if (director == null) Error("no director");
        return director;
    }

    /// <summary>
    /// Writes the error itself when it returns false; callers simply stop, and adding a message of
    /// their own would report the same failure twice.
    /// </summary>
    bool RequireServer()
    {
        if (m_Manager.IsServer) return true;
        Error("only the host can do that");
        return false;
    }

    /// <summary>
    /// Returns the first hero in the registry with this owner. It reports a miss itself, which is
    /// why callers can use the result with a plain null test.
    /// </summary>
    HeroController? HeroOf(int clientId)
    {
        foreach (var hero in HeroController.All)
            if (hero.OwnerClientId == (ulong)clientId) return hero;
        Error($"no hero of client {clientId}");
        return null;
    }

    public void Error(string text) => m_Events.Text("error", "text", text);

    // Every datagram lost for a while, as when a laptop's Wi-Fi drops; what was set before comes back after.
    void Deafen(float seconds)
    {
        var faults = m_Manager.Faults;
        // The settings are saved only when not already deaf. Otherwise a second "deaf" would save
        // the total loss set by the first, and Hear would restore that for good.
        if (m_DeafUntil <= 0)
        {
            m_DeafWasEnabled = faults.Enabled;
            m_DeafWasChance = faults.DropChance;
        }
        faults.DropChance = 1f;
        faults.Enabled = true;
        // The latest command replaces the deadline, even with an earlier one: "deaf 5" at time 10
        // sets 15, and "deaf 1" at time 12 brings it forward to 13. A negative duration counts as
        // zero.
        m_DeafUntil = GameTime.RealTime + Math.Max(0f, seconds);
    }

    void Hear()
    {
        // Back to zero so that the next Deafen saves the settings afresh. Changes made to the drop
        // chance or the enabled flag while deaf are overwritten by the saved values.
        m_DeafUntil = 0;
        m_Manager.Faults.DropChance = m_DeafWasChance;
        m_Manager.Faults.Enabled = m_DeafWasEnabled;
        m_Events.Text("hearing", "text", "datagrams arrive again");
    }
}
