namespace Morrowgate.Platform.Physics;

/// <summary>An upright capsule: the total height includes both hemispherical caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float m_Radius = 0.5f;
    float m_Height = 2f;

    public float Radius
    {
        get => m_Radius;
        set { m_Radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => m_Height;
        set { m_Height = value; ShapeChanged(); }
    }
}
