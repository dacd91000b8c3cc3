using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// A collider reduced to world-space numbers. Spheres and upright capsules are both a vertical segment
/// (zero length for a sphere) grown by a radius; boxes are axis-aligned half extents.
/// </summary>
internal readonly struct ColliderShape
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly float Radius;
    public readonly float HalfSegment;
    public readonly Vector3 HalfExtents;

    /// <summary>World bounds, for the cheap rejection before the exact test.</summary>
    public readonly Vector3 Min, Max;

    ColliderShape(bool isBox, Vector3 center, float radius, float halfSegment, Vector3 halfExtents)
    {
        IsBox = isBox;
        Center = center;
        Radius = radius;
        HalfSegment = halfSegment;
        HalfExtents = halfExtents;
        var reach = isBox ? halfExtents : new Vector3(radius, radius + halfSegment, radius);
        Min = center - reach;
        Max = center + reach;
    }

    public static ColliderShape Segment(Vector3 center, float radius, float halfSegment) =>
        new(false, center, radius, halfSegment, default);

    public static ColliderShape Box(Vector3 center, Vector3 halfExtents) => new(true, center, 0f, 0f, halfExtents);

    public bool Touches(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    /// <summary>World shape of a collider; the scale is read from its object's world matrix.</summary>
    public static ColliderShape Of(Collider collider)
    {
        var obj = collider.SceneObject;
        var m = obj.LocalToWorld;
        var center = Vector3.Transform(collider.Center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        switch (collider)
        {
            case BoxCollider box:
                {
                    var size = box.Size;
                    return Box(center, new Vector3(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy, MathF.Abs(size.Z) * sz) * 0.5f);
                }
            case CapsuleCollider capsule:
                {
                    float radius = MathF.Abs(capsule.Radius) * MathF.Max(sx, sz);
                    float half = MathF.Abs(capsule.Height) * sy * 0.5f;
                    return Segment(center, radius, MathF.Max(0f, half - radius));
                }
            case SphereCollider sphere:
                return Segment(center, MathF.Abs(sphere.Radius) * MathF.Max(sx, MathF.Max(sy, sz)), 0f);
            default:
                return Segment(center, 0f, 0f);
        }
    }
}
