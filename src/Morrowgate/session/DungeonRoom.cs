namespace Morrowgate.Session;

/// <summary>One room of the dungeon: what spawns there, how tough it is, and its challenge.</summary>
public sealed class DungeonRoom
{
    public string? displayName;

    /// <summary>Groups spawned in order; empty means the dungeon's fallback composition of the same index.</summary>
    [ContentLength(0, 100)]
    public EnemyGroup[] composition = Array.Empty<EnemyGroup>();

    /// <summary>Descriptive total for one player; spawning does not read it.</summary>
    [ContentRange(0, 10000)]
    public int zombies = 6;

    [ContentRange(0.01, 100)]
    public float healthMultiplier = 1f;

    [ContentRange(0.01, 10)]
    public float speedMultiplier = 1f;

    /// <summary>Descriptive; elites come from the groups.</summary>
    [ContentRange(0, 10000)]
    public int eliteCount;

    /// <summary>The boss arrives when the room's waves begin.</summary>
    public bool boss;

    public RoomChallenge challenge = RoomChallenge.NoDowns;
}
