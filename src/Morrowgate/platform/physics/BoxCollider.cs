using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>An axis-aligned box: the object's rotation is ignored, its scale is not.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_Size = Vector3.One;

    public Vector3 Size
    {
        get => m_Size;
        set { m_Size = value; ShapeChanged(); }
    }
}
