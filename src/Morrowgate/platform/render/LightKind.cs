namespace Morrowgate.Platform.Render;

public enum LightKind
{
    /// <summary>Parallel light along the object's forward axis (the moon).</summary>
    Directional = 0,
    /// <summary>Light from the object's position fading to nothing at <see cref="Light.Range"/>.</summary>
    Point = 1,
}
