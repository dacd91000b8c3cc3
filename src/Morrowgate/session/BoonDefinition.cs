using Morrowgate.Platform;

namespace Morrowgate.Session;

/// <summary>A boon that can be offered between rooms; it lasts for the rest of the expedition.</summary>
public sealed class BoonDefinition
{
    /// <summary>Title of the boon card.</summary>
    public string? displayName;

    /// <summary>Text of the boon card.</summary>
    public string? description;

    public BoonKind kind = BoonKind.ExtraProjectile;

    /// <summary>Size of the change; its unit depends on the kind (projectiles, degrees, fractions).</summary>
    [ContentRange(0, 100)]
    public float amount = 0.2f;

    /// <summary>Tint of the boon card.</summary>
    public Rgba color = new(0.4f, 0.65f, 1f, 1f);
}
