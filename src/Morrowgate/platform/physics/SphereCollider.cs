namespace Morrowgate.Platform.Physics;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units; scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => m_Radius;
        set { m_Radius = value; ShapeChanged(); }
    }

    float m_Radius = 0.5f;
}
