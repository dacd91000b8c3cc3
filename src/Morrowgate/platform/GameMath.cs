using System.Numerics;

namespace Morrowgate.Platform;

/// <summary>Small numeric helpers shared by the rules.</summary>
public static class GameMath
{
    /// <summary>Nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Normalised, or zero for a vector too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    /// <summary>Rotation that makes +z point along the direction (y up); identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var flat = SafeNormalize(forward);
        if (flat == Vector3.Zero) return Quaternion.Identity;
        float yaw = MathF.Atan2(flat.X, flat.Z);
        float pitch = -MathF.Asin(Math.Clamp(flat.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Yaw in radians of a horizontal direction, 0 along +z, positive towards +x.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    public static float DegToRad(float degrees) => degrees * (MathF.PI / 180f);
}
