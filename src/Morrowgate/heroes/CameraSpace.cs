using System.Numerics;
using Morrowgate.Platform.Input;

namespace Morrowgate.Heroes;

/// <summary>
/// Turns stick values (x right, y up) into ground directions and back through the main camera's yaw, so that
/// pushing up always walks away from the camera whatever way the scene turns it.
/// </summary>
public static class CameraSpace
{
    /// <summary>Rotation about world up by the main camera's yaw; identity without a main camera.</summary>
    public static Quaternion CameraYaw() => MainCamera.Exists ? YawOf(MainCamera.Rotation) : Quaternion.Identity;

    /// <summary>Rotation about world up by the yaw of a rotation, pitch and roll dropped.</summary>
    public static Quaternion YawOf(Quaternion rotation) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees(rotation) * (MathF.PI / 180f));

    /// <summary>
    /// The yaw, in degrees within [0, 360), of a rotation composed as roll, then pitch, then yaw: read from its
    /// forward axis, or from its up axis when it looks straight down or up.
    /// </summary>
    public static float YawDegrees(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw;
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-8f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
        }
        else
        {
            // Looking straight down, the up axis points where forward would; straight up, away from it.
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            yaw = forward.Y < 0f ? MathF.Atan2(up.X, up.Z) : MathF.Atan2(-up.X, -up.Z);
        }
        float degrees = yaw * (180f / MathF.PI);
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>A stick value as a ground direction relative to the main camera.</summary>
    public static Vector3 ToWorld(Vector2 stick) => ToWorld(stick, CameraYaw());

    /// <summary>A stick value as a ground direction relative to a camera yaw: (x, 0, y) turned by it.</summary>
    public static Vector3 ToWorld(Vector2 stick, Quaternion cameraYaw) =>
        Vector3.Transform(new Vector3(stick.X, 0f, stick.Y), cameraYaw);

    /// <summary>A ground direction as a stick value relative to a camera yaw; the inverse of <see cref="ToWorld(Vector2, Quaternion)"/>.</summary>
    public static Vector2 ToStick(Vector3 world, Quaternion cameraYaw)
    {
        var local = Vector3.Transform(world, Quaternion.Conjugate(cameraYaw));
        return new Vector2(local.X, local.Z);
    }
}
