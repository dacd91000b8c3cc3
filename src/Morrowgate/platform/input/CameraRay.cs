using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>
/// The perspective the renderer draws with, as plain maths: a camera looks along its local +z with +x to the
/// right of the screen and +y up; the field of view is vertical, the horizontal extent follows the screen's
/// aspect; pixels have their origin at the top-left corner with y growing downward.
/// </summary>
public static class CameraRay
{
    /// <summary>
    /// The ray from the camera's position through a screen pixel. A screen smaller than one pixel gives the
    /// camera's forward ray.
    /// </summary>
    public static WorldRay ScreenPointToRay(
        Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, Vector2 screenSize, Vector2 pixel)
    {
        var local = Vector3.UnitZ;
        if (screenSize.X >= 1f && screenSize.Y >= 1f)
        {
            float tanHalf = TanHalf(verticalFovDegrees);
            float aspect = screenSize.X / screenSize.Y;
            float ndcX = 2f * pixel.X / screenSize.X - 1f;
            float ndcY = 1f - 2f * pixel.Y / screenSize.Y;
            local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        }
        var direction = Vector3.Normalize(Vector3.Transform(local, cameraRotation));
        return new WorldRay(cameraPosition, direction);
    }

    /// <summary>The pixel where a world point appears; false when it lies behind the camera or the screen is empty.</summary>
    public static bool TryWorldToScreen(
        Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, Vector2 screenSize, Vector3 world,
        out Vector2 pixel)
    {
        pixel = default;
        if (screenSize.X < 1f || screenSize.Y < 1f) return false;
        var local = Vector3.Transform(world - cameraPosition, Quaternion.Conjugate(Quaternion.Normalize(cameraRotation)));
        if (local.Z <= 1e-6f) return false;
        float tanHalf = TanHalf(verticalFovDegrees);
        float aspect = screenSize.X / screenSize.Y;
        float ndcX = local.X / (local.Z * tanHalf * aspect);
        float ndcY = local.Y / (local.Z * tanHalf);
        pixel = new Vector2((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y);
        return true;
    }

    static float TanHalf(float verticalFovDegrees)
    {
        // A field of view outside (0, 180) has no perspective; keep it inside so the maths stays finite.
        float fov = float.IsFinite(verticalFovDegrees) ? Math.Clamp(verticalFovDegrees, 1f, 179f) : MainCamera.DefaultVerticalFieldOfView;
        return MathF.Tan(fov * (MathF.PI / 360f));
    }
}
