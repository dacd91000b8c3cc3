using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// A perspective camera; its object's position and rotation place it (it looks along the object's forward axis).
/// The first enabled camera is <see cref="Main"/>, the one the desktop renderer draws through.
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> s_All = new();

    public static Camera? Main => s_All.Count > 0 ? s_All[0] : null;

    public static IReadOnlyList<Camera> All => s_All;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 55f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 200f;

    /// <summary>Turns the object to look at a point with world up (straight down is turned a hair off the vertical).</summary>
    public void LookAt(Vector3 target) => SceneObject.Rotation = LookRotation(target - SceneObject.Position);

    /// <summary>The rotation whose forward axis (+z) points along direction, with +y as near to up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var forward = Vector3.Normalize(direction);
        var up = MathF.Abs(forward.Y) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        // Left-handed basis: right = up × forward in these axes (x right, y up, z forward).
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public override void OnEnable() => s_All.Add(this);

    public override void OnDisable() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
