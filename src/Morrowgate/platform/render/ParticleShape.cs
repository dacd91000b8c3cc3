namespace Morrowgate.Platform.Render;

/// <summary>Where a burst's particles fly: every way, or within a cone around the object's forward axis.</summary>
public enum ParticleShape : byte
{
    Sphere = 0,
    Cone = 1,
}
