using Morrowgate.Enemies;
using Morrowgate.Heroes;

namespace Morrowgate.Session;

/// <summary>
/// Everything authored that a match reads: the heroes, the enemy kinds, the dungeon, the boons, the names of
/// the templates the session instantiates, and the port. Read-only once loaded.
/// </summary>
public sealed class GameConfig
{
    /// <summary>Selectable heroes; a player's hero index points here (it travels as one byte).</summary>
    [ContentLength(1, 256)]
    public List<HeroDefinition>? heroes;

    /// <summary>Enemy kinds; group and zombie definition indices point here.</summary>
    [ContentLength(1, 256)]
    public List<EnemyDefinition>? enemies;

    public DungeonDefinition? dungeon;

    /// <summary>Boons that can be offered; offers are indices into this list (fewer than three: no offers).</summary>
    [ContentLength(0, 1000)]
    public List<BoonDefinition>? boons;

    [ContentNotEmpty] public string crystalPrefab = "Crystal";
    [ContentNotEmpty] public string heroPrefab = "Hero";
    [ContentNotEmpty] public string zombiePrefab = "Zombie";
    [ContentNotEmpty] public string directorPrefab = "Director";
    [ContentNotEmpty] public string bossPrefab = "Boss";

    /// <summary>Kept with the content; which room holds the boss is said by the rooms themselves.</summary>
    [ContentRange(1, 1000)]
    public int bossEveryWaves = 5;

    [ContentNotEmpty] public string projectilePrefab = "Projectile";
    [ContentNotEmpty] public string pulsePrefab = "Pulse";

    /// <summary>UDP port the host listens on and clients connect to.</summary>
    [ContentRange(1, 65535)]
    public ushort port = 7777;

    /// <summary>The hero at the index clamped into the list, or none when there is no hero at all.</summary>
    public HeroDefinition? GetHero(int index)
    {
        if (heroes == null || heroes.Count == 0) return null;
        if (index < 0) index = 0;
        else if (index >= heroes.Count) index = heroes.Count - 1;
        return heroes[index];
    }
}
