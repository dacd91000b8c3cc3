using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Enemies;

/// <summary>
/// Fills this peer's shelves of parked zombies ahead of the waves, on the host and on every client alike: while
/// the heroes wait between rooms (the intermission, the boon choice) it builds, one a frame, as many zombies of
/// each kind as the coming room will bring for the heroes present, plus a few for revivals and the boss's
/// summons. The waves then take every zombie off a shelf and build nothing. Sits on the director's object.
/// </summary>
public sealed class ZombiePool : Component
{
    /// <summary>Zombies built per frame of warm-up: a small cost each, spread over the pause between rooms.</summary>
    public const int BuildsPerFrame = 1;

    /// <summary>Spares of each kind for corpses raised by revivers of the room.</summary>
    public const int ReviveSpares = 2;

    /// <summary>Spares of each kind the boss may summon in its room.</summary>
    public const int SummonSpares = 4;

    static readonly Action<SceneObject> s_Prepare = Prepare;

    GameDirector? m_Director;
    int[] m_Wanted = Array.Empty<int>();

    /// <summary>The shelf of a kind: its index in the content's list.</summary>
    public static byte KeyOf(int definitionIndex) => (byte)Math.Clamp(definitionIndex, 0, byte.MaxValue);

    public override void OnCreate() => m_Director = GetComponent<GameDirector>();

    public override void OnUpdate()
    {
        var director = m_Director;
        if (director == null || !director.IsSpawned || director.NetworkManager is not { } manager) return;
        var phase = director.Phase.Value;
        if (phase != GamePhase.Intermission && phase != GamePhase.BoonChoice) return;
        int room = Math.Max(1, director.Wave.Value) + (phase == GamePhase.BoonChoice ? 1 : 0);
        if (room > director.RoomCount) return;
        WarmRoom(manager, room - 1, Math.Max(1, HeroController.All.Count), director, BuildsPerFrame);
    }

    /// <summary>
    /// Builds up to <paramref name="most"/> zombies toward what room (0-based) needs for that many heroes; returns
    /// how many were built (0 once every shelf is full).
    /// </summary>
    internal int WarmRoom(NetworkManager manager, int roomIndex, int heroes, GameDirector director, int most)
    {
        var config = GameSession.Config;
        var enemies = config?.enemies;
        if (config == null || enemies == null || enemies.Count == 0) return 0;
        if (m_Wanted.Length != enemies.Count) m_Wanted = new int[enemies.Count];
        Array.Clear(m_Wanted);
        var composition = GameDirector.CompositionOf(roomIndex);
        float scale = GameDirector.PlayerScaleFor(heroes, director.extraPerPlayer);
        bool revivers = false;
        for (int i = 0; i < composition.Length; i++)
        {
            var group = composition[i];
            if (group == null || (uint)group.enemyIndex >= (uint)enemies.Count) continue;
            m_Wanted[group.enemyIndex] += GameDirector.ScaledCount(group, scale);
            revivers |= enemies[group.enemyIndex]?.ability == EnemyAbilityKind.Revive;
        }
        bool boss = config.dungeon?.rooms is { } rooms && (uint)roomIndex < (uint)rooms.Length && rooms[roomIndex] is { boss: true };
        int cap = director.maxAliveZombies + GameDirector.AbilitySpawnHeadroom;
        int built = 0;
        for (int k = 0; k < m_Wanted.Length && built < most; k++)
        {
            int wanted = m_Wanted[k];
            if (revivers && wanted > 0) wanted += ReviveSpares;
            if (boss && enemies[k]?.ability != EnemyAbilityKind.Revive) wanted += SummonSpares;
            if (wanted <= 0) continue;
            built += Warm(manager, config.zombiePrefab, k, Math.Min(wanted, cap), most - built);
        }
        return built;
    }

    /// <summary>Builds zombies of that kind onto the shelf until it holds that many (at most <paramref name="most"/> now).</summary>
    public static int Warm(NetworkManager manager, string template, int kind, int count, int most) =>
        manager.Prewarm(template, KeyOf(kind), count, most, s_Prepare);

    // A zombie on the shelf already carries the model of its kind, so taking it off builds nothing; the ground
    // effects its abilities will show are made now as well.
    static void Prepare(SceneObject obj)
    {
        if (obj.GetComponent<ZombieAI>() is not { } zombie || obj.GetComponent<NetworkObject>() is not { } network) return;
        zombie.DefinitionIndex.Value = network.PoolKey;
        zombie.ApplyVisual();
        EnemyEffects.Prewarm(zombie.effectMaterial);
    }
}
