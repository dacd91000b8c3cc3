/*
 * Pins the dungeon that a bare new DungeonDefinition() builds: five rooms with their names and
 * multipliers, and a parallel array of fallback enemy groups. GetComposition links the two: it
 * returns a room's own groups when it has some, otherwise those at the same index of
 * cemeteryCompositions. The theory checks one index at a time against both arrays, while the facts
 * cover the array lengths, the boss's place and the override.
 */
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

public class DungeonDefinitionTests
{
    /// <summary>
    /// The last column uses the notation of Describe. "0x3 2x3 1x2 5x1 2x1e" is five groups, the
    /// last one elite, and their counts 3+3+2+1+1 give the 10 zombies of that row, a sum the theory
    /// checks too.
    /// </summary>
    public static TheoryData<int, string, int, float, float, int, bool, RoomChallenge, string> DefaultRooms => new()
    {
        { 0, "Les tombes", 6, 1f, 1f, 0, false, RoomChallenge.NoDowns, "0x4 1x2" },
        { 1, "La crypte", 9, 1.12f, 1f, 0, false, RoomChallenge.Under45Seconds, "0x4 1x3 3x2" },
        { 2, "Les gardiens", 10, 1.24f, 1f, 2, false, RoomChallenge.NoDowns, "0x3 2x3 1x2 5x1 2x1e" },
        { 3, "L'ossuaire", 15, 1.36f, 1.09f, 0, false, RoomChallenge.Under45Seconds, "0x4 1x3 3x2 4x4 2x1e 3x1e" },
        { 4, "Brutus", 4, 1.4f, 1f, 0, true, RoomChallenge.NoDowns, "0x1 1x1 2x1 3x1" },
    };

    [Theory]
    [MemberData(nameof(DefaultRooms))]
    public void DefaultRoomMatchesTheCemetery(int index, string name, int zombies, float health, float speed, int elites, bool boss, RoomChallenge challenge, string fallback)
    {
        var dungeon = new DungeonDefinition();
        var room = dungeon.rooms[index];
        Assert.Equal(name, room.displayName);
        Assert.Equal(zombies, room.zombies);
        Assert.Equal(health, room.healthMultiplier);
        Assert.Equal(speed, room.speedMultiplier);
        Assert.Equal(elites, room.eliteCount);
        Assert.Equal(boss, room.boss);
        Assert.Equal(challenge, room.challenge);
        Assert.Empty(room.composition);

        var entry = dungeon.cemeteryCompositions[index];
        Assert.Equal(fallback, Describe(entry.composition));
        // The fallback entries are plain records apart from their groups.
        Assert.Null(entry.displayName);
        Assert.Equal((6, 1f, 1f, 0, false, RoomChallenge.NoDowns),
            (entry.zombies, entry.healthMultiplier, entry.speedMultiplier, entry.eliteCount, entry.boss, entry.challenge));

        // With no composition of its own, a room plays the fallback of its index.
        Assert.Same(entry.composition, dungeon.GetComposition(index));
        // The descriptive zombie count matches what one player meets.
        Assert.Equal(zombies, dungeon.GetComposition(index).Sum(g => g.count));
    }

    [Fact]
    public void DefaultDungeonHasFiveRoomsWithTheBossLast()
    {
        var dungeon = new DungeonDefinition();
        Assert.Equal("Cimetière maudit", dungeon.displayName);
        Assert.Equal(15f, dungeon.boonChoiceSeconds);
        Assert.Equal(5, dungeon.rooms.Length);
        Assert.Equal(5, dungeon.cemeteryCompositions.Length);
        Assert.Equal([false, false, false, false, true], dungeon.rooms.Select(r => r.boss));
    }

    [Fact]
    public void OwnCompositionWinsOverTheFallback()
    {
        var dungeon = new DungeonDefinition();
        var own = new[] { new EnemyGroup(2, 5, true) };
        // Room 1 alone gets groups of its own. Room 0 stays empty and still falls back, which
        // shows that the choice is made per room.
        dungeon.rooms[1].composition = own;
        Assert.Same(own, dungeon.GetComposition(1));
        Assert.Same(dungeon.cemeteryCompositions[0].composition, dungeon.GetComposition(0));
    }

    /// <summary>
    /// Keeps the array order, so a reordered composition fails the comparison as well as a changed
    /// count.
    /// </summary>
    static string Describe(EnemyGroup[] groups) =>
        string.Join(" ", groups.Select(g => $"{g.enemyIndex}x{g.count}{(g.elite ? "e" : "")}"));
}
