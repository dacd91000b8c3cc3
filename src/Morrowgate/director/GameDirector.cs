using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Director;

/// <summary>
/// The host-side director of one expedition, one per match. Everything other peers need to know about the run
/// travels in its six replicated variables; its two calls clear projectiles everywhere and let anyone ask for
/// a replay. The run loop itself drives <see cref="Wave"/> and <see cref="Phase"/>; until it exists, tools
/// and tests drive them through <see cref="SetPhase"/>.
/// </summary>
public sealed class GameDirector : NetworkBehaviour
{
    public const uint ClearProjectilesRpcId = 2300799565;
    public const uint ReplayRpcId = 2671072483;

    /// <summary>Highest floor point at which an enemy may be placed.</summary>
    public const float MaxGroundHeight = 0.3f;

    static readonly Func<bool> s_PortalOpenSource = () => Instance is { } director && director.PortalOpen;

    public static GameDirector? Instance { get; private set; }

    public float intermissionDuration = 3f;
    public float spawnInterval = 0.5f;
    public float extraPerPlayer = 0.5f;
    public int maxAliveZombies = 40;

    /// <summary>Number of the current room, counting from 1 (0 until the first hero exists).</summary>
    public NetVar<int> Wave { get; }
    public NetVar<GamePhase> Phase { get; }
    public NetVar<int> ZombiesLeft { get; }

    /// <summary>When the current phase's countdown ends, in network server time.</summary>
    public NetVar<float> PhaseEndTime { get; }
    public NetVar<RoomChallenge> Challenge { get; }

    /// <summary>0 not decided yet, 1 challenge met, 2 challenge failed.</summary>
    public NetVar<byte> ChallengeResult { get; }

    public GameDirector()
    {
        Wave = Var(0);
        Phase = Var(GamePhase.Intermission);
        ZombiesLeft = Var(0);
        PhaseEndTime = Var(0f);
        Challenge = Var(RoomChallenge.NoDowns);
        ChallengeResult = Var<byte>(0);

        RegisterRpc(ClearProjectilesRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnClearProjectiles);
        RegisterRpc(ReplayRpcId, RpcPermission.Anyone, RpcDestination.Server, OnReplay);
    }

    public int RoomCount => GameSession.Config?.dungeon?.rooms?.Length ?? 0;

    /// <summary>Seconds left on the current countdown, the same on every peer.</summary>
    public float SecondsLeft => MathF.Max(0f, PhaseEndTime.Value - ServerTime);

    public bool CombatActive => Phase.Value == GamePhase.Wave;

    public bool PortalOpen => Phase.Value is GamePhase.BoonChoice or GamePhase.Victory;

    /// <summary>Server: enters a phase whose countdown ends after that many seconds.</summary>
    internal void SetPhase(GamePhase phase, float duration)
    {
        if (!IsServer) return;
        Phase.Value = phase;
        PhaseEndTime.Value = ServerTime + duration;
    }

    /// <summary>Server: a hero has gone down. The run loop decides what that means (a failed room, a game over).</summary>
    public void NotifyHeroDown()
    {
    }

    /// <summary>Asks every peer to drop its projectiles (server only).</summary>
    public void ClearProjectilesRpc() => SendRpc(ClearProjectilesRpcId);

    /// <summary>Asks the server for a new expedition; it only listens after a victory or a game over.</summary>
    public void ReplayRpc() => SendRpc(ReplayRpcId);

    public override void OnNetworkSpawn()
    {
        Instance = this;
        DungeonPortal.IsOpenSource = s_PortalOpenSource;
    }

    public override void OnNetworkDespawn()
    {
        StopAllRoutines();
        if (Instance != this) return;
        Instance = null;
        if (DungeonPortal.IsOpenSource == s_PortalOpenSource) DungeonPortal.IsOpenSource = null;
    }

    public override void OnDestroy()
    {
        // Destroyed without a despawn (a scene torn down in a test): forget it all the same.
        if (Instance == this) OnNetworkDespawn();
    }

    void OnClearProjectiles(NetReader reader, ulong sender)
    {
        if (!reader.AtEnd) reader.Reject();
        // The projectile pool and the enemy effects come with combat; nothing is in flight before that.
    }

    void OnReplay(NetReader reader, ulong sender)
    {
        if (!reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        if (Phase.Value is not (GamePhase.Victory or GamePhase.GameOver)) return;
        SetPhase(GamePhase.Intermission, intermissionDuration);
    }

    internal static void ResetStatics() => Instance = null;
}
