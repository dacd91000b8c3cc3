namespace Morrowgate.DebugScenes;

/// <summary>The moments of play <see cref="MomentShowcase"/> can stage for a picture.</summary>
public enum ShowcaseMoment
{
    None = 0,
    /// <summary>The player's hero deep in a crowd, on a warning and in acid, two allies near.</summary>
    Crowd = 1,
    /// <summary>The player's hero down, two allies standing farther on.</summary>
    Down = 2,
    /// <summary>The boon choice, the player's card already chosen.</summary>
    Boons = 3,
    /// <summary>A won expedition's summary for four heroes.</summary>
    Summary = 4,
}
