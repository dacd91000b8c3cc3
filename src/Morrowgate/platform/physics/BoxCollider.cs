using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>An axis-aligned box: the object's rotation is ignored, its scale is not.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
