using System.Numerics;
using Morrowgate.Platform.Render;
using Raylib_cs;
using CameraProjection = Morrowgate.Platform.Input.CameraProjection;
using GameCamera = Morrowgate.Platform.Render.Camera;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// The main camera's matrices for drawing after the world pass, in the same space as the world (so particles
/// meet its depth buffer), with the camera's right and up axes for quads that face the screen.
/// </summary>
public unsafe struct WorldView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Eye;
    public Vector3 Right;
    public Vector3 Up;
    public Quaternion Rotation;
    public int Width;
    public int Height;

    /// <summary>The view of the main camera for a screen that size; false without a camera.</summary>
    public static bool TryGet(int width, int height, out WorldView view)
    {
        view = default;
        var camera = GameCamera.Main;
        if (camera == null || width <= 0 || height <= 0) return false;
        var obj = camera.SceneObject;
        view.Eye = obj.Position;
        view.Rotation = obj.Rotation;
        view.Right = obj.Right;
        view.Up = obj.Up;
        view.View = CameraProjection.View(view.Eye, view.Rotation);
        view.Projection = CameraProjection.PerspectiveGl(camera.FieldOfView, (float)width / height, camera.NearClip, camera.FarClip);
        view.Width = width;
        view.Height = height;
        return true;
    }

    /// <summary>Loads the matrices into GL's stacks; <see cref="End"/> puts them back.</summary>
    public readonly void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Projection;
        var view = View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
    }

    public readonly void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The pixel where a world point shows; false behind the camera.</summary>
    public readonly bool TryProject(Vector3 world, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        if (clip.W <= 0.0001f)
        {
            pixel = default;
            return false;
        }
        pixel = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * Width, (0.5f - clip.Y / clip.W * 0.5f) * Height);
        return true;
    }
}
