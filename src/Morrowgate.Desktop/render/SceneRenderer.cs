using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Raylib_cs;
using GameCamera = Morrowgate.Platform.Render.Camera;
using CameraProjection = Morrowgate.Platform.Input.CameraProjection;
using GameLight = Morrowgate.Platform.Render.Light;
using RenderBlend = Morrowgate.Platform.Render.BlendMode;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Draws the scene's renderers through the main camera with the world shader: opaque first, then blended
/// renderers back to front, blob shadows, then line ribbons. Nothing here allocates per frame.
/// The scene's axes are left-handed (x right, y up, z forward) and OpenGL expects right-handed ones, so the
/// projection keeps x to the right and the culled face is swapped to match.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxLights = WorldShaderSource.MaxPointLights;

    readonly GpuMeshCache m_Meshes = new();
    readonly Shader m_Shader;
    Material m_Material;

    readonly int m_LocBaseColor, m_LocEmission, m_LocFlash, m_LocProgress, m_LocFill, m_LocUnlit, m_LocSoftEdge;
    readonly int m_LocSunDirection, m_LocSunColor, m_LocAmbientSky, m_LocAmbientGround;
    readonly int m_LocLightPosition, m_LocLightColor, m_LocLightRange, m_LocLightCount;
    readonly int m_LocCameraPosition, m_LocFogColor, m_LocFogRange;

    readonly Vector3[] m_LightPositions = new Vector3[MaxLights];
    readonly Vector3[] m_LightColors = new Vector3[MaxLights];
    readonly float[] m_LightRanges = new float[MaxLights];
    readonly float[] m_LightScores = new float[MaxLights];

    MeshRenderer[] m_Blended = new MeshRenderer[64];
    float[] m_BlendedDepth = new float[64];

    public SceneRenderer()
    {
        m_Shader = Raylib.LoadShaderFromMemory(WorldShaderSource.Vertex, WorldShaderSource.Fragment);
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        m_LocBaseColor = Loc("baseColor");
        m_LocEmission = Loc("emission");
        m_LocFlash = Loc("flash");
        m_LocProgress = Loc("progress");
        m_LocFill = Loc("fillByProgress");
        m_LocUnlit = Loc("unlit");
        m_LocSoftEdge = Loc("softEdge");
        m_LocSunDirection = Loc("sunDirection");
        m_LocSunColor = Loc("sunColor");
        m_LocAmbientSky = Loc("ambientSky");
        m_LocAmbientGround = Loc("ambientGround");
        m_LocLightPosition = Loc("lightPosition");
        m_LocLightColor = Loc("lightColor");
        m_LocLightRange = Loc("lightRange");
        m_LocLightCount = Loc("lightCount");
        m_LocCameraPosition = Loc("cameraPosition");
        m_LocFogColor = Loc("fogColor");
        m_LocFogRange = Loc("fogRange");
    }

    int Loc(string name) => Raylib.GetShaderLocation(m_Shader, name);

    public int UploadedMeshes => m_Meshes.Count;

    /// <summary>Draw calls of the last frame (meshes, shadows, lines).</summary>
    public int DrawCalls { get; private set; }

    public static Color ClearColor
    {
        get
        {
            var c = SceneLighting.ClearColor;
            return new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);
        }
    }

    /// <summary>Draws the 3D pass into the current frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        var camera = GameCamera.Main;
        if (camera == null || width <= 0 || height <= 0) return;

        var eye = camera.SceneObject.Position;
        var rotation = camera.SceneObject.Rotation;
        var forward = camera.SceneObject.Forward;
        // The same matrices pointer picking inverts, so what is clicked is what is drawn.
        var view = CameraProjection.View(eye, rotation);
        var projection = CameraProjection.PerspectiveGl(camera.FieldOfView, (float)width / height, camera.NearClip, camera.FarClip);

        SetFrameUniforms(eye, forward);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The raw floats of a row-vector matrix are the column-major floats GL wants.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front: the left-handed projection turns outward faces clockwise on screen

        int blended = 0;
        var renderers = MeshRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null) continue;
            if (r.Blend != RenderBlend.Opaque)
            {
                if (blended == m_Blended.Length)
                {
                    Array.Resize(ref m_Blended, blended * 2);
                    Array.Resize(ref m_BlendedDepth, blended * 2);
                }
                m_Blended[blended] = r;
                m_BlendedDepth[blended] = -Vector3.DistanceSquared(eye, r.SceneObject.Position);
                blended++;
                continue;
            }
            DrawRenderer(r, r.SceneObject.LocalToWorld, r.Properties.BaseColor);
        }

        Rlgl.DisableDepthMask();
        DrawBlobShadows(renderers);
        if (blended > 0)
        {
            Array.Sort(m_BlendedDepth, m_Blended, 0, blended);
            for (int i = 0; i < blended; i++)
            {
                var r = m_Blended[i];
                Raylib.BeginBlendMode(r.Blend == RenderBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                DrawRenderer(r, r.SceneObject.LocalToWorld, r.Properties.BaseColor);
                Raylib.EndBlendMode();
            }
            Array.Clear(m_Blended, 0, blended);
        }
        DrawLines();
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void DrawRenderer(MeshRenderer r, Matrix4x4 world, Rgba baseColor)
    {
        var p = r.Properties;
        SetVec4(m_LocBaseColor, new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A));
        SetVec3(m_LocEmission, new Vector3(p.Emission.R, p.Emission.G, p.Emission.B));
        SetFloat(m_LocFlash, p.Flash);
        SetFloat(m_LocProgress, p.Progress);
        SetFloat(m_LocFill, r.FillByProgress ? 1f : 0f);
        SetFloat(m_LocUnlit, r.Unlit ? 1f : 0f);
        SetFloat(m_LocSoftEdge, r.SoftEdge ? 1f : 0f);
        Raylib.DrawMesh(m_Meshes.Get(r.Mesh!), m_Material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    void DrawBlobShadows(IReadOnlyList<MeshRenderer> renderers)
    {
        var disc = PrimitiveMeshes.Disc;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.CastsShadow || r.BlobShadowRadius <= 0f) continue;
            if (!any)
            {
                any = true;
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                SetVec4(m_LocBaseColor, new Vector4(0f, 0f, 0f, 0.55f));
                SetVec3(m_LocEmission, Vector3.Zero);
                SetFloat(m_LocFlash, 0f);
                SetFloat(m_LocFill, 0f);
                SetFloat(m_LocUnlit, 1f);
                SetFloat(m_LocSoftEdge, 1f);
            }
            var at = r.SceneObject.Position;
            float d = r.BlobShadowRadius * 2f;
            var world = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(at.X, 0.02f, at.Z);
            Raylib.DrawMesh(m_Meshes.Get(disc), m_Material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
        if (any) Raylib.EndBlendMode();
    }

    void DrawLines()
    {
        var lines = LineRenderer.All;
        if (lines.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.Visible || line.PointCount < 2) continue;
            var c = line.Color;
            float half = line.Width * 0.5f;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            for (int k = 0; k + 1 < line.PointCount; k++)
            {
                var a = line.GetWorldPoint(k);
                var b = line.GetWorldPoint(k + 1);
                var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
                if (along.LengthSquared() < 1e-10f) continue;
                along = Vector3.Normalize(along);
                var side = new Vector3(along.Z, 0f, -along.X) * half;
                Vertex(a - side); Vertex(a + side); Vertex(b + side); Vertex(b - side);
            }
            Rlgl.End();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    // Lifted clear of flagstones and ground decals so the ribbon never flickers into them.
    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y + 0.06f, v.Z);

    void SetFrameUniforms(Vector3 eye, Vector3 forward)
    {
        var sun = GameLight.FindSun();
        if (sun != null)
        {
            var c = sun.Color;
            SetVec3(m_LocSunDirection, sun.SceneObject.Forward);
            SetVec3(m_LocSunColor, new Vector3(c.R, c.G, c.B) * sun.Intensity);
        }
        else
        {
            SetVec3(m_LocSunDirection, -Vector3.UnitY);
            SetVec3(m_LocSunColor, Vector3.Zero);
        }
        SetVec3(m_LocAmbientSky, ToVector(SceneLighting.Ambient));
        SetVec3(m_LocAmbientGround, ToVector(SceneLighting.GroundAmbient));
        SetVec3(m_LocFogColor, ToVector(SceneLighting.FogColor));
        SetVec2(m_LocFogRange, new Vector2(SceneLighting.FogStart, SceneLighting.FogEnd));
        SetVec3(m_LocCameraPosition, eye);

        // The point lights that matter most where the camera looks on the ground win the few shader slots.
        var focus = eye;
        if (forward.Y < -0.01f) focus = eye + forward * (eye.Y / -forward.Y);
        int count = 0;
        var lights = GameLight.All;
        // Wrapped so the flicker keeps its precision over a long session.
        float time = (float)(GameTime.RealTime % 3600.0);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind != LightKind.Point || light.Intensity <= 0f) continue;
            var at = light.SceneObject.Position;
            // Bright, wide lights reach farther into the view, so they outrank near but faint ones.
            float reach = light.Range * light.Intensity;
            float score = Vector3.DistanceSquared(at, focus) - reach * reach;
            int slot = count < MaxLights ? count++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < MaxLights; k++) if (m_LightScores[k] > m_LightScores[worst]) worst = k;
                if (m_LightScores[worst] <= score) continue;
                slot = worst;
            }
            float flicker = light.Flicker > 0f ? 1f - light.Flicker * PerlinNoise.Sample(time * 5f, i * 7.31f) : 1f;
            var c = light.Color;
            m_LightScores[slot] = score;
            m_LightPositions[slot] = at;
            m_LightColors[slot] = new Vector3(c.R, c.G, c.B) * (light.Intensity * flicker);
            m_LightRanges[slot] = MathF.Max(0.01f, light.Range);
        }
        SetFloatArray(m_LocLightRange, m_LightRanges, count);
        SetVec3Array(m_LocLightPosition, m_LightPositions, count);
        SetVec3Array(m_LocLightColor, m_LightColors, count);
        int n = count;
        Raylib.SetShaderValue(m_Shader, m_LocLightCount, &n, ShaderUniformDataType.Int);
    }

    void SetFloat(int loc, float v) => Raylib.SetShaderValue(m_Shader, loc, &v, ShaderUniformDataType.Float);
    void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(m_Shader, loc, &v, ShaderUniformDataType.Vec2);
    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(m_Shader, loc, &v, ShaderUniformDataType.Vec3);
    void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(m_Shader, loc, &v, ShaderUniformDataType.Vec4);

    void SetVec3Array(int loc, Vector3[] values, int count)
    {
        if (count == 0) return;
        fixed (Vector3* p = values) Raylib.SetShaderValueV(m_Shader, loc, p, ShaderUniformDataType.Vec3, count);
    }

    void SetFloatArray(int loc, float[] values, int count)
    {
        if (count == 0) return;
        fixed (float* p = values) Raylib.SetShaderValueV(m_Shader, loc, p, ShaderUniformDataType.Float, count);
    }

    static Vector3 ToVector(Rgba c) => new(c.R, c.G, c.B);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        m_Meshes.Dispose();
        Raylib.UnloadShader(m_Shader);
    }
}
