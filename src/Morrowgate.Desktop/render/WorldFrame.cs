using System.Numerics;
using Morrowgate.Platform.Render;

namespace Morrowgate.Desktop.Render;

/// <summary>What a frame's 3D pass sees, for its extra passes: the camera's matrices (row vectors, as the scene's), its frustum and the level.</summary>
public readonly struct WorldFrame
{
    public WorldFrame(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, int width, int height, int level)
    {
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        Frustum = ViewFrustum.FromViewProjection(ViewProjection);
        Eye = eye;
        Width = width;
        Height = height;
        Level = level;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }
    public ViewFrustum Frustum { get; }
    public Vector3 Eye { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The graphics level drawn this frame, 0 to 2.</summary>
    public int Level { get; }
}
