using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Settings;

namespace Morrowgate.Boss;

/// <summary>
/// A warning on the ground before a heavy attack: a faint red shape (the base) and a brighter copy (the fill)
/// that grows from nothing to the whole shape over the warning time, so players see exactly when the blow lands.
/// Discs for slams and summons, lanes for charges; two shared meshes, pooled objects, nothing replicated.
/// </summary>
public sealed class BossTelegraph : Component
{
    public const float Height = 0.06f;
    public const float FillLift = 0.01f;
    public const float MinDuration = 0.05f;

    /// <summary>How long the full shape stays after the warning time: the moment the attack lands.</summary>
    public const float Linger = 0.08f;

    public const int DiscSegments = 40;

    public static readonly Rgba BaseColor = new(1f, 0.12f, 0.08f, 0.22f);
    public static readonly Rgba FillColor = new(1f, 0.15f, 0.08f, 0.5f);

    /// <summary>A look for callers that have none of their own: translucent, unlit, no shadow.</summary>
    public static readonly RenderMaterial DefaultMaterial = RenderMaterial.GroundEffect("BossTelegraph");

    static readonly int s_BaseColorId = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);
    static readonly int s_ProgressId = MaterialProperties.PropertyToId(MaterialProperties.ProgressName);
    static readonly Stack<BossTelegraph> s_Pool = new(8);
    static MeshData? s_Disc, s_Rect;

    MeshRenderer? m_BaseRenderer, m_FillRenderer;
    // Stripes (a disc) or bands (a lane) in the colour-blind mode, over the whole shape from the start.
    MeshRenderer? m_PatternRenderer;
    SceneObject? m_PatternFilter;
    readonly MaterialProperties m_PatternBlock = new();
    SceneObject? m_BaseFilter, m_FillFilter;
    SceneObject? m_Fill;
    MaterialProperties m_Block = new();
    bool m_Circle;
    Vector3 m_Size;
    float m_Duration;
    float m_Elapsed;

    /// <summary>Radius 0.5, facing up, centred on the origin.</summary>
    public static MeshData Disc
    {
        get
        {
            EnsureMeshes();
            return s_Disc!;
        }
    }

    /// <summary>A unit square from its origin forward along +z, centred across x, facing up.</summary>
    public static MeshData Rect
    {
        get
        {
            EnsureMeshes();
            return s_Rect!;
        }
    }

    public static int PooledCount => s_Pool.Count;

    public float Duration => m_Duration;
    public bool Running => SceneObject.ActiveSelf;
    public MeshRenderer? BaseRenderer => m_BaseRenderer;
    public MeshRenderer? FillRenderer => m_FillRenderer;

    /// <summary>The fill's scale: the share of the shape already covered.</summary>
    public Vector3 FillScale => m_Fill?.LocalScale ?? Vector3.Zero;

    // ---- making warnings ----

    /// <summary>A disc of that radius centred on the point's x and z, just above the floor.</summary>
    public static BossTelegraph SpawnCircle(RenderMaterial? material, Vector3 center, float radius, float duration)
    {
        var t = Get(material);
        t.m_Circle = true;
        float d = 2f * MathF.Max(0f, SafeFloat(radius));
        t.m_Size = new Vector3(d, 1f, d);
        t.SceneObject.SetPositionAndRotation(new Vector3(SafeFloat(center.X), Height, SafeFloat(center.Z)), Quaternion.Identity);
        t.Begin(duration, Disc);
        return t;
    }

    /// <summary>A lane from the origin's x and z, <paramref name="length"/> metres along the horizontal part of the direction.</summary>
    public static BossTelegraph SpawnLane(RenderMaterial? material, Vector3 origin, Vector3 direction, float length, float width, float duration)
    {
        var flat = new Vector3(SafeFloat(direction.X), 0f, SafeFloat(direction.Z));
        if (flat.X * flat.X + flat.Z * flat.Z < 0.0001f) flat = Vector3.UnitZ;
        var t = Get(material);
        t.m_Circle = false;
        t.m_Size = new Vector3(MathF.Max(0f, SafeFloat(width)), 1f, MathF.Max(0f, SafeFloat(length)));
        float norm = flat.Length();
        flat = norm > 0.00001f ? flat / norm : Vector3.Zero;
        t.SceneObject.SetPositionAndRotation(new Vector3(SafeFloat(origin.X), Height, SafeFloat(origin.Z)), GameMath.LookRotation(flat));
        t.Begin(duration, Rect);
        return t;
    }

    /// <summary>A running telegraph out of the pool (or a new one), both shapes wearing the look.</summary>
    public static BossTelegraph Get(RenderMaterial? material)
    {
        EnsureMeshes();
        BossTelegraph? found = null;
        while (s_Pool.Count > 0)
        {
            var candidate = s_Pool.Pop();
            // One torn down with its scene is dropped.
            if (candidate.IsAlive)
            {
                found = candidate;
                break;
            }
        }
        found ??= Create();
        var look = material ?? DefaultMaterial;
        if (found.m_BaseRenderer != null) Setup(found.m_BaseRenderer, look);
        if (found.m_FillRenderer != null) Setup(found.m_FillRenderer, look);
        if (found.m_PatternRenderer != null) Setup(found.m_PatternRenderer, look);
        found.SceneObject.SetActive(true);
        return found;
    }

    /// <summary>Builds the two shared shapes once.</summary>
    public static void EnsureMeshes()
    {
        if (s_Disc != null && s_Rect != null) return;
        var positions = new Vector3[DiscSegments + 1];
        var normals = new Vector3[DiscSegments + 1];
        var uvs = new Vector2[DiscSegments + 1];
        normals[0] = Vector3.UnitY;
        uvs[0] = new Vector2(0f, 0f);
        for (int k = 0; k < DiscSegments; k++)
        {
            float theta = k * 2f * MathF.PI / DiscSegments;
            positions[k + 1] = new Vector3(0.5f * MathF.Sin(theta), 0f, 0.5f * MathF.Cos(theta));
            normals[k + 1] = Vector3.UnitY;
            uvs[k + 1] = new Vector2((float)k / DiscSegments, 1f);
        }
        // Clockwise seen from above, the way every ground mesh of ours faces up.
        var indices = new int[DiscSegments * 3];
        for (int k = 0; k < DiscSegments; k++)
        {
            indices[3 * k] = 0;
            indices[3 * k + 1] = k + 1;
            indices[3 * k + 2] = k + 1 < DiscSegments ? k + 2 : 1;
        }
        s_Disc = new MeshData("BossDisc", positions, normals, indices, uvs);

        var rect = new[] { new Vector3(-0.5f, 0f, 0f), new Vector3(-0.5f, 0f, 1f), new Vector3(0.5f, 0f, 1f), new Vector3(0.5f, 0f, 0f) };
        var up = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var rectUvs = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        s_Rect = new MeshData("BossRect", rect, up, new[] { 0, 1, 2, 0, 2, 3 }, rectUvs);
    }

    static BossTelegraph Create()
    {
        var obj = new SceneObject("BossTelegraph");
        obj.SetActive(false);
        var telegraph = obj.AddComponent<BossTelegraph>();
        telegraph.m_Block = new MaterialProperties();

        var baseChild = new SceneObject("Base", obj);
        telegraph.m_BaseFilter = baseChild;
        telegraph.m_BaseRenderer = baseChild.AddComponent<MeshRenderer>();

        var fill = new SceneObject("Fill", obj);
        fill.LocalPosition = new Vector3(0f, FillLift, 0f);
        telegraph.m_Fill = fill;
        telegraph.m_FillFilter = fill;
        telegraph.m_FillRenderer = fill.AddComponent<MeshRenderer>();

        var pattern = new SceneObject("Pattern", obj) { LocalPosition = new Vector3(0f, 2f * FillLift, 0f) };
        telegraph.m_PatternFilter = pattern;
        telegraph.m_PatternRenderer = pattern.AddComponent<MeshRenderer>();

        Setup(telegraph.m_BaseRenderer, DefaultMaterial);
        Setup(telegraph.m_FillRenderer, DefaultMaterial);
        Setup(telegraph.m_PatternRenderer, DefaultMaterial);
        return telegraph;
    }

    /// <summary>The look on a renderer, without shadows either way.</summary>
    static void Setup(MeshRenderer renderer, RenderMaterial look)
    {
        look.ApplyTo(renderer);
        renderer.CastsShadow = false;
        renderer.BlobShadowRadius = 0f;
    }

    /// <summary>Starts the warning with the shape; the fill starts at nothing.</summary>
    public void Begin(float duration, MeshData mesh)
    {
        m_Elapsed = 0f;
        m_Duration = MathF.Max(SafeFloat(duration), MinDuration);
        if (m_BaseRenderer != null) m_BaseRenderer.Mesh = mesh;
        if (m_FillRenderer != null) m_FillRenderer.Mesh = mesh;
        if (m_BaseFilter != null) m_BaseFilter.LocalScale = m_Size;
        bool safe = GameSettings.ColorBlind;
        m_Block.SetColor(s_BaseColorId, safe ? SafeColors.As(SafeColors.Warning, BaseColor) : BaseColor);
        m_Block.SetFloat(s_ProgressId, 1f);
        m_BaseRenderer?.SetPropertyBlock(m_Block);
        m_Block.SetColor(s_BaseColorId, safe ? SafeColors.As(SafeColors.Warning, FillColor) : FillColor);
        m_FillRenderer?.SetPropertyBlock(m_Block);
        if (m_PatternRenderer != null && m_PatternFilter != null)
        {
            m_PatternRenderer.Visible = safe;
            m_PatternRenderer.Mesh = m_Circle ? GroundPatterns.Stripes : GroundPatterns.Bands;
            m_PatternFilter.LocalScale = m_Size;
            var w = SafeColors.Warning;
            m_PatternBlock.SetColor(s_BaseColorId, new Rgba(w.R * 0.3f, w.G * 0.3f, w.B * 0.3f, 0.55f));
            m_PatternBlock.SetFloat(s_ProgressId, 1f);
            m_PatternRenderer.SetPropertyBlock(m_PatternBlock);
        }
        Apply(0f);
    }

    /// <summary>The fill for progress t: a disc grows outwards from its centre, a lane forward at full width.</summary>
    public void Apply(float t)
    {
        t = GameMath.Clamp01(t);
        if (m_Fill != null) m_Fill.LocalScale = new Vector3(m_Size.X * (m_Circle ? t : 1f), 1f, m_Size.Z * t);
        // "_Progress" follows the fill too, for a look that wants it.
        m_FillRenderer?.Properties.SetFloat(s_ProgressId, t);
    }

    public override void OnUpdate()
    {
        m_Elapsed += GameTime.DeltaTime;
        Apply(m_Elapsed / m_Duration);
        if (m_Elapsed < m_Duration + Linger) return;
        SceneObject.SetActive(false);
        s_Pool.Push(this);
    }

    static float SafeFloat(float value) => float.IsFinite(value) ? value : 0f;

    internal static void ResetStatics() => s_Pool.Clear();
}
