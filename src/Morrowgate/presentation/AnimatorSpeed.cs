using System.Numerics;

namespace Morrowgate.Presentation;

/// <summary>The drivers' common speed measure: horizontal metres per second since the last frame, at most 9.</summary>
public static class AnimatorSpeed
{
    public const float Max = 9f;

    /// <summary>Speed from last to now over dt; 0 when dt is not positive.</summary>
    public static float Measure(Vector3 last, Vector3 now, float dt)
    {
        if (dt <= 0f) return 0f;
        float dx = now.X - last.X, dz = now.Z - last.Z;
        return MathF.Min(MathF.Sqrt(dx * dx + dz * dz) / dt, Max);
    }
}
