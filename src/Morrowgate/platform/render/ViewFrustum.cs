using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// The six planes of a camera's view, taken from its view-projection matrix (row vectors, clip = p × M, with
/// OpenGL's depth range −w..w). A box is dropped only when it lies wholly outside one plane, so nothing that
/// shows on screen is ever dropped; a few boxes near the corners may be kept for nothing.
/// </summary>
public struct ViewFrustum
{
    Vector4 m_Left, m_Right, m_Bottom, m_Top, m_Near, m_Far;

    public static ViewFrustum FromViewProjection(Matrix4x4 m)
    {
        // Column j of the row-vector matrix gives clip coordinate j as a dot product with (x, y, z, 1).
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            m_Left = cw + cx,
            m_Right = cw - cx,
            m_Bottom = cw + cy,
            m_Top = cw - cy,
            m_Near = cw + cz,
            m_Far = cw - cz,
        };
    }

    /// <summary>False only when the box is certainly out of view.</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Inside(m_Left, min, max) && Inside(m_Right, min, max) && Inside(m_Bottom, min, max) &&
        Inside(m_Top, min, max) && Inside(m_Near, min, max) && Inside(m_Far, min, max);

    // The box corner furthest along the plane's normal decides: if even it is behind the plane, all of the box is.
    static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        float x = plane.X >= 0f ? max.X : min.X;
        float y = plane.Y >= 0f ? max.Y : min.Y;
        float z = plane.Z >= 0f ? max.Z : min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W >= 0f;
    }

    /// <summary>The world box around a local box moved by a transform (row vectors, as the scene's matrices are).</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 worldMin, out Vector3 worldMax)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var c = Vector3.Transform(centre, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        worldMin = c - e;
        worldMax = c + e;
    }
}
