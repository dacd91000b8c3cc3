using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// The expanding ground ring of a super, shown on every peer: it grows fast then slows, fades as it goes, and
/// returns to its pool when its time is up. Never networked: each peer spawns its own from the super's call.
/// </summary>
public sealed class FxPulse : Component
{
    /// <summary>Height of the ring above the floor, clear of the ground's own markings.</summary>
    public const float Height = 0.06f;

    /// <summary>Outer radius of the ring mesh at scale 1.</summary>
    public const float MeshRadius = 0.45f;

    /// <summary>
    /// Rings built with the scene, so that none is built mid-fight: four heroes' supers at once (two rings each) and
    /// a few of the boss's.
    /// </summary>
    public const int ReadyRings = 12;

    const float MinDuration = 0.05f;

    static readonly int s_BaseColorId = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);
    static readonly int s_ProgressId = MaterialProperties.PropertyToId(MaterialProperties.ProgressName);
    static readonly Stack<FxPulse> s_Pool = new();
    static readonly List<FxPulse> s_Active = new(2 * ReadyRings);
    [ProcessWide("built once from what never changes; any run may reuse it")]
    static MeshData? s_RingMesh;

    /// <summary>The ring's renderer, set with the template.</summary>
    public MeshRenderer? disc;

    float m_Radius;
    float m_Duration;
    float m_Elapsed;
    Rgba m_Color;
    readonly MaterialProperties m_Block = new();

    /// <summary>Rings waiting in the pool.</summary>
    public static int PooledCount => s_Pool.Count;

    /// <summary>Rings on show on this peer, oldest first.</summary>
    public static IReadOnlyList<FxPulse> Active => s_Active;

    internal float Radius => m_Radius;
    internal float Duration => m_Duration;

    /// <summary>The pulse template: a thin unlit ring on the ground that blends over the floor.</summary>
    public static SceneObject Build()
    {
        var obj = new SceneObject("Pulse");
        obj.SetActive(false);
        var pulse = obj.AddComponent<FxPulse>();
        var ring = new SceneObject("Ring", obj);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = s_RingMesh ??= MeshBuilder.Ring(MeshRadius * 0.8f, MeshRadius, 48);
        renderer.Blend = BlendMode.Alpha;
        renderer.Unlit = true;
        renderer.CastsShadow = false;
        pulse.disc = renderer;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Shows one ring of that radius and colour for that many seconds; nothing without the template.</summary>
    public static FxPulse? Spawn(Vector3 position, float radius, Rgba color, float duration)
    {
        var template = GameSession.Config?.pulsePrefab;
        if (template == null || !GameMath.IsFinite(position) || !float.IsFinite(radius) || !float.IsFinite(duration)) return null;
        var pulse = TakeReady() ?? BuildRing(template);
        if (pulse == null) return null;
        pulse.SceneObject.SetActive(true);
        pulse.SceneObject.Position = new Vector3(position.X, Height, position.Z);
        pulse.m_Elapsed = 0f;
        pulse.m_Radius = radius;
        pulse.m_Duration = duration < MinDuration ? MinDuration : duration;
        pulse.m_Color = color;
        pulse.m_Block.SetColor(s_BaseColorId, color);
        pulse.Apply(0f);
        s_Active.Add(pulse);

        var at = pulse.SceneObject.Position;
        FxHook.Play(FxKind.Glitter, at, color, radius);
        var light = new Rgba(color.R + (1f - color.R) * 0.6f, color.G + (1f - color.G) * 0.6f, color.B + (1f - color.B) * 0.6f,
            color.A + (1f - color.A) * 0.6f);
        FxHook.Play(FxKind.Dust, at, light, radius);
        TopDownCamera.Shake(Math.Clamp(radius * 0.05f, 0f, 1f));
        return pulse;
    }

    /// <summary>Builds rings of that template into the pool until it holds that many.</summary>
    public static void Prewarm(string template, int count)
    {
        int ready = 0;
        foreach (var pulse in s_Pool)
            if (pulse.IsAlive) ready++;
        for (; ready < count; ready++)
        {
            var pulse = BuildRing(template);
            if (pulse == null) return;
            pulse.SceneObject.SetActive(false);
            s_Pool.Push(pulse);
        }
    }

    // Rings of a scene that has ended are gone; the pool skips them.
    static FxPulse? TakeReady()
    {
        while (s_Pool.Count > 0)
        {
            var candidate = s_Pool.Pop();
            if (candidate.IsAlive) return candidate;
        }
        return null;
    }

    // Pooled rings outlive a run; the scene's end takes them.
    static FxPulse? BuildRing(string template)
    {
        var obj = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var pulse = obj?.GetComponent<FxPulse>();
        if (pulse == null && obj != null) obj.Scene.DestroyImmediate(obj);
        return pulse;
    }

    /// <summary>The ring at progress t: it eases out to its full radius and fades away.</summary>
    void Apply(float t)
    {
        float a = GameMath.Clamp01(1f - (1f - t) * (1f - t));
        float s = m_Radius * (0.3f + 0.7f * a) * 2f / 0.9f;
        SceneObject.LocalScale = new Vector3(s, 1f, s);
        if (disc == null) return;
        m_Block.SetFloat(s_ProgressId, t);
        // Our ring material fades by its colour's alpha: fully there at the start, gone at the end.
        m_Block.SetColor(s_BaseColorId, new Rgba(m_Color.R, m_Color.G, m_Color.B, m_Color.A * (1f - GameMath.Clamp01(t))));
        disc.SetPropertyBlock(m_Block);
    }

    public override void OnUpdate()
    {
        if (m_Duration <= 0f) return;
        m_Elapsed += GameTime.DeltaTime;
        float t = m_Elapsed / m_Duration;
        if (t < 0f)
        {
            Apply(0f);
            return;
        }
        Apply(t > 1f ? 1f : t);
        if (t >= 1f) Retire();
    }

    void Retire()
    {
        m_Duration = 0f;
        s_Active.Remove(this);
        SceneObject.SetActive(false);
        s_Pool.Push(this);
    }

    public override void OnDestroy() => s_Active.Remove(this);

    /// <summary>Start-up only: forget pooled rings of a previous scene.</summary>
    internal static void ResetStatics()
    {
        s_Pool.Clear();
        s_Active.Clear();
    }
}
