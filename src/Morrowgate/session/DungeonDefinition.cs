namespace Morrowgate.Session;

/// <summary>The one dungeon of an expedition. A new one holds the five rooms of the "Cimetière maudit".</summary>
public sealed class DungeonDefinition
{
    /// <summary>Fallback compositions by room index; only their composition is read.</summary>
    [ContentLength(0, 100)]
    public DungeonRoom[] cemeteryCompositions = DefaultCompositions();

    public string displayName = "Cimetière maudit";

    [ContentRange(0, 600)]
    public float boonChoiceSeconds = 15f;

    /// <summary>The rooms in playing order; its length is the room count of an expedition.</summary>
    [ContentLength(1, 100)]
    public DungeonRoom[] rooms = DefaultRooms();

    /// <summary>
    /// The groups of a room (0-based): its own composition when it has one, else the fallback at the same
    /// index. The index is not clamped; callers pass a valid room index.
    /// </summary>
    public EnemyGroup[] GetComposition(int room)
    {
        var own = rooms[room].composition;
        if (own != null && own.Length > 0) return own;
        return cemeteryCompositions[room].composition;
    }

    static DungeonRoom[] DefaultRooms() =>
    [
        Room("Les tombes", 6, 1f, 1f, 0, false, RoomChallenge.NoDowns),
        Room("La crypte", 9, 1.12f, 1f, 0, false, RoomChallenge.Under45Seconds),
        Room("Les gardiens", 10, 1.24f, 1f, 2, false, RoomChallenge.NoDowns),
        Room("L'ossuaire", 15, 1.36f, 1.09f, 0, false, RoomChallenge.Under45Seconds),
        Room("Brutus", 4, 1.4f, 1f, 0, true, RoomChallenge.NoDowns),
    ];

    static DungeonRoom[] DefaultCompositions() =>
    [
        Fallback(new(0, 4, false), new(1, 2, false)),
        Fallback(new(0, 4, false), new(1, 3, false), new(3, 2, false)),
        Fallback(new(0, 3, false), new(2, 3, false), new(1, 2, false), new(5, 1, false), new(2, 1, true)),
        Fallback(new(0, 4, false), new(1, 3, false), new(3, 2, false), new(4, 4, false), new(2, 1, true), new(3, 1, true)),
        Fallback(new(0, 1, false), new(1, 1, false), new(2, 1, false), new(3, 1, false)),
    ];

    static DungeonRoom Room(string name, int zombies, float health, float speed, int elites, bool boss, RoomChallenge challenge) =>
        new()
        {
            displayName = name,
            zombies = zombies,
            healthMultiplier = health,
            speedMultiplier = speed,
            eliteCount = elites,
            boss = boss,
            challenge = challenge,
        };

    static DungeonRoom Fallback(params EnemyGroup[] groups) => new() { composition = groups };
}
