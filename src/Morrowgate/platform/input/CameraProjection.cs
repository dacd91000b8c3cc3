using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>
/// The view and projection matrices that draw exactly what <see cref="CameraRay"/> picks, for an OpenGL
/// renderer. System.Numerics convention (row vectors: clip = world × view × projection); OpenGL-side code
/// takes the transpose. The world is left-handed (x right, y up, z forward), so after this projection the
/// on-screen winding of a triangle is the mirror of what a right-handed renderer expects.
/// </summary>
public static class CameraProjection
{
    /// <summary>World to camera space: x right, y up, z forward, in metres.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation) =>
        Matrix4x4.CreateTranslation(-cameraPosition)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(cameraRotation)));

    /// <summary>
    /// Camera space to OpenGL clip space: vertical field of view, x and y of normalised device coordinates to
    /// the right and up, depth from −1 at <paramref name="near"/> to 1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 PerspectiveGl(float verticalFovDegrees, float aspect, float near, float far)
    {
        float fov = float.IsFinite(verticalFovDegrees) ? Math.Clamp(verticalFovDegrees, 1f, 179f) : MainCamera.DefaultVerticalFieldOfView;
        float f = 1f / MathF.Tan(fov * (MathF.PI / 360f));
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }
}
