using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Settings;
using Raylib_cs;
using CameraProjection = Morrowgate.Platform.Input.CameraProjection;
using GameCamera = Morrowgate.Platform.Render.Camera;
using GameLight = Morrowgate.Platform.Render.Light;
using RenderBlend = Morrowgate.Platform.Render.BlendMode;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Draws the scene's renderers through the main camera. Each frame it gathers what is in view (a renderer, or a
/// <see cref="RenderGroup"/> as one piece), sorts it by look and geometry, and draws each run of the same
/// geometry as one instanced call with every instance's part matrices in one uniform array. Opaque draws go
/// front to back with blending off, then the ground passes, blob shadows, blended draws back to front, lines
/// and the effect passes. Each draw is lit by at most a few point lights that reach its bounds; where the level
/// asks for it, the merged arena is lit once by its static lights (<see cref="StaticLightBaker"/>) and drawn
/// unlit, except the cells a switchable light reaches. Where the level casts sun shadows, what casts them is
/// first drawn into the sun's <see cref="ShadowMap"/> (their simpler stand-ins, gathered against the sun's box,
/// not the camera's: a tree out of view still shades the path in view), and the lit variants read it. At the
/// top level the characters are lit per pixel with a rim, the rest per vertex. The frame goes to the driver in
/// a few parts, so a software rasteriser fills one while the next is sent. Nothing here allocates per frame once warm.
/// The scene's axes are left-handed (x right, y up, z forward) and OpenGL expects right-handed ones, so the
/// projection keeps x to the right and the culled face is swapped to match.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxParts = WorldShaderSource.MaxParts;
    const int PartVectors = WorldShaderSource.VectorsPerPart;
    const int PhaseOpaque = 0, PhaseShadow = 1, PhaseBlended = 2;

    /// <summary>
    /// The frame goes to the driver in this many parts (see <see cref="GlFlush"/>): enough for a software rasteriser
    /// to fill one while the next is sent, few enough that it never runs out of room for parts in flight.
    /// </summary>
    const int FlushParts = 3;

    /// <summary>Instances of one geometry drawn together must fit in a square this wide, so their lights stay near them.</summary>
    const float BatchSpan = 12f;

    static readonly Rgba s_ShadowColor = new(0f, 0f, 0f, 0.55f);
    // Under the sun's own shadows the blob only darkens where a character touches the ground.
    static readonly Rgba s_ContactShadowColor = new(0f, 0f, 0f, 0.3f);

    // Shadows fade out over the last fifth of the shadow distance; a surface is pushed out this many texels
    // along its normal before it looks itself up, so that it never shades itself.
    const float ShadowFadeShare = 0.2f;
    const float NormalOffsetTexels = 1.5f;
    const float ShadowStrength = 1f;

    readonly GpuMeshCache m_Meshes = new();
    // A pooled zombie drawn for the first time in the middle of a fight takes its state from here.
    readonly Stack<GroupState> m_SpareGroupStates = FilledStates(256);
    // Each level's variants by lighting and shadows (null where a level never uses one), and the depth pass.
    readonly WorldShader?[,,] m_Shaders = new WorldShader?[3, 3, 2];
    readonly WorldShader m_DepthShader;
    readonly ShadowMap m_ShadowMap = new();
    readonly List<IWorldPass> m_GroundPasses = new();
    readonly List<IWorldPass> m_EffectPasses = new();

    Instance[] m_Instances = new Instance[256];
    int m_InstanceCount;
    long[] m_Keys = new long[256];
    int[] m_Order = new int[256];
    Batch[] m_Batches = new Batch[128];
    float[] m_BatchDepth = new float[128];
    int[] m_BatchOrder = new int[128];
    int m_BatchCount;
    readonly Vector4[] m_Upload = new Vector4[MaxParts * PartVectors];

    // The frame's point lights, and the ones last sent to the shader.
    PointLight[] m_Lights = new PointLight[32];
    int m_LightCount;
    const int Slots = WorldShaderSource.LightSlots;
    readonly int[] m_Chosen = new int[Slots];
    readonly float[] m_ChosenScore = new float[Slots];
    readonly Vector4[] m_LightPositionRange = new Vector4[Slots];
    readonly Vector3[] m_LightColor = new Vector3[Slots];

    int m_Frame;
    int m_FlushedAt, m_FrameTriangles;
    bool m_Simpler, m_DetailedCharacters, m_Bake, m_BakedAhead;
    readonly Dictionary<MeshData, MeshData> m_Baked = new(ReferenceEqualityComparer.Instance);
    Vector4[] m_StaticLightAt = [];
    Vector3[] m_StaticLightColor = [];
    int m_StaticLightCount, m_StaticLightsFrame = -1;
    WorldShader m_LitShader = null!, m_PixelShader = null!, m_UnlitShader = null!;
    WorldShader? m_Shader;
    RenderBlend m_AppliedBlend;
    bool m_Shadows;

    // The shadow casters of the frame, drawn in their own batches of one geometry.
    Caster[] m_Casters = new Caster[256];
    int m_CasterCount;
    long[] m_CasterKeys = new long[256];
    int[] m_CasterOrder = new int[256];
    // The arena's merged cells never move: their stand-ins cast from a few uploads made of all of them, one draw
    // each, remade only when the set of such cells changes (a new arena).
    readonly List<MeshRenderer> m_StaticCasters = new(256);
    readonly List<MeshRenderer> m_StaticCastersMerged = new(256);
    readonly List<GpuMesh> m_StaticShadowMeshes = new();

    public SceneRenderer()
    {
        for (int level = 0; level <= 2; level++)
        {
            m_Shaders[level, (int)WorldLighting.Unlit, 0] = new WorldShader(level, WorldLighting.Unlit, false);
            m_Shaders[level, (int)WorldLighting.Vertex, 0] = new WorldShader(level, WorldLighting.Vertex, false);
            if (level >= 1) m_Shaders[level, (int)WorldLighting.Vertex, 1] = new WorldShader(level, WorldLighting.Vertex, true);
            if (level < 2) continue;
            m_Shaders[level, (int)WorldLighting.Pixel, 0] = new WorldShader(level, WorldLighting.Pixel, false);
            m_Shaders[level, (int)WorldLighting.Pixel, 1] = new WorldShader(level, WorldLighting.Pixel, true);
        }
        m_DepthShader = new WorldShader(0, WorldLighting.Depth, false);
    }

    public int UploadedMeshes => m_Meshes.Count;

    /// <summary>Draw calls of the last frame (meshes, shadows, lines).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent by the mesh draws of the last frame, every instance counted.</summary>
    public int Triangles { get; private set; }

    /// <summary>Renderers and groups in view last frame, and those dropped as out of view.</summary>
    public int DrawnObjects { get; private set; }
    public int CulledObjects { get; private set; }

    /// <summary>The level drawn last frame.</summary>
    public int Level { get; private set; }

    /// <summary>Sides of the sun's shadow map drawn last frame; 0 when the frame had no sun shadows.</summary>
    public int ShadowMapSize { get; private set; }

    /// <summary>Shadow casters drawn into the sun's map last frame, and the triangles they took.</summary>
    public int ShadowCasters { get; private set; }
    public int ShadowTriangles { get; private set; }

    /// <summary>What the shadow pass took of this thread last frame (gathering, drawing, waiting for the map), milliseconds.</summary>
    public double ShadowPassMs { get; private set; }

    /// <summary>Off only to compare pictures: then everything is drawn whether in view or not.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>On only to compare pictures: every draw is lit by all the lights that reach it (up to the shader's room).</summary>
    public bool AllLights { get; set; }

    /// <summary>Off only to compare pictures: the arena is lit live even where the level would bake it.</summary>
    public bool BakeStaticLight { get; set; } = true;

    /// <summary>Off only to weigh them: no sun shadows whatever the level says.</summary>
    public bool SunShadows { get; set; } = true;

    public static Color ClearColor
    {
        get
        {
            var c = SceneLighting.ClearColor;
            return new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);
        }
    }

    /// <summary>Adds an extra pass, called every frame at its phase, in the order added.</summary>
    public void AddPass(WorldPhase phase, IWorldPass pass) =>
        (phase == WorldPhase.Ground ? m_GroundPasses : m_EffectPasses).Add(pass);

    /// <summary>Draws the 3D pass into the current frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        m_FlushedAt = 0;
        DrawnObjects = 0;
        CulledObjects = 0;
        ShadowMapSize = 0;
        ShadowCasters = 0;
        ShadowTriangles = 0;
        var camera = GameCamera.Main;
        if (camera == null || width <= 0 || height <= 0) return;
        m_Frame++;

        // The options are read every frame: a level chosen in the settings shows at once.
        var options = GraphicsQuality.Current;
        int level = Math.Clamp(options.Level < 0 ? 2 : options.Level, 0, 2);
        Level = level;
        var sun = GameLight.FindSun();
        m_Shadows = SunShadows && options.SunShadows != SunShadowMode.None && options.ShadowMapSize > 0 && sun != null && sun.Shadows
            && sun.ShadowMode != LightShadows.None && sun.Intensity > 0f && m_ShadowMap.Ensure(options.ShadowMapSize);
        m_LitShader = Variant(level, WorldLighting.Vertex, m_Shadows);
        m_PixelShader = options.PixelLitCharacters ? Variant(level, WorldLighting.Pixel, m_Shadows) : m_LitShader;
        m_UnlitShader = Variant(level, WorldLighting.Unlit, false);

        var eye = camera.SceneObject.Position;
        var rotation = camera.SceneObject.Rotation;
        // The same matrices pointer picking inverts, so what is clicked is what is drawn.
        var viewMatrix = CameraProjection.View(eye, rotation);
        var projection = CameraProjection.PerspectiveGl(camera.FieldOfView, (float)width / height, camera.NearClip, camera.FarClip);
        var view = new WorldFrame(viewMatrix, projection, eye, width, height, level);
        // Stand-ins everywhere (at the camera's distance they read the same), but for the few characters the top
        // level shows in full: the heroes and the boss, not the horde.
        m_Simpler = true;
        m_DetailedCharacters = options.DetailedCharacters;
        m_Bake = options.BakedStaticLight && BakeStaticLight && !AllLights;
        uint target = Rlgl.GetActiveFramebuffer();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The raw floats of a row-vector matrix are the column-major floats GL wants.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&viewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front: the left-handed projection turns outward faces clockwise on screen

        GatherLights();
        if (m_Bake && !m_BakedAhead) BakeAhead();
        Gather(view);
        BuildBatches(eye);
        long shadowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_Shadows) DrawShadowMap(view, sun!.SceneObject.Forward, options.ShadowDistance, target, width, height);
        ShadowPassMs = System.Diagnostics.Stopwatch.GetElapsedTime(shadowStart).TotalMilliseconds;

        BeginWorldShader(view, options.ShadowDistance);
        // Opaque: blending off, nearest first, so the depth test spares the pixels behind.
        Rlgl.DisableColorBlend();
        DrawPhase(PhaseOpaque);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        RunPasses(m_GroundPasses, view);
        DrawPhase(PhaseShadow);
        DrawPhase(PhaseBlended);
        EndWorldShader();
        DrawLines();
        RunPasses(m_EffectPasses, view);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (m_Shadows)
        {
            Rlgl.ActiveTextureSlot(WorldShaderSource.ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Array.Clear(m_Instances, 0, m_InstanceCount);
        Array.Clear(m_Casters, 0, m_CasterCount);
    }

    // ---- gathering ----

    void Gather(in WorldFrame view)
    {
        m_InstanceCount = 0;
        var frustum = view.Frustum;
        var groups = RenderGroup.All;
        for (int i = 0; i < groups.Count; i++) GatherGroup(groups[i], frustum);

        var renderers = MeshRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null) continue;
            if (r.CastsShadow && r.BlobShadowRadius > 0f) GatherBlobShadow(r, frustum);
            if (r.Group != null && r.Group.DrawState is GroupState { Batched: true }) continue;
            var world = r.SceneObject.LocalToWorld;
            ViewFrustum.TransformBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, world, out var min, out var max);
            if (Culling && !frustum.Intersects(min, max))
            {
                CulledObjects++;
                continue;
            }
            var mesh = Pick(r.Mesh);
            bool baked = m_Bake && r.IsStatic && !r.Unlit && !SwitchableLightReaches(min, max);
            if (baked) mesh = Baked(mesh, world);
            ref var item = ref Add();
            item.Mesh = m_Meshes.Get(mesh);
            item.Renderer = r;
            item.World = world;
            item.Color = r.Properties.BaseColor;
            item.Min = min;
            item.Max = max;
            item.Phase = r.Blend == RenderBlend.Opaque ? PhaseOpaque : PhaseBlended;
            item.Blend = r.Blend;
            item.Unlit = r.Unlit || baked;
            item.SoftEdge = r.SoftEdge;
            item.Fill = r.FillByProgress;
            item.Static = r.IsStatic;
        }
    }

    // A group builds the upload of its full meshes or of their stand-ins the first time either is asked for
    // since it last changed.
    GpuMesh? GroupMesh(RenderGroup group, GroupState state, bool simpler)
    {
        var members = group.Members;
        if (state.Version != group.Version)
        {
            state.Version = group.Version;
            state.Made = 0;
        }
        int wanted = simpler ? 2 : 1;
        if ((state.Made & wanted) == 0)
        {
            var mesh = members.Count is > 0 and <= MaxParts ? m_Meshes.GetGroup(members, simpler) : null;
            if (simpler) state.SimplerMesh = mesh;
            else state.FullMesh = mesh;
            state.Made |= wanted;
        }
        return simpler ? state.SimplerMesh : state.FullMesh;
    }

    void GatherGroup(RenderGroup group, in ViewFrustum frustum)
    {
        group.Refresh();
        if (group.DrawState is not GroupState state)
        {
            state = m_SpareGroupStates.Count > 0 ? m_SpareGroupStates.Pop() : new GroupState();
            group.DrawState = state;
        }
        var members = group.Members;
        state.Mesh = GroupMesh(group, state, !m_DetailedCharacters || group.Crowd);
        state.Batched = state.Mesh != null;
        if (!state.Batched) return;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (!r.Visible) continue;
            ViewFrustum.TransformBounds(r.Mesh!.BoundsMin, r.Mesh.BoundsMax, r.SceneObject.LocalToWorld, out var pmin, out var pmax);
            min = Vector3.Min(min, pmin);
            max = Vector3.Max(max, pmax);
            any = true;
        }
        if (!any) return;
        if (Culling && !frustum.Intersects(min, max))
        {
            CulledObjects++;
            return;
        }
        ref var item = ref Add();
        item.Mesh = state.Mesh!;
        item.Group = group;
        item.Min = min;
        item.Max = max;
        item.Phase = PhaseOpaque;
        item.Blend = RenderBlend.Opaque;
        item.PixelLit = true;
    }

    void GatherBlobShadow(MeshRenderer r, in ViewFrustum frustum)
    {
        var at = r.SceneObject.Position;
        float d = r.BlobShadowRadius * 2f;
        var world = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(at.X, 0.02f, at.Z);
        var disc = PrimitiveMeshes.Disc;
        ViewFrustum.TransformBounds(disc.BoundsMin, disc.BoundsMax, world, out var min, out var max);
        if (Culling && !frustum.Intersects(min, max)) return;
        ref var item = ref Add();
        item.Mesh = m_Meshes.Get(Pick(disc));
        item.World = world;
        item.Color = m_Shadows ? s_ContactShadowColor : s_ShadowColor;
        item.Min = min;
        item.Max = max;
        item.Phase = PhaseShadow;
        item.Blend = RenderBlend.Alpha;
        item.Unlit = true;
        item.SoftEdge = true;
        item.Shadow = true;
    }

    ref Instance Add()
    {
        if (m_InstanceCount == m_Instances.Length)
        {
            Array.Resize(ref m_Instances, m_InstanceCount * 2);
            Array.Resize(ref m_Keys, m_InstanceCount * 2);
            Array.Resize(ref m_Order, m_InstanceCount * 2);
        }
        DrawnObjects++;
        ref var item = ref m_Instances[m_InstanceCount++];
        item = default;
        return ref item;
    }

    // ---- batching ----

    /// <summary>
    /// Sorts the instances so that those sharing a phase, a look and a geometry sit together, near ones next to
    /// each other, then cuts them into draws that fit the part array and a small square of ground.
    /// </summary>
    void BuildBatches(Vector3 eye)
    {
        int n = m_InstanceCount;
        for (int i = 0; i < n; i++)
        {
            ref var item = ref m_Instances[i];
            var centre = (item.Min + item.Max) * 0.5f;
            long look = (item.Unlit ? 1L : 0L) | (item.SoftEdge ? 2L : 0L) | ((long)(int)item.Blend << 2) | (item.Static ? 32L : 0L);
            long cellX = (long)Math.Clamp((int)MathF.Floor(centre.X / BatchSpan) + 512, 0, 1023);
            long cellZ = (long)Math.Clamp((int)MathF.Floor(centre.Z / BatchSpan) + 512, 0, 1023);
            // A renderer that fills by its own progress is drawn alone: its instance number keeps it apart.
            long solo = item.Fill ? i + 1 : 0;
            m_Keys[i] = ((long)item.Phase << 61) | (look << 55) | ((long)(item.Mesh.Id & 0xFFFFF) << 35)
                | (solo << 20) | (cellX << 10) | cellZ;
            m_Order[i] = i;
        }
        Array.Sort(m_Keys, m_Order, 0, n);

        m_BatchCount = 0;
        m_FrameTriangles = 0;
        int start = 0;
        while (start < n)
        {
            ref var first = ref m_Instances[m_Order[start]];
            int perDraw = Math.Max(1, MaxParts / first.Mesh.Parts);
            var min = first.Min;
            var max = first.Max;
            int end = start + 1;
            long group = m_Keys[start] >> 20;
            while (end < n && end - start < perDraw && m_Keys[end] >> 20 == group && !first.Fill)
            {
                ref var next = ref m_Instances[m_Order[end]];
                var nmin = Vector3.Min(min, next.Min);
                var nmax = Vector3.Max(max, next.Max);
                if (nmax.X - nmin.X > BatchSpan * 1.5f || nmax.Z - nmin.Z > BatchSpan * 1.5f) break;
                min = nmin;
                max = nmax;
                end++;
            }
            if (m_BatchCount == m_Batches.Length)
            {
                Array.Resize(ref m_Batches, m_BatchCount * 2);
                Array.Resize(ref m_BatchDepth, m_BatchCount * 2);
                Array.Resize(ref m_BatchOrder, m_BatchCount * 2);
            }
            var centre = (min + max) * 0.5f;
            // Large things (the ground) go after the small ones in front of them.
            float depth = Vector3.Distance(eye, centre) + 0.5f * Vector3.Distance(min, max);
            m_Batches[m_BatchCount] = new Batch { Start = start, Count = end - start, Phase = first.Phase, Min = min, Max = max };
            m_FrameTriangles += first.Mesh.IndexCount / 3 * (end - start);
            // Opaque near to far; blended far to near; the phase stays the first criterion.
            m_BatchDepth[m_BatchCount] = first.Phase * 1e7f + (first.Phase == PhaseOpaque ? depth : 1e6f - depth);
            m_BatchOrder[m_BatchCount] = m_BatchCount;
            m_BatchCount++;
            start = end;
        }
        Array.Sort(m_BatchDepth, m_BatchOrder, 0, m_BatchCount);
    }

    // ---- drawing ----

    static void Sun(out Vector3 direction, out Vector3 color)
    {
        var sun = GameLight.FindSun();
        direction = sun != null ? sun.SceneObject.Forward : -Vector3.UnitY;
        color = sun != null ? ToVector(sun.Color) * sun.Intensity : Vector3.Zero;
    }

    // ---- baked light ----

    bool SwitchableLightReaches(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < m_LightCount; i++)
        {
            ref var light = ref m_Lights[i];
            if (!light.Static && Vector3.DistanceSquared(Vector3.Clamp(light.Position, min, max), light.Position) < light.Range * light.Range)
                return true;
        }
        return false;
    }

    // Every static cell is baked on level 0's first frame, in view or not and under a switchable light or not (it
    // is drawn baked once that light is off), so that nothing is baked in the middle of a fight. What appears later
    // is baked when first drawn.
    void BakeAhead()
    {
        m_BakedAhead = true;
        var renderers = MeshRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh != null && r.IsStatic && !r.Unlit) Baked(Pick(r.Mesh), r.SceneObject.LocalToWorld);
        }
    }

    /// <summary>The mesh lit by every static light at its mean flicker, made the first time it is drawn so.</summary>
    MeshData Baked(MeshData mesh, in Matrix4x4 world)
    {
        if (m_Baked.TryGetValue(mesh, out var baked)) return baked;
        // The static lights are read once a frame, however many meshes the frame bakes (all of them at first).
        if (m_StaticLightsFrame != m_Frame)
        {
            m_StaticLightsFrame = m_Frame;
            if (m_StaticLightAt.Length < m_LightCount)
            {
                m_StaticLightAt = new Vector4[m_Lights.Length];
                m_StaticLightColor = new Vector3[m_Lights.Length];
            }
            m_StaticLightCount = 0;
            for (int i = 0; i < m_LightCount; i++)
            {
                ref var light = ref m_Lights[i];
                if (!light.Static) continue;
                m_StaticLightAt[m_StaticLightCount] = new Vector4(light.Position, light.Range);
                m_StaticLightColor[m_StaticLightCount++] = light.MeanColor;
            }
        }
        Sun(out var sunDirection, out var sunColor);
        baked = StaticLightBaker.Bake(mesh, world, sunDirection, sunColor, ToVector(SceneLighting.Ambient), ToVector(SceneLighting.GroundAmbient),
            m_StaticLightAt.AsSpan(0, m_StaticLightCount), m_StaticLightColor.AsSpan(0, m_StaticLightCount));
        m_Baked[mesh] = baked;
        return baked;
    }

    // ---- the sun's shadow map ----

    /// <summary>
    /// Fills the sun's map with the depth of what casts a shadow onto the ground in view: opaque, lit, shadow-casting
    /// renderers and whole characters, in their simpler stand-ins, batched by geometry, no face culled.
    /// </summary>
    void DrawShadowMap(in WorldFrame view, Vector3 sunDirection, float shadowDistance, uint target, int width, int height)
    {
        m_ShadowMap.Fit(view.ViewProjection, view.Eye, sunDirection, shadowDistance);
        var frustum = ViewFrustum.FromViewProjection(m_ShadowMap.ViewProjection);
        GatherCasters(frustum);
        ShadowMapSize = m_ShadowMap.Size;
        ShadowCasters = m_CasterCount;

        m_ShadowMap.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        m_DepthShader.Use();
        var viewProjection = m_ShadowMap.ViewProjection;
        m_DepthShader.SetFrame(viewProjection, view.Eye, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector2.Zero);

        int n = m_CasterCount;
        for (int i = 0; i < n; i++)
        {
            m_CasterKeys[i] = m_Casters[i].Mesh.Id;
            m_CasterOrder[i] = i;
        }
        Array.Sort(m_CasterKeys, m_CasterOrder, 0, n);
        int start = 0;
        while (start < n)
        {
            var mesh = m_Casters[m_CasterOrder[start]].Mesh;
            int perDraw = Math.Max(1, MaxParts / mesh.Parts);
            int end = start + 1;
            while (end < n && end - start < perDraw && m_CasterKeys[end] == m_CasterKeys[start]) end++;
            int v = 0;
            for (int k = start; k < end; k++)
            {
                ref var caster = ref m_Casters[m_CasterOrder[k]];
                if (caster.Group != null)
                {
                    var members = caster.Group.Members;
                    for (int p = 0; p < members.Count; p++)
                    {
                        var r = members[p];
                        if (r.Visible && r.CastsShadow) WriteMatrix(v, r.SceneObject.LocalToWorld);
                        else WriteHidden(v);
                        v += PartVectors;
                    }
                }
                else
                {
                    WriteMatrix(v, caster.World);
                    v += PartVectors;
                }
            }
            m_DepthShader.SetParts(m_Upload, 0, v, mesh.Parts);
            Rlgl.EnableVertexArray(mesh.VaoId);
            int count = end - start;
            if (count == 1) Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
            else Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, count);
            DrawCalls++;
            ShadowTriangles += mesh.IndexCount / 3 * count;
            start = end;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        m_ShadowMap.End(target, width, height);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableColorBlend();
    }

    void GatherCasters(in ViewFrustum frustum)
    {
        m_CasterCount = 0;
        var groups = RenderGroup.All;
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (group.DrawState is not GroupState { Batched: true } state) continue;
            var members = group.Members;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            bool any = false;
            for (int p = 0; p < members.Count; p++)
            {
                var r = members[p];
                if (!r.Visible || !r.CastsShadow) continue;
                ViewFrustum.TransformBounds(r.Mesh!.BoundsMin, r.Mesh.BoundsMax, r.SceneObject.LocalToWorld, out var pmin, out var pmax);
                min = Vector3.Min(min, pmin);
                max = Vector3.Max(max, pmax);
                any = true;
            }
            if (!any || !frustum.Intersects(min, max)) continue;
            var mesh = GroupMesh(group, state, true);
            if (mesh == null) continue;
            ref var caster = ref AddCaster();
            caster.Mesh = mesh;
            caster.Group = group;
        }

        m_StaticCasters.Clear();
        var renderers = MeshRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null || !r.CastsShadow || r.Unlit || r.Blend != RenderBlend.Opaque) continue;
            if (r.Group != null && r.Group.DrawState is GroupState { Batched: true }) continue;
            if (r.IsStatic)
            {
                m_StaticCasters.Add(r);
                continue;
            }
            var world = r.SceneObject.LocalToWorld;
            ViewFrustum.TransformBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, world, out var min, out var max);
            if (!frustum.Intersects(min, max)) continue;
            ref var caster = ref AddCaster();
            caster.Mesh = m_Meshes.Get(r.ShadowMesh ?? r.Mesh.Simpler ?? r.Mesh);
            caster.World = world;
        }
        if (!SameRenderers(m_StaticCasters, m_StaticCastersMerged)) MergeStaticCasters();
        for (int i = 0; i < m_StaticShadowMeshes.Count; i++)
        {
            ref var caster = ref AddCaster();
            caster.Mesh = m_StaticShadowMeshes[i];
            caster.World = Matrix4x4.Identity;
        }
    }

    static bool SameRenderers(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    void MergeStaticCasters()
    {
        m_StaticCastersMerged.Clear();
        m_StaticCastersMerged.AddRange(m_StaticCasters);
        m_StaticShadowMeshes.Clear();
        var builder = new MeshBuilder();
        for (int i = 0; i < m_StaticCasters.Count; i++)
        {
            var r = m_StaticCasters[i];
            var mesh = r.ShadowMesh ?? r.Mesh!.Simpler ?? r.Mesh!;
            if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > MeshData.MaxVertices)
            {
                m_StaticShadowMeshes.Add(m_Meshes.Get(builder.Build("static shadow casters")));
                builder = new MeshBuilder();
            }
            builder.Append(mesh, r.SceneObject.LocalToWorld, Rgba.White);
        }
        if (builder.VertexCount > 0) m_StaticShadowMeshes.Add(m_Meshes.Get(builder.Build("static shadow casters")));
    }

    ref Caster AddCaster()
    {
        if (m_CasterCount == m_Casters.Length)
        {
            Array.Resize(ref m_Casters, m_CasterCount * 2);
            Array.Resize(ref m_CasterKeys, m_CasterCount * 2);
            Array.Resize(ref m_CasterOrder, m_CasterCount * 2);
        }
        ref var caster = ref m_Casters[m_CasterCount++];
        caster = default;
        return ref caster;
    }

    void BeginWorldShader(in WorldFrame view, float shadowDistance)
    {
        Sun(out var sunDirection, out var sunColor);
        var ambient = ToVector(SceneLighting.Ambient);
        var groundAmbient = ToVector(SceneLighting.GroundAmbient);
        var fogColor = ToVector(SceneLighting.FogColor);
        var fogRange = new Vector2(SceneLighting.FogStart, SceneLighting.FogEnd);
        float offset = m_ShadowMap.TexelMetres * NormalOffsetTexels;
        float texel = m_ShadowMap.Size > 0 ? 1f / m_ShadowMap.Size : 0f;
        for (int i = 0; i < 3; i++)
        {
            var shader = i == 0 ? m_LitShader : i == 1 ? m_PixelShader : m_UnlitShader;
            if (i == 1 && shader == m_LitShader) continue;
            shader.Use();
            shader.SetFrame(view.ViewProjection, view.Eye, sunDirection, sunColor, ambient, groundAmbient, fogColor, fogRange);
            if (m_Shadows)
                shader.SetShadows(m_ShadowMap.ToMap, offset, ShadowStrength, shadowDistance * (1f - ShadowFadeShare), shadowDistance, texel);
            // The flicker moved since the last frame: the first draw sends its lights whatever they are.
            shader.ForgetLights();
        }
        m_Shader = m_UnlitShader;
        m_AppliedBlend = (RenderBlend)(-1);
        BindShadowMap();
    }

    // Every lit draw reads the sun's map from its own unit; passes in between may use the units as they like.
    void BindShadowMap()
    {
        if (!m_Shadows) return;
        Rlgl.ActiveTextureSlot(WorldShaderSource.ShadowUnit);
        Rlgl.EnableTexture(m_ShadowMap.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    void EndWorldShader()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    void RunPasses(List<IWorldPass> passes, in WorldFrame view)
    {
        if (passes.Count == 0) return;
        EndWorldShader();
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i].Draw(this, view);
            }
            catch (Exception e)
            {
                Log.Warning($"render pass {passes[i].GetType().Name} failed: {e.Message}");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        m_Shader = null;
        m_AppliedBlend = (RenderBlend)(-1);
        BindShadowMap();
    }

    void DrawPhase(int phase)
    {
        for (int b = 0; b < m_BatchCount; b++)
        {
            ref var batch = ref m_Batches[m_BatchOrder[b]];
            if (batch.Phase != phase) continue;
            DrawBatch(ref batch);
            // A software rasteriser fills what it was handed while the rest of the frame is still being sent.
            if (Triangles - m_FlushedAt >= m_FrameTriangles / FlushParts)
            {
                m_FlushedAt = Triangles;
                GlFlush.Now();
            }
        }
    }

    void DrawBatch(ref Batch batch)
    {
        ref var first = ref m_Instances[m_Order[batch.Start]];
        if (first.Blend != RenderBlend.Opaque && first.Blend != m_AppliedBlend)
        {
            m_AppliedBlend = first.Blend;
            Rlgl.SetBlendMode(first.Blend == RenderBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        }
        float progress = first.Renderer != null ? first.Renderer.Properties.Progress : 1f;
        var program = first.Unlit ? m_UnlitShader : first.PixelLit ? m_PixelShader : m_LitShader;
        if (program != m_Shader)
        {
            program.Use();
            m_Shader = program;
        }
        program.SetLook(first.SoftEdge, first.Fill, progress);
        if (!first.Unlit)
            ChooseLights(program, batch.Min, batch.Max, AllLights ? Slots : WorldShaderSource.LightsFor(first.Static, program.Lighting == WorldLighting.Pixel));

        var mesh = first.Mesh;
        int partsPer = mesh.Parts;
        int v = 0;
        for (int k = 0; k < batch.Count; k++)
        {
            ref var item = ref m_Instances[m_Order[batch.Start + k]];
            if (item.Group != null)
            {
                var members = item.Group.Members;
                for (int p = 0; p < members.Count; p++)
                {
                    var r = members[p];
                    var props = r.Properties;
                    if (r.Visible) WriteMatrix(v, r.SceneObject.LocalToWorld);
                    else WriteHidden(v);
                    WriteLook(v, props.BaseColor, props.Emission, props.Flash);
                    v += PartVectors;
                }
            }
            else
            {
                WriteMatrix(v, item.World);
                if (item.Renderer != null)
                {
                    var props = item.Renderer.Properties;
                    WriteLook(v, props.BaseColor, props.Emission, props.Flash);
                }
                else WriteLook(v, item.Color, Rgba.Black, 0f);
                v += PartVectors;
            }
        }
        program.SetParts(m_Upload, 0, v, partsPer);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (batch.Count == 1) Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        else Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, batch.Count);
        DrawCalls++;
        Triangles += mesh.IndexCount / 3 * batch.Count;
    }

    void WriteMatrix(int at, in Matrix4x4 m)
    {
        // Rows of the column-vector matrix: world = (dot(r0, p), dot(r1, p), dot(r2, p)) with p = (x, y, z, 1).
        m_Upload[at] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        m_Upload[at + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        m_Upload[at + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    // A hidden part collapses to a point: its triangles cover no pixel.
    void WriteHidden(int at)
    {
        m_Upload[at] = Vector4.Zero;
        m_Upload[at + 1] = Vector4.Zero;
        m_Upload[at + 2] = Vector4.Zero;
    }

    void WriteLook(int at, Rgba color, Rgba emission, float flash)
    {
        m_Upload[at + 3] = new Vector4(color.R, color.G, color.B, color.A);
        m_Upload[at + 4] = new Vector4(emission.R, emission.G, emission.B, flash);
    }

    // ---- lights ----

    void GatherLights()
    {
        m_LightCount = 0;
        var lights = GameLight.All;
        // Wrapped so the flicker keeps its precision over a long session.
        float time = (float)(GameTime.RealTime % 3600.0);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind != LightKind.Point || light.Intensity <= 0f || light.Range <= 0f) continue;
            if (m_LightCount == m_Lights.Length) Array.Resize(ref m_Lights, m_LightCount * 2);
            float flicker = light.Flicker > 0f ? 1f - light.Flicker * PerlinNoise.Sample(time * 5f, i * 7.31f) : 1f;
            var c = light.Color;
            m_Lights[m_LightCount++] = new PointLight
            {
                Position = light.SceneObject.Position,
                Range = MathF.Max(0.01f, light.Range),
                Color = new Vector3(c.R, c.G, c.B) * (light.Intensity * flicker),
                // The noise sits about [0, 1]: half the flicker is the mean dimming.
                MeanColor = new Vector3(c.R, c.G, c.B) * (light.Intensity * (1f - light.Flicker * 0.5f)),
                Strength = light.Intensity * MathF.Max(c.R, MathF.Max(c.G, c.B)),
                Static = light.IsStatic,
            };
        }
    }

    /// <summary>
    /// The few lights that reach a box, strongest at its nearest point first; sent only when they differ from
    /// what that program was last given.
    /// </summary>
    void ChooseLights(WorldShader program, Vector3 min, Vector3 max, int cap)
    {
        int count = 0;
        for (int i = 0; i < m_LightCount; i++)
        {
            ref var light = ref m_Lights[i];
            var nearest = Vector3.Clamp(light.Position, min, max);
            float d2 = Vector3.DistanceSquared(nearest, light.Position);
            if (d2 >= light.Range * light.Range) continue;
            float fall = 1f - MathF.Sqrt(d2) / light.Range;
            float score = light.Strength * (0.25f + fall * fall);
            int slot;
            if (count < cap) slot = count++;
            else
            {
                int weakest = 0;
                for (int k = 1; k < cap; k++) if (m_ChosenScore[k] < m_ChosenScore[weakest]) weakest = k;
                if (m_ChosenScore[weakest] >= score) continue;
                slot = weakest;
            }
            m_Chosen[slot] = i;
            m_ChosenScore[slot] = score;
        }
        // In light order, so the same set compares equal whatever order it was found in.
        Array.Sort(m_Chosen, 0, count);
        if (program.HasLights(m_Chosen, count)) return;
        for (int k = 0; k < count; k++)
        {
            ref var light = ref m_Lights[m_Chosen[k]];
            m_LightPositionRange[k] = new Vector4(light.Position, light.Range);
            m_LightColor[k] = light.Color;
        }
        program.SetLights(m_Chosen, m_LightPositionRange, m_LightColor, count);
    }

    MeshData Pick(MeshData mesh) => m_Simpler ? mesh.Simpler ?? mesh : mesh;

    // A variant the driver refused (or a level never has) falls back to the same lighting without shadows, then to
    // the lowest level's.
    WorldShader Variant(int level, WorldLighting lighting, bool shadows)
    {
        for (int l = level; l >= 0; l--)
        {
            var shader = m_Shaders[l, (int)lighting, shadows ? 1 : 0];
            if (shader is { IsValid: true }) return shader;
        }
        if (shadows) return Variant(level, lighting, false);
        return lighting == WorldLighting.Pixel ? Variant(level, WorldLighting.Vertex, false) : m_Shaders[0, (int)lighting, 0]!;
    }

    // ---- lines ----

    void DrawLines()
    {
        var lines = LineRenderer.All;
        if (lines.Count == 0) return;
        bool any = false;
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
            any = true;
        }
        // Every ribbon goes out in the one batch below.
        Rlgl.DrawRenderBatchActive();
        if (any) DrawCalls++;
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    // Lifted clear of flagstones and ground decals so the ribbon never flickers into them.
    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y + 0.06f, v.Z);

    static Vector3 ToVector(Rgba c) => new(c.R, c.G, c.B);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        m_Meshes.Dispose();
        foreach (var shader in m_Shaders) shader?.Dispose();
        m_DepthShader.Dispose();
        m_ShadowMap.Dispose();
    }

    struct Instance
    {
        public GpuMesh Mesh;
        public MeshRenderer? Renderer;
        public RenderGroup? Group;
        public Matrix4x4 World;
        public Rgba Color;
        public Vector3 Min, Max;
        public int Phase;
        public RenderBlend Blend;
        public bool Unlit, SoftEdge, Fill, Shadow, Static;
        // A character: lit per pixel where the level does so.
        public bool PixelLit;
    }

    struct Caster
    {
        public GpuMesh Mesh;
        public RenderGroup? Group;
        public Matrix4x4 World;
    }

    struct Batch
    {
        public int Start, Count, Phase;
        public Vector3 Min, Max;
    }

    struct PointLight
    {
        public Vector3 Position;
        public float Range;
        public Vector3 Color, MeanColor;
        public float Strength;
        public bool Static;
    }

    static Stack<GroupState> FilledStates(int count)
    {
        var stack = new Stack<GroupState>(count);
        for (int i = 0; i < count; i++) stack.Push(new GroupState());
        return stack;
    }

    sealed class GroupState
    {
        public int Version = -1;
        // Which of the two uploads were looked for since the group last changed: 1 the full one, 2 the simpler.
        public int Made;
        public GpuMesh? FullMesh, SimplerMesh, Mesh;
        public bool Batched;
    }
}
