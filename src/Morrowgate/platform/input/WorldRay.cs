using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>A half-line in the world: from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets the horizontal plane at height <paramref name="planeY"/>; false when it runs parallel
    /// to the plane or meets it behind its origin (distance ≤ 0).
    /// </summary>
    public bool TryHitHorizontalPlane(float planeY, out Vector3 hit)
    {
        hit = default;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        float distance = (planeY - Origin.Y) / Direction.Y;
        if (!(distance > 0f) || !float.IsFinite(distance)) return false;
        hit = GetPoint(distance);
        hit.Y = planeY;
        return true;
    }
}
