using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;
using Morrowgate.Settings;

namespace Morrowgate.Enemies;

/// <summary>
/// The warnings, lobbed shots, puddles and beams zombies put on the ground, drawn from one pool of 256 objects
/// that every peer builds for itself. The server names the slot of each effect in its remote call, so one effect
/// sits in the same slot everywhere; each peer animates its own copy and only the server's copy of a puddle
/// hurts. Showing an effect allocates nothing.
/// </summary>
public sealed class EnemyEffects : Component
{
    public const int PoolSize = 256;
    public const string PooledName = "EnemyEffectPool";

    /// <summary>A puddle hurts four times a second, a quarter of its rate each time.</summary>
    public const float TickSeconds = 0.25f;

    public const float MinDuration = 0.05f;
    const float GroundLift = 0.08f;
    const float DiscThickness = 0.06f;
    const float LobScale = 0.45f;
    const float LobArcHeight = 3f;
    const float LobLift = 0.3f;
    const float BeamStartLift = 1.5f;
    const float BeamEndLift = 0.4f;
    const float BeamWidth = 0.15f;

    static EnemyEffects?[] s_Pool = new EnemyEffects?[PoolSize];
    static RenderMaterial? s_Material;
    static int s_NextSlot;
    static readonly int s_Color = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);
    static readonly int[] s_Spawned = new int[4];

    MeshRenderer? m_Renderer;
    MaterialProperties m_Block = new();
    // Stripes over a warning, dots over a puddle, in the colour-blind mode: the two read apart by shape too.
    MeshRenderer? m_Pattern;
    readonly MaterialProperties m_PatternBlock = new();
    Vector3 m_From, m_To;
    float m_Elapsed;
    float m_Duration;
    float m_Radius;
    float m_Damage;
    float m_NextTick;
    float m_ZoneDuration;
    EnemyEffectKind m_Kind;
    bool m_Authority;
    ZombieAI? m_Source;
    int m_SourceLife;
    Rgba m_Color;

    /// <summary>The look every pooled effect shares when no zombie handed one over.</summary>
    public static readonly RenderMaterial DefaultMaterial = new("EnemyEffect")
    {
        Blend = BlendMode.Alpha,
        Unlit = true,
        CastsShadow = false,
    };

    public static int NextSlot => s_NextSlot;

    /// <summary>The object in a slot, or none before the pool is built.</summary>
    public static EnemyEffects? InSlot(int slot) => (uint)slot < PoolSize ? s_Pool[slot] : null;

    /// <summary>Effects of that kind this peer has shown since the program started (read by the headless reports).</summary>
    public static int SpawnedCount(EnemyEffectKind kind) => (uint)kind < (uint)s_Spawned.Length ? s_Spawned[(int)kind] : 0;

    public bool InUse => SceneObject.ActiveSelf;
    public EnemyEffectKind Kind => m_Kind;
    public Vector3 From => m_From;
    public Vector3 To => m_To;
    public float Radius => m_Radius;
    public float Duration => m_Duration;
    public float DamagePerSecond => m_Damage;
    public bool Authority => m_Authority;
    public Rgba Color => m_Color;
    public MeshRenderer? Renderer => m_Renderer;

    // ---- the pool ----

    /// <summary>Builds the 256 objects once, inactive; later calls only remember the look.</summary>
    public static void Prewarm(RenderMaterial? material)
    {
        if (material != null) s_Material = material;
        if (s_Pool[0] is { IsAlive: true }) return;
        var look = s_Material ?? DefaultMaterial;
        for (int i = 0; i < PoolSize; i++)
        {
            var obj = new SceneObject(PooledName);
            obj.SetActive(false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMeshes.Sphere;
            look.ApplyTo(renderer);
            renderer.CastsShadow = false;
            var effect = obj.AddComponent<EnemyEffects>();
            effect.m_Renderer = renderer;
            effect.m_Block = new MaterialProperties();
            var pattern = new SceneObject("Pattern", obj) { LocalPosition = new Vector3(0f, 0.5f, 0f) }.AddComponent<MeshRenderer>();
            look.ApplyTo(pattern);
            pattern.CastsShadow = false;
            pattern.Visible = false;
            effect.m_Pattern = pattern;
            s_Pool[i] = effect;
        }
    }

    /// <summary>Server: the next slot, wrapping after 256 so the oldest effect gives way.</summary>
    public static int ReserveSlot()
    {
        int slot = s_NextSlot;
        s_NextSlot = (s_NextSlot + 1) % PoolSize;
        return slot;
    }

    /// <summary>
    /// Shows an effect in the slot, replacing whatever was there. False, and nothing shown, for a slot outside the
    /// pool or a value that is not a number; never throws.
    /// </summary>
    public static bool Spawn(EnemyEffectKind kind, bool authority, ZombieAI? source, int slot, Vector3 from, Vector3 to,
        float radius, float duration, Rgba color, float damage, float zoneDuration)
    {
        if ((uint)slot >= PoolSize || (uint)kind > (uint)EnemyEffectKind.Beam) return false;
        if (!GameMath.IsFinite(from) || !GameMath.IsFinite(to) || !float.IsFinite(radius) || !float.IsFinite(duration)
            || !float.IsFinite(damage) || !float.IsFinite(zoneDuration)) return false;
        if (s_Pool[0] is not { IsAlive: true }) Prewarm(s_Material);
        var effect = s_Pool[slot];
        if (effect is not { IsAlive: true }) return false;
        if (effect.SceneObject.ActiveSelf) effect.Release();

        effect.m_Source = source;
        effect.m_SourceLife = source?.Life ?? 0;
        effect.m_From = from;
        effect.m_To = to;
        effect.m_Kind = kind;
        effect.m_Radius = MathF.Max(0f, radius);
        effect.m_Color = color;
        effect.m_Authority = authority;
        effect.m_Damage = damage;
        effect.m_ZoneDuration = zoneDuration;
        effect.m_Elapsed = 0f;
        effect.m_NextTick = TickSeconds;
        effect.m_Duration = MathF.Max(duration, MinDuration);
        effect.m_Block.SetColor(s_Color, color);
        effect.ApplyLook();
        effect.SceneObject.SetActive(true);
        effect.Draw();
        s_Spawned[(int)kind]++;
        return true;
    }

    /// <summary>Frees the slot.</summary>
    public void Release()
    {
        m_Source = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Every peer, when the director clears the enemies: all effects go and the slot count restarts at 0.</summary>
    public static void ClearActive()
    {
        for (int i = 0; i < PoolSize; i++)
            if (s_Pool[i] is { IsAlive: true } effect && effect.SceneObject.ActiveSelf) effect.Release();
        s_NextSlot = 0;
    }

    /// <summary>Active effects in the pool right now.</summary>
    public static int ActiveCount()
    {
        int count = 0;
        for (int i = 0; i < PoolSize; i++)
            if (s_Pool[i] is { IsAlive: true } effect && effect.SceneObject.ActiveSelf) count++;
        return count;
    }

    internal static void ResetStatics()
    {
        Array.Clear(s_Pool);
        s_Material = null;
        s_NextSlot = 0;
        Array.Clear(s_Spawned);
    }

    // ---- each frame ----

    public override void OnUpdate()
    {
        var manager = GameSession.Instance?.networkManager;
        if (manager is not { IsServer: true } && manager is not { IsConnectedClient: true })
        {
            Release();
            return;
        }
        m_Elapsed += GameTime.DeltaTime;
        if (m_Kind == EnemyEffectKind.GroundZone && m_Authority && manager.IsServer) Tick();
        Draw();
        if (m_Elapsed < m_Duration) return;
        if (m_Kind == EnemyEffectKind.LobShot)
        {
            // The shot lands and spreads into a puddle where it fell, in the same slot.
            m_Kind = EnemyEffectKind.GroundZone;
            m_From = m_To;
            m_Duration = MathF.Max(m_ZoneDuration, MinDuration);
            m_Elapsed = 0f;
            m_NextTick = TickSeconds;
            ApplyLook();
            Draw();
            return;
        }
        Release();
    }

    // A tick falling exactly on the end is still dealt; the tiny margin keeps float sums from losing it.
    void Tick()
    {
        float t = MathF.Min(m_Elapsed, m_Duration) + 0.0001f;
        var heroes = HeroController.All;
        float reach = m_Radius * m_Radius + ZombieAI.RimTolerance;
        while (m_NextTick <= t)
        {
            for (int i = 0; i < heroes.Count; i++)
            {
                var hero = heroes[i];
                if (hero.Health is not { IsDead: false } health) continue;
                if (GameMath.Horizontal(hero.Position - m_To).LengthSquared() > reach) continue;
                float dealt = health.ApplyDamage(m_Damage * TickSeconds, null);
                // A zombie gone since (despawned, or its object reused for another) heals nobody.
                if (m_Source != null && m_Source.IsAlive && m_Source.IsSpawned && m_Source.Life == m_SourceLife)
                    m_Source.Lifesteal(dealt);
            }
            m_NextTick += TickSeconds;
        }
    }

    // Discs and puddles lie flat on the floor; the shot and the beam are balls.
    void ApplyLook()
    {
        if (m_Renderer == null) return;
        bool flat = m_Kind is EnemyEffectKind.TelegraphDisc or EnemyEffectKind.GroundZone;
        m_Renderer.Mesh = flat ? PrimitiveMeshes.Disc : PrimitiveMeshes.Sphere;
        // A puddle's rim fades like a stain; a warning keeps a hard edge so its reach reads exactly.
        m_Renderer.SoftEdge = m_Kind == EnemyEffectKind.GroundZone;
        m_Block.SetColor(s_Color, Shown(m_Color));
        m_Renderer.SetPropertyBlock(m_Block);
        if (m_Pattern != null) m_Pattern.Mesh = m_Kind == EnemyEffectKind.TelegraphDisc ? GroundPatterns.Stripes : GroundPatterns.Dots;
        ShowPattern(Shown(m_Color));
    }

    /// <summary>The colour an effect is drawn in: its own, or in the colour-blind mode the safe hue of its kind.</summary>
    Rgba Shown(Rgba color)
    {
        if (!GameSettings.ColorBlind) return color;
        return m_Kind switch
        {
            EnemyEffectKind.TelegraphDisc => SafeColors.As(SafeColors.Warning, color),
            EnemyEffectKind.GroundZone or EnemyEffectKind.LobShot => SafeColors.As(SafeColors.Acid, color),
            _ => color,
        };
    }

    void ShowPattern(Rgba shown)
    {
        if (m_Pattern == null) return;
        bool visible = GameSettings.ColorBlind && m_Kind is EnemyEffectKind.TelegraphDisc or EnemyEffectKind.GroundZone;
        m_Pattern.Visible = visible;
        if (!visible) return;
        // A darker, firmer shade of the mark's own colour: the pattern reads on the mark, and the mark on the floor.
        m_PatternBlock.SetColor(s_Color, new Rgba(shown.R * 0.3f, shown.G * 0.3f, shown.B * 0.3f, MathF.Min(1f, shown.A * 1.5f + 0.25f)));
        m_Pattern.SetPropertyBlock(m_PatternBlock);
    }

    void Draw()
    {
        float a = m_Duration > 0f ? GameMath.Clamp01(m_Elapsed / m_Duration) : 1f;
        var obj = SceneObject;
        switch (m_Kind)
        {
            case EnemyEffectKind.TelegraphDisc:
            case EnemyEffectKind.GroundZone:
                {
                    obj.SetPositionAndRotation(new Vector3(m_To.X, m_To.Y + GroundLift, m_To.Z), Quaternion.Identity);
                    obj.LocalScale = new Vector3(2f * m_Radius, DiscThickness, 2f * m_Radius);
                    var shown = Shown(m_Color);
                    if (m_Kind == EnemyEffectKind.TelegraphDisc)
                    {
                        float k = 0.5f + 0.5f * a;
                        shown = new Rgba(shown.R * k, shown.G * k, shown.B * k, shown.A * k);
                    }
                    m_Block.SetColor(s_Color, shown);
                    m_Renderer?.SetPropertyBlock(m_Block);
                    ShowPattern(shown);
                    break;
                }
            case EnemyEffectKind.LobShot:
                {
                    var at = m_From + (m_To - m_From) * a;
                    at.Y += LobArcHeight * MathF.Sin(a * MathF.PI) + LobLift;
                    obj.SetPositionAndRotation(at, Quaternion.Identity);
                    obj.LocalScale = new Vector3(LobScale);
                    break;
                }
            case EnemyEffectKind.Beam:
                {
                    var b = m_From + new Vector3(0f, BeamStartLift, 0f);
                    var e = m_To + new Vector3(0f, BeamEndLift, 0f);
                    var span = e - b;
                    float length = span.Length();
                    obj.SetPositionAndRotation((b + e) * 0.5f, FromUp(span, length));
                    obj.LocalScale = new Vector3(BeamWidth, length, BeamWidth);
                    break;
                }
        }
    }

    /// <summary>The rotation that turns world up onto the direction (identity for none).</summary>
    internal static Quaternion FromUp(Vector3 direction, float length)
    {
        if (length < 1e-5f) return Quaternion.Identity;
        var to = direction / length;
        float dot = Vector3.Dot(Vector3.UnitY, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
