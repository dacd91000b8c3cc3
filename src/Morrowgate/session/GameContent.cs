using Morrowgate.Boss;

namespace Morrowgate.Session;

/// <summary>What the loader hands back: the configuration of a match and the boss's tuning.</summary>
public sealed class GameContent(GameConfig config, BossDefinition boss, string directory)
{
    public GameConfig Config { get; } = config;

    /// <summary>Tuning of the boss template; the configuration itself has no field for it.</summary>
    public BossDefinition Boss { get; } = boss;

    /// <summary>The folder the files were read from.</summary>
    public string Directory { get; } = directory;
}
