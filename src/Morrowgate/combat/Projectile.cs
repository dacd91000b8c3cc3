using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;

namespace Morrowgate.Combat;

/// <summary>
/// The heroes' basic-attack bullet. Not networked: every peer flies its own copies of a shot, and only the
/// server's authoritative copies hurt or heal. Each frame it sweeps a sphere along its path and handles what it
/// touched nearest first: zombies are damaged, allies may be healed, scenery stops it or makes it bounce.
/// Projectiles are pooled; a frame of flight allocates nothing.
/// </summary>
public sealed class Projectile : Component
{
    /// <summary>How many contacts one frame's sweep can see.</summary>
    public const int MaxHitsPerFrame = 16;

    /// <summary>How far off a wall a bounced projectile is put back, beyond its own radius.</summary>
    public const float BounceClearance = 0.02f;

    /// <summary>Sparks are never placed lower than this, so they read above the flagstones.</summary>
    public const float MinSparkHeight = 0.6f;

    static readonly Stack<Projectile> s_Pool = new(128);
    static readonly List<Projectile> s_Active = new(128);
    static readonly RaycastHit[] s_Hits = new RaycastHit[MaxHitsPerFrame];
    static readonly HitsByDistance s_ByDistance = new();
    static readonly int s_BaseColorId = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);
    static bool s_GrowthReported;
    static bool s_TemplateFailureReported;

    readonly List<MeshRenderer> m_Renderers = new();
    MaterialProperties m_Block = new();
    int m_Bounces;
    bool m_Pierce;
    bool m_InUse;
    Vector3 m_Direction;
    float m_Remaining;
    AttackDefinition? m_Attack;
    HeroController? m_Source;
    bool m_Authoritative;
    readonly HashSet<Health> m_AlreadyHit = new(64);
    Rgba m_Color = Rgba.White;

    /// <summary>The streak behind the ball; cleared at each launch.</summary>
    public ProjectileTrail? trail;

    /// <summary>The visible ball, scaled at launch to the attack's projectile radius (its mesh is 1 m across).</summary>
    public SceneObject? visual;

    // A flight launched by a hero ends when that hero is gone; one launched with no hero just flies.
    bool m_HasSource;
    Collider? m_SourceCollider;

    /// <summary>Projectiles in flight, in order of launch.</summary>
    public static IReadOnlyList<Projectile> Active => s_Active;

    /// <summary>Inactive projectiles ready for reuse.</summary>
    public static int PooledCount => s_Pool.Count;

    public bool InUse => m_InUse;
    public Vector3 Direction => m_Direction;
    public float Remaining => m_Remaining;
    public int BouncesLeft => m_Bounces;
    public bool Pierces => m_Pierce;
    public bool Authoritative => m_Authoritative;
    public AttackDefinition? Attack => m_Attack;
    public HeroController? Source => m_Source;

    public override void OnCreate()
    {
        m_Renderers.Clear();
        SceneObject.GetComponentsInChildren(m_Renderers);
        m_Block = new MaterialProperties();
    }

    public override void OnDestroy()
    {
        // Torn down in flight (a scene unloaded): the active list must not keep it.
        if (m_InUse) s_Active.Remove(this);
        m_InUse = false;
    }

    // ---- the pool ----

    /// <summary>Fills the pool up to count inactive projectiles built from the template.</summary>
    public static void Prewarm(string template, int count)
    {
        for (int i = s_Pool.Count; i < count; i++)
        {
            var made = Make(template);
            if (made == null) return;
            made.SceneObject.SetActive(false);
            s_Pool.Push(made);
        }
    }

    /// <summary>
    /// A projectile out of the pool (or a new one when the pool is empty), active and in use, ready for
    /// <see cref="Launch"/>. None only when the template cannot be built.
    /// </summary>
    public static Projectile? Acquire(string template)
    {
        Projectile? found = null;
        while (s_Pool.Count > 0)
        {
            var candidate = s_Pool.Pop();
            if (candidate.IsAlive)
            {
                found = candidate;
                break;
            }
        }
        if (found == null)
        {
            found = Make(template);
            if (found == null) return null;
            if (!s_GrowthReported)
            {
                s_GrowthReported = true;
                Log.Warning($"projectile pool ran dry: making more from '{template}' ({s_Active.Count + 1} in flight)");
            }
        }
        found.m_InUse = true;
        s_Active.Add(found);
        found.SceneObject.SetActive(true);
        return found;
    }

    static Projectile? Make(string template)
    {
        var obj = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var made = obj?.GetComponent<Projectile>();
        if (made != null) return made;
        if (obj != null) obj.Scene.DestroyImmediate(obj);
        if (!s_TemplateFailureReported)
        {
            s_TemplateFailureReported = true;
            Log.Warning($"template '{template}' gives no projectile: shots will not fly");
        }
        return null;
    }

    /// <summary>Returns every projectile in flight to the pool (the room ended, enemies were cleared).</summary>
    public static void ClearActive()
    {
        for (int i = s_Active.Count - 1; i >= 0; i--)
        {
            if (i >= s_Active.Count) continue;
            var projectile = s_Active[i];
            if (projectile.IsAlive) projectile.Release();
        }
        s_Active.Clear();
    }

    /// <summary>Start-up: forgets the pool and the active list without touching their objects.</summary>
    internal static void ResetStatics() => ResetPool();

    static void ResetPool()
    {
        s_Pool.Clear();
        s_Active.Clear();
        s_GrowthReported = false;
        s_TemplateFailureReported = false;
    }

    // ---- one flight ----

    /// <summary>Starts a flight from origin along direction with that attack's range, speed, radius and payload.</summary>
    public void Launch(Vector3 origin, Vector3 direction, AttackDefinition attack, HeroController? source, bool authoritative,
        Rgba color)
    {
        float length = direction.Length();
        if (attack == null || !GameMath.IsFinite(origin) || !(length > 1e-6f) || !float.IsFinite(length))
        {
            // Nothing sensible to fly: give it back rather than leave a still ball in the air.
            Release();
            return;
        }
        direction /= length;
        SceneObject.SetPositionAndRotation(origin, GameMath.LookRotation(direction));

        m_Direction = direction;
        m_Attack = attack;
        m_Remaining = attack.range;
        m_Source = source;
        m_HasSource = source != null;
        m_SourceCollider = source?.GetComponent<Collider>();
        m_Authoritative = authoritative;
        m_AlreadyHit.Clear();
        m_Bounces = source != null ? Math.Max(0, source.Ricochets.Value) : 0;
        m_Pierce = attack.pierce || (source != null && source.Piercing.Value);

        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var renderer = m_Renderers[i];
            renderer.GetPropertyBlock(m_Block);
            m_Block.SetColor(s_BaseColorId, color);
            renderer.SetPropertyBlock(m_Block);
        }
        m_Color = color;

        if (visual != null) visual.LocalScale = new Vector3(2f * attack.projectileRadius);
        trail?.Restart(color, attack.projectileRadius);
    }

    public override void OnUpdate()
    {
        var attack = m_Attack;
        if (attack == null) return;
        if (m_HasSource && (m_Source == null || !m_Source.IsAlive))
        {
            Release();
            return;
        }
        var director = GameDirector.Instance;
        if (director == null || !director.CombatActive)
        {
            Release();
            return;
        }

        float step = MathF.Min(attack.projectileSpeed * GameTime.DeltaTime, m_Remaining);
        if (!(step > 0f)) step = 0f;
        float radius = attack.projectileRadius;
        var position = SceneObject.Position;
        int count = PhysicsWorld.SphereCast(position, radius, m_Direction, step, s_Hits, CollisionLayers.All, m_SourceCollider);
        s_ByDistance.Sort(s_Hits, count);

        for (int i = 0; i < count; i++)
        {
            var hit = s_Hits[i];
            var health = HealthOf(hit.Collider);
            if (health == null)
            {
                Impact(hit.Point);
                if (m_Bounces > 0) Bounce(hit, radius);
                else Release();
                return;
            }
            if (health.IsDead || m_AlreadyHit.Contains(health) || ReferenceEquals(health, m_Source?.Health)) continue;

            if (health.team == Team.Zombies)
            {
                m_AlreadyHit.Add(health);
                if (m_Authoritative) health.ApplyDamage(attack.damage, m_Source);
                // A death may end the room and clear every projectile, this one included.
                if (!m_InUse) return;
                Impact(hit.Point);
                if (m_Pierce) continue;
                Release();
                return;
            }

            if (attack.allyHeal <= 0f) continue;
            m_AlreadyHit.Add(health);
            if (m_Authoritative) health.Heal(attack.allyHeal, m_Source);
            Release();
            return;
        }

        SceneObject.Position = position + m_Direction * step;
        m_Remaining -= step;
        if (m_Remaining <= 0f) Release();
    }

    void Bounce(in RaycastHit hit, float radius)
    {
        m_Bounces--;
        m_Remaining -= hit.Distance;
        var n = hit.Normal;
        var reflected = GameMath.SafeNormalize(m_Direction - 2f * Vector3.Dot(m_Direction, n) * n);
        // A degenerate normal cannot turn it: it keeps its heading rather than freeze.
        if (reflected != Vector3.Zero) m_Direction = reflected;
        SceneObject.SetPositionAndRotation(hit.Point + n * (radius + BounceClearance), GameMath.LookRotation(m_Direction));
        if (m_Remaining <= 0f) Release();
    }

    /// <summary>The health of the touched object or of its nearest ancestor that has one; none for scenery.</summary>
    static Health? HealthOf(Collider collider)
    {
        for (var obj = collider.SceneObject; obj != null; obj = obj.Parent)
        {
            var health = obj.GetComponent<Health>();
            if (health != null) return health;
        }
        return null;
    }

    void Release()
    {
        if (!m_InUse) return;
        m_InUse = false;
        s_Active.Remove(this);
        m_AlreadyHit.Clear();
        m_Source = null;
        m_SourceCollider = null;
        m_HasSource = false;
        m_Attack = null;
        SceneObject.SetActive(false);
        s_Pool.Push(this);
    }

    void Impact(Vector3 point)
    {
        FxHook.Play(FxKind.Spark, SparkPoint(point, SceneObject.Position), SparkColor(m_Color), 1f);
    }

    /// <summary>Where an impact spark shows: the contact (or the ball itself for a zero point), never below 0.6 m.</summary>
    internal static Vector3 SparkPoint(Vector3 point, Vector3 projectilePosition)
    {
        if (point.LengthSquared() < 1e-10f) point = projectilePosition;
        return new Vector3(point.X, MathF.Max(point.Y, MinSparkHeight), point.Z);
    }

    /// <summary>The flight's tint moved halfway to white, so sparks read brighter than the ball.</summary>
    internal static Rgba SparkColor(Rgba color) =>
        new(color.R + (1f - color.R) * 0.5f, color.G + (1f - color.G) * 0.5f, color.B + (1f - color.B) * 0.5f,
            color.A + (1f - color.A) * 0.5f);
}
