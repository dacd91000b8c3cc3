using Morrowgate.Platform;

namespace Morrowgate.Heroes;

/// <summary>
/// A hero's super. The concrete abilities carry their own tuning; in content a super names its class in a
/// "type" field.
/// </summary>
public abstract class AbilityDefinition
{
    /// <summary>Name of the super on the hero screen.</summary>
    public string displayName = "Super";

    public string? description;

    /// <summary>Colour of its ground rings.</summary>
    public Rgba fxColor = Rgba.White;
}
