using System.Numerics;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// The sun's depth seen from the sun over the part of the arena the camera shows, in a square depth texture that
/// compares in the sampler. <see cref="Fit"/> places it: the ground the camera sees within the shadow distance,
/// boxed in the sun's own axes and snapped to whole texels, so the shadows of things that stand still stay still
/// while the camera glides. A software rasteriser fills it like any target, so it is small and holds only depth.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    // Casters this far toward the sun from the ground the map covers still reach it (trees, walls, the boss).
    const float CasterReach = 30f;
    // Things the camera sees stand this high at most: the map covers their tops as well as the ground.
    const float ReceiverHeight = 3f;

    uint m_Framebuffer;
    uint m_Depth;
    int m_RefusedSize;
    readonly Vector3[] m_Points = new Vector3[8];

    /// <summary>Texels along a side; 0 until made.</summary>
    public int Size { get; private set; }

    public uint DepthTexture => m_Depth;

    /// <summary>The sun's view and projection: world to its clip space (row vectors, GL depth).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World to map coordinates: x and y in [0, 1] over the map, z the depth to compare.</summary>
    public Matrix4x4 ToMap { get; private set; }

    /// <summary>One texel's width on the ground, metres.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>The driver made the target and compares depth: shadows can be drawn.</summary>
    public bool Ready => m_Framebuffer != 0;

    /// <summary>Makes (or remakes) the map at that size; false when the driver cannot.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && Ready) return true;
        if (size == m_RefusedSize) return false;
        Release();
        if (size <= 0) return false;
        Size = size;
        if (!GlExtras.DepthCompare)
        {
            Refuse(size, "the driver cannot compare depth in a sampler");
            return false;
        }
        m_Depth = Rlgl.LoadTextureDepth(size, size, false);
        if (m_Depth == 0)
        {
            Refuse(size, "no depth texture");
            return false;
        }
        // A filtered comparison: each fetch weighs four texels, so edges are soft for the price of one.
        Rlgl.TextureParameters(m_Depth, 0x2801, 0x2601); // min filter: linear
        Rlgl.TextureParameters(m_Depth, 0x2800, 0x2601); // mag filter: linear
        Rlgl.TextureParameters(m_Depth, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(m_Depth, 0x2803, 0x812F); // wrap t: clamp to edge
        GlExtras.CompareDepth(m_Depth);
        m_Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(m_Framebuffer, m_Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(m_Framebuffer);
        GlExtras.NoColour();
        bool complete = Rlgl.FramebufferComplete(m_Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Refuse(size, "the framebuffer is incomplete");
            return false;
        }
        return true;
    }

    // Asked once per size: a driver that refused it refuses it again.
    void Refuse(int size, string why)
    {
        Morrowgate.Platform.Log.Warning($"the sun's shadow map ({size} × {size}) could not be made ({why}): no sun shadows");
        Release();
        m_RefusedSize = size;
    }

    /// <summary>
    /// Places the map for this frame: the corners of the camera's view where they meet the ground (and the height
    /// of what stands on it), no further than the shadow distance from the eye, boxed in the sun's axes.
    /// </summary>
    public void Fit(in Matrix4x4 cameraViewProjection, Vector3 eye, Vector3 sunDirection, float shadowDistance)
    {
        var forward = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        // The sun's axes, left-handed like the scene's: x right, y up, z toward what it lights.
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            0f, 0f, 0f, 1f);

        Matrix4x4.Invert(cameraViewProjection, out var toWorld);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? -1f : 1f;
            float y = (corner & 2) == 0 ? -1f : 1f;
            var near = Unproject(toWorld, x, y, -1f);
            var far = Unproject(toWorld, x, y, 1f);
            m_Points[n++] = OnRay(eye, near, far, 0f, shadowDistance);
            m_Points[n++] = OnRay(eye, near, far, ReceiverHeight, shadowDistance);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(m_Points[i], view);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // A square of whole metres round the view, its corner on a texel: the same ground falls on the same
        // texels from one frame to the next.
        float side = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) + 1f);
        float texel = side / Math.Max(1, Size);
        float left = MathF.Floor(((min.X + max.X) * 0.5f - side * 0.5f) / texel) * texel;
        float bottom = MathF.Floor(((min.Y + max.Y) * 0.5f - side * 0.5f) / texel) * texel;
        float zNear = MathF.Floor(min.Z) - CasterReach;
        float zFar = MathF.Ceiling(max.Z) + 1f;
        var projection = Orthographic(left, left + side, bottom, bottom + side, zNear, zFar);
        ViewProjection = view * projection;
        ToMap = ViewProjection * new Matrix4x4(
            0.5f, 0f, 0f, 0f,
            0f, 0.5f, 0f, 0f,
            0f, 0f, 0.5f, 0f,
            0.5f, 0.5f, 0.5f, 1f);
        TexelMetres = texel;
    }

    /// <summary>Binds the map for drawing depth into it and clears it.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to the target that was bound before, at its size.</summary>
    public void End(uint target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, width, height);
    }

    static Vector3 Unproject(in Matrix4x4 toWorld, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), toWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // Where the ray through a corner of the view meets the plane at that height, or its far end when it never
    // comes down to it, pulled back to the shadow distance from the eye.
    static Vector3 OnRay(Vector3 eye, Vector3 near, Vector3 far, float height, float distance)
    {
        var along = far - near;
        var point = far;
        if (along.Y < -1e-4f)
        {
            float t = (height - near.Y) / along.Y;
            if (t is >= 0f and <= 1f) point = near + along * t;
        }
        var fromEye = point - eye;
        float length = fromEye.Length();
        return length > distance ? eye + fromEye * (distance / length) : point;
    }

    // GL's orthographic projection (depth −1..1 from near to far), written for row vectors.
    static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, 2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    void Release()
    {
        if (m_Framebuffer != 0) Rlgl.UnloadFramebuffer(m_Framebuffer);
        else if (m_Depth != 0) Rlgl.UnloadTexture(m_Depth);
        m_Framebuffer = 0;
        m_Depth = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
