using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>One contact of a cast: what was touched, where, the surface normal there, and how far the cast went.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>Point on the touched collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit normal of the contact, pointing from the touched collider towards the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast before the contact; 0 when the cast began touching.</summary>
    public float Distance;
}
