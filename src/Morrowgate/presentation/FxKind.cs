namespace Morrowgate.Presentation;

/// <summary>The short local effects: the two primary ones always play, the other three are skipped on the lowest graphics level.</summary>
public enum FxKind
{
    Poof = 0,
    Spark = 1,
    Muzzle = 2,
    Glitter = 3,
    Dust = 4,
}
