namespace Morrowgate.Session;

/// <summary>One group of a room's composition: so many zombies of one kind, for one player.</summary>
public sealed class EnemyGroup
{
    /// <summary>Index into the enemies of the configuration; the loader checks it names a kind.</summary>
    [ContentRange(0, 1000)]
    public int enemyIndex;

    /// <summary>Zombies of this group for one player, before scaling by the number of heroes.</summary>
    [ContentRange(0, 1000)]
    public int count = 1;

    /// <summary>Every zombie of the group spawns as an elite with a random modifier.</summary>
    public bool elite;

    public EnemyGroup()
    {
    }

    public EnemyGroup(int index, int number, bool isElite)
    {
        enemyIndex = index;
        count = number;
        elite = isElite;
    }
}
