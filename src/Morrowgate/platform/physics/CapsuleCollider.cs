namespace Morrowgate.Platform.Physics;

/// <summary>An upright capsule: the total height includes both hemispherical caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}
