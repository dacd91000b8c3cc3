using System.Collections;
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Director;

/// <summary>
/// The host-side director of one expedition, one per match. On the server its routine <see cref="Loop"/> runs
/// the rooms: intermission, waves, the challenge result, the boon choice, then victory or game over. Everything
/// other peers need to know about the run travels in its six replicated variables; its two calls clear
/// projectiles everywhere and let anyone ask for a replay.
/// </summary>
public sealed partial class GameDirector : NetworkBehaviour
{
    public const uint ClearProjectilesRpcId = 2300799565;
    public const uint ReplayRpcId = 2671072483;

    /// <summary>Highest floor point at which an enemy may be placed.</summary>
    public const float MaxGroundHeight = 0.3f;

    /// <summary>A room with a time challenge is met when cleared strictly sooner than this after its waves began.</summary>
    public const float ChallengeSeconds = 45f;

    const float TickSeconds = 0.1f;
    const float ResultSeconds = 1f;
    const float LastResultSeconds = 2.3f;
    const float AfterBoonsSeconds = 0.75f;
    const float EndOfRoomReviveFraction = 0.5f;

    // Waves stop at the cap; abilities may add up to this many more, so a revive still works at the cap.
    internal const int AbilitySpawnHeadroom = 10;

    public static GameDirector? Instance { get; private set; }

    /// <summary>
    /// For tools and tests that drive the phases by hand: while set, the run loop does not start by itself
    /// (neither at spawn nor on a replay), only through <see cref="StartRun"/>.
    /// </summary>
    public static bool HoldRun { get; set; }

    /// <summary>
    /// Set by a window that hosts: the first intermission of each new expedition waits, as a waiting room, until
    /// the host calls <see cref="Launch"/> or the party is full, so friends have time to type the address.
    /// The phase stays the first intermission, so joining stays open meanwhile.
    /// </summary>
    public static bool WaitingRoom { get; set; }

    public float intermissionDuration = 3f;
    public float spawnInterval = 0.5f;
    public float extraPerPlayer = 0.5f;
    public int maxAliveZombies = 40;

    /// <summary>Number of the current room, counting from 1 (0 until the first hero exists).</summary>
    public NetVar<int> Wave { get; }
    public NetVar<GamePhase> Phase { get; }

    /// <summary>Enemies still to beat in the current room: those to come, those alive, and the boss.</summary>
    public NetVar<int> ZombiesLeft { get; }

    /// <summary>When the current phase's countdown ends, in network server time.</summary>
    public NetVar<float> PhaseEndTime { get; }
    public NetVar<RoomChallenge> Challenge { get; }

    /// <summary>0 not decided yet, 1 challenge met, 2 challenge failed.</summary>
    public NetVar<byte> ChallengeResult { get; }

    /// <summary>The first intermission waits for the host to launch the expedition (the waiting room is open).</summary>
    public NetVar<bool> AwaitingLaunch { get; }

    // Server-side state of the room being played, reset by each start of RunRoom.
    int m_ToSpawn;
    int m_GroupIndex;
    int m_GroupRemaining;
    float m_PlayerScale;
    EnemyGroup[] m_Composition = Array.Empty<EnemyGroup>();
    double m_RoomStart;
    bool m_DownOccurred;
    readonly WaitForSeconds m_Tick = new(TickSeconds);
    Routine? m_Loop;
    bool m_LaunchAsked;

    static readonly Func<bool> s_PortalOpen = static () => Instance is { } director && director.PortalOpen;

    public GameDirector()
    {
        Wave = Var(0);
        Phase = Var(GamePhase.Intermission);
        ZombiesLeft = Var(0);
        PhaseEndTime = Var(0f);
        Challenge = Var(RoomChallenge.NoDowns);
        ChallengeResult = Var<byte>(0);
        AwaitingLaunch = Var(false);

        RegisterRpc(ClearProjectilesRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnClearProjectiles);
        RegisterRpc(ReplayRpcId, RpcPermission.Anyone, RpcDestination.Server, OnReplay);
    }

    public int RoomCount => GameSession.Config?.dungeon?.rooms?.Length ?? 0;

    /// <summary>The room of the current <see cref="Wave"/>, its index clamped to the dungeon; none without rooms.</summary>
    internal DungeonRoom? Room
    {
        get
        {
            var rooms = GameSession.Config?.dungeon?.rooms;
            if (rooms == null || rooms.Length == 0) return null;
            return rooms[Math.Clamp(Wave.Value - 1, 0, rooms.Length - 1)];
        }
    }

    /// <summary>Seconds left on the current countdown, the same on every peer.</summary>
    public float SecondsLeft => MathF.Max(0f, PhaseEndTime.Value - ServerTime);

    public bool CombatActive => Phase.Value == GamePhase.Wave;

    public bool PortalOpen => Phase.Value is GamePhase.BoonChoice or GamePhase.Victory;

    // Read by tests and tools; the waves own them.
    internal int ToSpawn => m_ToSpawn;
    internal float PlayerScale => m_PlayerScale;
    internal bool DownOccurred => m_DownOccurred;
    internal bool LoopRunning => m_Loop is { IsRunning: true };

    /// <summary>
    /// Server: enters a phase whose countdown ends after that many seconds of game time. The end is stored in
    /// server time, which runs in real seconds whatever the time scale, so the duration is converted: every peer
    /// then sees the countdown reach 0 when the host's phase ends.
    /// </summary>
    internal void SetPhase(GamePhase phase, float duration)
    {
        if (!IsServer) return;
        Phase.Value = phase;
        PhaseEndTime.Value = ServerTime + GameTime.ToRealSeconds(duration);
    }

    /// <summary>Server: a hero's health reached 0; the room's no-downs challenge is lost.</summary>
    public void NotifyHeroDown()
    {
        if (!IsServer || Phase.Value != GamePhase.Wave) return;
        m_DownOccurred = true;
    }

    /// <summary>Server: the host ends the waiting room; the first intermission's countdown starts.</summary>
    public void Launch()
    {
        if (!IsServer) return;
        m_LaunchAsked = true;
    }

    /// <summary>Whether the waiting room may close: the host asked, or every seat is taken.</summary>
    internal bool LaunchDue => m_LaunchAsked || HeroController.All.Count >= GameSession.MaxHeroes;

    /// <summary>Asks every peer to drop its projectiles (server only).</summary>
    public void ClearProjectilesRpc() => SendRpc(ClearProjectilesRpcId);

    /// <summary>Asks the server for a new expedition; it only listens after a victory or a game over.</summary>
    public void ReplayRpc() => SendRpc(ReplayRpcId);

    public override void OnNetworkSpawn()
    {
        Instance = this;
        DungeonPortal.IsOpenSource = s_PortalOpen;
        if (!IsServer) return;
        ZombieAI.ClearCorpses();
        if (!HoldRun) StartRun();
    }

    /// <summary>Server: starts the run loop unless it is already running.</summary>
    internal void StartRun()
    {
        if (!IsServer || LoopRunning) return;
        m_Loop = StartRoutine(Loop());
    }

    /// <summary>Server: stops the run loop where it stands (a tool takes the phases over).</summary>
    internal void StopRun()
    {
        StopAllRoutines();
        m_Loop = null;
        if (IsServer) AwaitingLaunch.Value = false;
    }

    public override void OnNetworkDespawn()
    {
        StopRun();
        if (IsServer) ZombieAI.ClearCorpses();
        if (Instance != this) return;
        Instance = null;
        if (DungeonPortal.IsOpenSource == s_PortalOpen) DungeonPortal.IsOpenSource = null;
    }

    public override void OnDestroy()
    {
        // Destroyed without a despawn (a scene torn down in a test): forget it all the same.
        if (Instance == this) OnNetworkDespawn();
    }

    // ---- the run ----

    IEnumerator Loop()
    {
        m_LaunchAsked = false;
        while (HeroController.All.Count == 0) yield return null;

        for (int room = 1; room <= RoomCount; room++)
        {
            Wave.Value = room;
            Challenge.Value = Room?.challenge ?? RoomChallenge.NoDowns;
            ChallengeResult.Value = 0;
            SetPhase(GamePhase.Intermission, intermissionDuration);
            GatherHeroes();
            if (room == 1 && WaitingRoom)
            {
                AwaitingLaunch.Value = true;
                while (!LaunchDue) yield return m_Tick;
                AwaitingLaunch.Value = false;
                // The countdown starts now, with the friends who came meanwhile at their markers too.
                SetPhase(GamePhase.Intermission, intermissionDuration);
                GatherHeroes();
            }
            yield return new WaitForSeconds(intermissionDuration);

            yield return RunRoom();

            if (AllHeroesDown())
            {
                Finish(false);
                yield break;
            }

            var challenge = Room?.challenge ?? RoomChallenge.NoDowns;
            bool met = ChallengeMet(challenge, (float)(GameTime.Time - m_RoomStart), m_DownOccurred);
            ChallengeResult.Value = met ? (byte)1 : (byte)2;

            bool last = room == RoomCount;
            yield return new WaitForSeconds(last ? LastResultSeconds : ResultSeconds);

            CleanupEnemies();
            ReviveDeadHeroes(EndOfRoomReviveFraction);
            if (last)
            {
                Finish(true);
                yield break;
            }

            SetPhase(GamePhase.BoonChoice, GameSession.Config?.dungeon?.boonChoiceSeconds ?? 0f);
            for (int i = 0; i < HeroController.All.Count; i++) CreateBoonOffer(HeroController.All[i], room);
            while (!AllBoonsChosen() && SecondsLeft > 0f) yield return m_Tick;
            for (int i = 0; i < HeroController.All.Count; i++) AutoChooseBoon(HeroController.All[i]);

            yield return new WaitForSeconds(AfterBoonsSeconds);
        }
    }

    /// <summary>Dead heroes stand up at half health; every hero goes to its marker, by its place in the registry.</summary>
    void GatherHeroes()
    {
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Health is { IsDead: true } health) health.Revive(EndOfRoomReviveFraction);
            hero.TeleportOwnerRpc(SpawnPoint.Pick(SpawnPoint.Kind.Hero, i));
        }
    }

    static void ReviveDeadHeroes(float fraction)
    {
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
            if (heroes[i].Health is { IsDead: true } health) health.Revive(fraction);
    }

    /// <summary>Whether a room's challenge is met, cleared that many seconds of game time after its waves began.</summary>
    internal static bool ChallengeMet(RoomChallenge challenge, float elapsed, bool downOccurred) =>
        challenge == RoomChallenge.Under45Seconds ? elapsed < ChallengeSeconds : !downOccurred;

    void Finish(bool victory)
    {
        EndOfExpedition();
        CleanupEnemies();
        ZombiesLeft.Value = 0;
        SetPhase(victory ? GamePhase.Victory : GamePhase.GameOver, 0f);
        for (int i = 0; i < HeroController.All.Count; i++) ResetRunBoons(HeroController.All[i]);
    }

    /// <summary>Server: removes every enemy and every projectile.</summary>
    internal void CleanupEnemies()
    {
        if (!IsServer) return;
        var zombies = ZombieAI.Active;
        for (int i = zombies.Count - 1; i >= 0; i--)
        {
            // Despawning takes the zombie out of the list; guard against a list that shrank by more than one.
            if (i >= zombies.Count) continue;
            if (zombies[i].IsSpawned) zombies[i].DespawnAndDestroy();
        }
        if (BossController.Current is { IsSpawned: true } boss) boss.DespawnAndDestroy();
        ZombieAI.ClearCorpses();
        ClearProjectilesRpc();
    }

    /// <summary>False when no hero exists; otherwise whether every hero's health is at 0.</summary>
    internal static bool AllHeroesDown()
    {
        var heroes = HeroController.All;
        if (heroes.Count == 0) return false;
        for (int i = 0; i < heroes.Count; i++)
            if (heroes[i].Health is not { IsDead: true }) return false;
        return true;
    }

    static bool AnyHeroDown()
    {
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
            if (heroes[i].Health is { IsDead: true }) return true;
        return false;
    }

    // ---- the waves of a room ----

    /// <summary>Multiplier of every group's count for that many heroes (at least one counts).</summary>
    internal static float PlayerScaleFor(int heroes, float extraPerPlayer) => 1f + extraPerPlayer * (Math.Max(1, heroes) - 1);

    /// <summary>A group's count for the room: scaled, rounded with halves to the even neighbour, never below 0.</summary>
    internal static int ScaledCount(EnemyGroup? group, float playerScale) =>
        group == null ? 0 : Math.Max(0, GameMath.RoundToInt(group.count * playerScale));

    /// <summary>Server: the counts of the room about to be played, for that many heroes.</summary>
    internal void BeginRoomCounts(int heroes)
    {
        m_PlayerScale = PlayerScaleFor(heroes, extraPerPlayer);
        m_Composition = CompositionOf(Wave.Value - 1);
        m_ToSpawn = 0;
        for (int i = 0; i < m_Composition.Length; i++) m_ToSpawn += ScaledCount(m_Composition[i], m_PlayerScale);
        m_GroupIndex = 0;
        m_GroupRemaining = m_Composition.Length > 0 ? ScaledCount(m_Composition[0], m_PlayerScale) : 0;
    }

    internal static EnemyGroup[] CompositionOf(int roomIndex)
    {
        var dungeon = GameSession.Config?.dungeon;
        if (dungeon?.rooms == null || dungeon.rooms.Length == 0) return Array.Empty<EnemyGroup>();
        roomIndex = Math.Clamp(roomIndex, 0, dungeon.rooms.Length - 1);
        // The content check guarantees a fallback for every room without its own groups; stay safe regardless.
        if (dungeon.rooms[roomIndex].composition.Length == 0 && roomIndex >= (dungeon.cemeteryCompositions?.Length ?? 0))
            return Array.Empty<EnemyGroup>();
        return dungeon.GetComposition(roomIndex) ?? Array.Empty<EnemyGroup>();
    }

    IEnumerator RunRoom()
    {
        int heroes = Math.Max(1, HeroController.All.Count);
        BeginRoomCounts(heroes);
        m_DownOccurred = false;
        m_RoomStart = GameTime.Time;
        SetPhase(GamePhase.Wave, 0f);
        if (Room is { boss: true }) SpawnBoss(heroes);
        double nextSpawn = 0;

        while (true)
        {
            if (RoomTick(ref nextSpawn)) yield break;
            yield return m_Tick;
        }
    }

    /// <summary>One tick of the waves; true when the room is over (cleared, or every hero down).</summary>
    internal bool RoomTick(ref double nextSpawn)
    {
        if (m_ToSpawn <= 0 && LivingZombies() <= 0 && !BossAlive())
        {
            ZombiesLeft.Value = 0;
            return true;
        }
        if (AnyHeroDown()) m_DownOccurred = true;
        // ZombiesLeft keeps its last value: Finish sets it to 0.
        if (AllHeroesDown()) return true;

        if (m_ToSpawn > 0 && ActiveZombies() < maxAliveZombies && GameTime.Time >= nextSpawn)
        {
            if (m_GroupRemaining <= 0) AdvanceGroup();
            var group = m_Composition[m_GroupIndex];
            var position = SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1);
            if (SpawnEnemyAt(position, group.enemyIndex, group.elite, EliteModifier.None) != null)
            {
                m_GroupRemaining--;
                m_ToSpawn--;
            }
            // A refused spawn keeps its count and waits like a successful one.
            nextSpawn = GameTime.Time + spawnInterval;
        }

        ZombiesLeft.Value = m_ToSpawn + LivingZombies() + (BossAlive() ? 1 : 0);
        return false;
    }

    /// <summary>Moves on to the next group that has zombies to give; stays on the current one when none is left.</summary>
    void AdvanceGroup()
    {
        while (m_GroupIndex + 1 < m_Composition.Length)
        {
            m_GroupIndex++;
            m_GroupRemaining = ScaledCount(m_Composition[m_GroupIndex], m_PlayerScale);
            if (m_GroupRemaining > 0) return;
        }
    }

    /// <summary>Zombies alive, counting the dead whose explosion is still to come.</summary>
    public static int LivingZombies()
    {
        var zombies = ZombieAI.Active;
        int living = 0;
        for (int i = 0; i < zombies.Count; i++)
        {
            var zombie = zombies[i];
            if (zombie.Health is { IsDead: false } || zombie.PendingExplosion) living++;
        }
        return living;
    }

    /// <summary>Whether the boss exists and lives.</summary>
    public static bool BossAlive() => BossController.Current is { IsAlive: true };

    /// <summary>Entries of the active-zombie registry, dead or alive.</summary>
    static int ActiveZombies() => ZombieAI.Active.Count;

    /// <summary>Server: the boss at a random zombie marker, its health scaled for that many heroes.</summary>
    internal BossController? SpawnBoss(int heroes) => SpawnBoss(heroes, SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1));

    /// <summary>Server: the boss at that point (its own spawn finds the floor), set up for that many heroes.</summary>
    internal BossController? SpawnBoss(int heroes, Vector3 position)
    {
        var template = GameSession.Config?.bossPrefab;
        if (!IsServer || template == null) return null;
        var built = NetworkManager?.InstantiateHere(template, position, Quaternion.Identity);
        var boss = built?.GetComponent<BossController>();
        var obj = built?.GetComponent<NetworkObject>();
        if (built == null || boss == null || obj == null)
        {
            if (built != null) built.Scene.DestroyImmediate(built);
            return null;
        }
        boss.Setup(Math.Max(1, heroes), 0);
        obj.Spawn(true);
        return boss;
    }

    /// <summary>
    /// Server, during the waves: one zombie of that kind on the ground near the position, or none when refused (no
    /// ground, the cap reached, a kind out of range). An elite without a named modifier draws one of the four.
    /// </summary>
    public ZombieAI? SpawnEnemyAt(Vector3 position, int definitionIndex, bool elite, EliteModifier modifier)
    {
        if (!IsServer || Phase.Value != GamePhase.Wave || definitionIndex < 0) return null;
        if (ActiveZombies() >= maxAliveZombies + AbilitySpawnHeadroom) return null;
        var config = GameSession.Config;
        var enemies = config?.enemies;
        if (config == null || enemies == null || definitionIndex >= enemies.Count) return null;
        if (!TryGroundPoint(position, out var ground)) return null;

        // One of that kind off the pool when there is one: no objects, models or components built mid-fight.
        var built = NetworkManager?.InstantiatePooled(config.zombiePrefab, ZombiePool.KeyOf(definitionIndex), ground, Quaternion.Identity);
        var zombie = built?.GetComponent<ZombieAI>();
        var obj = built?.GetComponent<NetworkObject>();
        if (built == null || zombie == null || obj == null)
        {
            if (built != null) built.Scene.DestroyImmediate(built);
            return null;
        }
        zombie.DefinitionIndex.Value = definitionIndex;
        zombie.Modifier.Value = !elite ? EliteModifier.None
            : modifier != EliteModifier.None ? modifier
            : (EliteModifier)GameRandom.Range(1, 5);
        obj.Spawn(true);
        var room = Room;
        zombie.Setup(room?.healthMultiplier ?? 1f, room?.speedMultiplier ?? 1f);
        return zombie;
    }

    /// <summary>Server: an ordinary zombie of a random kind that does not revive others (the boss's summon).</summary>
    public ZombieAI? SpawnZombieAt(Vector3 position)
    {
        var enemies = GameSession.Config?.enemies;
        if (!IsServer || enemies == null || enemies.Count == 0) return null;
        int k = enemies.Count;
        int start = GameRandom.Range(0, k);
        for (int i = 0; i < k; i++)
        {
            int index = (start + i) % k;
            if (enemies[index] is not { } definition || definition.ability == EnemyAbilityKind.Revive) continue;
            return SpawnEnemyAt(position, index, false, EliteModifier.None);
        }
        return null;
    }

    /// <summary>
    /// A walkable ground point near the wanted position: rings of samples 1.5 m apart around it, then around a
    /// random zombie marker. A walkable point higher than <see cref="MaxGroundHeight"/> is never ground.
    /// </summary>
    public static bool TryGroundPoint(Vector3 wanted, out Vector3 point)
    {
        for (int ring = 0; ring < 4; ring++)
        {
            float radius = 1.5f * ring;
            int samples = ring == 0 ? 1 : 8;
            for (int j = 0; j < samples; j++)
            {
                float angle = 2f * MathF.PI * j / samples;
                var candidate = wanted + new Vector3(radius * MathF.Sin(angle), 0f, radius * MathF.Cos(angle));
                if (NavGrid.SampleCurrent(candidate, 1.5f, out var hit) && hit.Position.Y <= MaxGroundHeight)
                {
                    point = hit.Position;
                    return true;
                }
            }
        }
        if (NavGrid.SampleCurrent(SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1), 2f, out var fallback) && fallback.Position.Y <= MaxGroundHeight)
        {
            point = fallback.Position;
            return true;
        }
        point = wanted;
        return false;
    }

    // ---- boons ----

    /// <summary>True when every hero has nothing left to choose, also when there is no hero.</summary>
    public static bool AllBoonsChosen()
    {
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
            if (!heroes[i].BoonChosen.Value) return false;
        return true;
    }

    static void CreateBoonOffer(HeroController hero, int room) => hero.CreateBoonOffer(room);

    static void AutoChooseBoon(HeroController hero) => hero.AutoChooseBoon();

    static void ResetRunBoons(HeroController hero) => hero.ResetRunBoons();

    // ---- calls ----

    void OnClearProjectiles(NetReader reader, ulong sender)
    {
        if (!reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        Projectile.ClearActive();
        // The enemies' ground effects go too, and every peer's slot count restarts together.
        EnemyEffects.ClearActive();
    }

    void OnReplay(NetReader reader, ulong sender)
    {
        if (!reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        Replay();
    }

    /// <summary>Server: a new expedition from room 1, only after a victory or a game over.</summary>
    internal void Replay()
    {
        if (!IsServer || Phase.Value is not (GamePhase.Victory or GamePhase.GameOver)) return;
        EndOfExpedition();
        SetPhase(GamePhase.Intermission, intermissionDuration);
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            heroes[i].Health?.Revive(1f);
            heroes[i].SuperCharge.Value = 0f;
            // Already done by the end of the run; a phase forced by a tool skipped it.
            heroes[i].ResetRunBoons();
            heroes[i].RunRecord?.Restart();
        }
        // A loop still running (a phase forced by a tool) must not race the new one.
        StopRun();
        if (!HoldRun) StartRun();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        HoldRun = false;
        WaitingRoom = false;
    }
}
