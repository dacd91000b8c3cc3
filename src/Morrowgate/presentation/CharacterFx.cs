using System.Numerics;
using Morrowgate.Audio;
using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// Brings a hero's or a zombie's model to life with no clips: a walk cycle from how far the character really
/// moved, bob, lean, roll, squash and stretch, breathing while it stands, a pop-in when it appears, swinging legs
/// and arms, blinks, the recoil kick of a shot, a white flash and squash when it loses health, and its death (a
/// puff, a shake and, for a zombie, a hop and a shrink). Every device runs it from what it sees; nothing of it
/// is replicated. A model with its own controller switches it to model mode: then only the pop-in, the death
/// fade and the flash are ours.
/// </summary>
public sealed class CharacterFx : Component
{
    public const string LegLName = "LegL";
    public const string LegRName = "LegR";
    public const string ArmLName = "ArmL";
    public const string ArmRName = "ArmR";
    public const string EyeLName = "EyeL";
    public const string EyeRName = "EyeR";

    const float FlashSeconds = 0.14f;
    const float BlinkSeconds = 0.13f;
    const float MaxSpeed = 9f;

    /// <summary>Every live, enabled character animation (the benchmark switches them off to weigh them).</summary>
    static bool s_Disabled;

    static readonly int s_FlashId = MaterialProperties.PropertyToId(MaterialProperties.FlashName);

    /// <summary>Root of the animated model; without it nothing happens.</summary>
    public SceneObject? rig;

    /// <summary>Health watched; if unset, the one on this object or its nearest parent.</summary>
    public Health? health;

    /// <summary>Zombie style: stronger roll, arm wobble, hop-and-shrink death, a smaller shake.</summary>
    public bool zombie;

    public float bobHeight = 0.13f;

    /// <summary>Radians of stride phase per metre walked.</summary>
    public float strideFrequency = 2.3f;

    public float leanDegrees = 8f;
    public float legSwing = 38f;
    public float armSwing = 22f;
    public float popDuration = 0.35f;
    public Rgba poofColor = new(0.85f, 0.85f, 0.9f, 1f);
    public float baseScaleJitter;

    /// <summary>How far a fallen hero tips over (degrees, onto its side) and how long the fall takes.</summary>
    public const float FallDegrees = 84f;
    public const float FallSeconds = 0.35f;

    /// <summary>How far the body has tipped over this frame (degrees): 0 standing, <see cref="FallDegrees"/> lying.</summary>
    public float FallAngle { get; private set; }

    /// <summary>In model mode, seconds after death before the model shrinks away; 0 = never.</summary>
    public float modelFadeAfterDeath;

    SceneObject? m_LegL, m_LegR, m_ArmL, m_ArmR, m_EyeL, m_EyeR;
    Quaternion m_ArmLBase = Quaternion.Identity, m_ArmRBase = Quaternion.Identity;
    Vector3 m_EyeLScale = Vector3.One, m_EyeRScale = Vector3.One;
    readonly List<MeshRenderer> m_Renderers = new();
    // One scratch block for every character's flash (read, change, write back): a zombie's first hit allocates nothing.
    [ProcessWide("a scratch buffer, emptied before each use")]
    static readonly MaterialProperties s_Block = new();
    Vector3 m_LastPosition;
    float m_Speed;
    float m_Phase;
    float m_Age;
    float m_Kick;
    float m_Hit;
    float m_Flash;
    float m_Blink;
    double m_NextBlink;
    float m_DeadTime;
    float m_LastHealth = -1f;
    float m_Jitter = 1f;
    float m_Seed;
    bool m_WasDead, m_FlashDirty, m_ModelMode;
    int m_Deaths;

    /// <summary>Benchmarks: stops every character's animation, to weigh what it costs.</summary>
    public static bool GloballyDisabled
    {
        get => s_Disabled;
        set => s_Disabled = value;
    }

    public float Speed => m_Speed;
    public float Phase => m_Phase;
    public float Age => m_Age;
    public float KickAmount => m_Kick;
    public float HitAmount => m_Hit;
    public float FlashLeft => m_Flash;
    public bool ModelMode => m_ModelMode;
    public bool WasDead => m_WasDead;
    public float DeadTime => m_DeadTime;
    public int RendererCount => m_Renderers.Count;

    /// <summary>Death effects played so far (once per death).</summary>
    public int Deaths => m_Deaths;

    public override void OnCreate()
    {
        health ??= FindHealthUpwards(SceneObject);
        m_Seed = GameRandom.Range(0f, 100f);
        if (baseScaleJitter > 0f) m_Jitter = 1f + GameRandom.Range(-baseScaleJitter, baseScaleJitter);
        if (rig != null && m_LegL == null && m_ArmL == null) Rebind(rig);
    }

    public override void OnEnable()
    {
        m_Age = 0f;
        m_LastPosition = SceneObject.Position;
        m_NextBlink = GameTime.Time + GameRandom.Range(1.5f, 4f);
    }

    /// <summary>
    /// A pooled character back in play: no flash, no death, no stride or recoil left over, the pop-in to play
    /// again from its start, a new jitter and seed as a newly built one would draw, the rig at rest.
    /// </summary>
    public void ResetForSpawn()
    {
        Restore();
        m_Speed = 0f;
        m_Phase = 0f;
        m_Age = 0f;
        m_Kick = 0f;
        m_Hit = 0f;
        m_Blink = 0f;
        m_DeadTime = 0f;
        m_LastHealth = -1f;
        m_WasDead = false;
        m_Deaths = 0;
        m_Seed = GameRandom.Range(0f, 100f);
        m_Jitter = baseScaleJitter > 0f ? 1f + GameRandom.Range(-baseScaleJitter, baseScaleJitter) : 1f;
        m_LastPosition = SceneObject.Position;
        m_NextBlink = GameTime.Time + GameRandom.Range(1.5f, 4f);
        if (rig != null)
        {
            rig.LocalPosition = Vector3.Zero;
            rig.LocalRotation = Quaternion.Identity;
            rig.LocalScale = new Vector3(PopIn(0f, popDuration) * m_Jitter);
        }
        if (m_LegL != null) m_LegL.LocalRotation = Quaternion.Identity;
        if (m_LegR != null) m_LegR.LocalRotation = Quaternion.Identity;
        if (m_ArmL != null) m_ArmL.LocalRotation = m_ArmLBase;
        if (m_ArmR != null) m_ArmR.LocalRotation = m_ArmRBase;
        if (m_EyeL != null) m_EyeL.LocalScale = m_EyeLScale;
        if (m_EyeR != null) m_EyeR.LocalScale = m_EyeRScale;
    }

    /// <summary>Binds the bones and renderers of a (new) model under root.</summary>
    public void Rebind(SceneObject root)
    {
        Restore();
        m_LegL = Find(root, LegLName);
        m_LegR = Find(root, LegRName);
        m_ArmL = Find(root, ArmLName);
        m_ArmR = Find(root, ArmRName);
        m_EyeL = Find(root, EyeLName);
        m_EyeR = Find(root, EyeRName);
        m_ArmLBase = m_ArmL?.LocalRotation ?? Quaternion.Identity;
        m_ArmRBase = m_ArmR?.LocalRotation ?? Quaternion.Identity;
        m_EyeLScale = m_EyeL?.LocalScale ?? Vector3.One;
        m_EyeRScale = m_EyeR?.LocalScale ?? Vector3.One;
        m_Renderers.Clear();
        CollectActiveRenderers(root, m_Renderers);
    }

    /// <summary>On: the model animates itself; the rig is put back at rest.</summary>
    public void SetModelMode(bool on)
    {
        m_ModelMode = on;
        if (!on || rig == null) return;
        rig.LocalPosition = Vector3.Zero;
        rig.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A recoil at least that strong; a shot gives at least 1.</summary>
    public void Kick(float strength) => m_Kick = MathF.Max(m_Kick, strength);

    /// <summary>The flash and squash of a health loss, asked for by hand.</summary>
    public void Flash()
    {
        m_Hit = 1f;
        m_Flash = FlashSeconds;
    }

    /// <summary>Clears a pending flash from the renderers.</summary>
    public void Restore()
    {
        if (m_FlashDirty) SetFlash(0f);
        m_FlashDirty = false;
        m_Flash = 0f;
    }

    public override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (rig == null || dt <= 0f || s_Disabled) return;
        float t = (float)(GameTime.Time % 100000.0);

        PollHealth();

        var p = SceneObject.Position;
        float dx = p.X - m_LastPosition.X, dz = p.Z - m_LastPosition.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        m_LastPosition = p;
        float instant = MathF.Min(d / dt, MaxSpeed);
        m_Speed += (instant - m_Speed) * Math.Clamp(1f - MathF.Exp(-14f * dt), 0f, 1f);

        bool dead = health != null && health.IsSpawned && health.IsDead;
        float w = dead ? 0f : Math.Clamp(m_Speed / 3f, 0f, 1f);

        m_Phase += dt * m_Speed * strideFrequency;
        // Kept small so a long session never loses the precision of the stride.
        if (m_Phase > 1000f * MathF.PI) m_Phase -= 1000f * MathF.PI;
        m_Age += dt;
        m_Kick = MathF.Max(0f, m_Kick - 7f * dt);
        m_Hit = MathF.Max(0f, m_Hit - 7f * dt);

        float b = MathF.Sin(2.6f * t + 0.37f * m_Seed);
        float m = PopIn(m_Age, popDuration);

        float h = 0f, s = 1f, fall = 0f;
        if (dead)
        {
            m_DeadTime += dt;
            if (zombie)
            {
                h = 0.6f * MathF.Sin(MathF.PI * Math.Clamp(m_DeadTime / 0.3f, 0f, 1f));
                s = 1f - Math.Clamp((m_DeadTime - 0.25f) / 0.3f, 0f, 1f);
            }
            else
            {
                // A hero who falls topples onto its side, lying across the screen for the camera above, and stays
                // there until it is raised.
                float u = Math.Clamp(m_DeadTime / FallSeconds, 0f, 1f);
                fall = FallDegrees * (1f - (1f - u) * (1f - u));
            }
        }

        if (m_ModelMode)
        {
            float f = 1f;
            if (dead && modelFadeAfterDeath > 0f) f = 1f - Math.Clamp((m_DeadTime - modelFadeAfterDeath) * 4f, 0f, 1f);
            rig.LocalScale = new Vector3(MathF.Max(f, 0.0001f) * m * m_Jitter);
            UpdateFlash(dt);
            return;
        }

        float v = m * s * m_Jitter;
        float c2 = MathF.Cos(2f * m_Phase);
        float xz = v * (1f + 0.08f * m_Kick + 0.09f * m_Hit - 0.03f * w * c2);
        float y = v * (1f + 0.022f * (1f - w) * b - 0.14f * m_Kick - 0.12f * m_Hit + 0.04f * w * c2);
        rig.LocalScale = new Vector3(xz, y, xz);

        float sinPhase = MathF.Sin(m_Phase);
        rig.LocalPosition = new Vector3(0f, w * bobHeight * MathF.Abs(sinPhase) + h, -0.18f * m_Kick);

        FallAngle = fall;
        float lean = w * leanDegrees - 6f * m_Kick;
        float roll = w * sinPhase * (zombie ? 7f : 3f) + fall;
        rig.LocalRotation = Euler(lean, 0f, roll);

        float sw = w * sinPhase;
        if (m_LegL != null) m_LegL.LocalRotation = AboutX(legSwing * sw);
        if (m_LegR != null) m_LegR.LocalRotation = AboutX(-legSwing * sw);

        float g = zombie ? 6f * MathF.Sin(2.2f * t + m_Seed) : 0f;
        if (m_ArmL != null) m_ArmL.LocalRotation = m_ArmLBase * AboutX(g - armSwing * sw - 10f * m_Kick);
        if (m_ArmR != null) m_ArmR.LocalRotation = m_ArmRBase * AboutX(armSwing * sw - g - 10f * m_Kick);

        UpdateBlink(GameTime.Time, dt);
        UpdateFlash(dt);
    }

    /// <summary>The pop-in scale at that age: the OutBack curve, overshooting above 1 before it settles.</summary>
    public static float PopIn(float age, float duration)
    {
        if (!(age < duration) || duration <= 0f) return 1f;
        float u = age / duration - 1f;
        return MathF.Max(0.0001f, 1f + 2.70158f * u * u * u + 1.70158f * u * u);
    }

    void PollHealth()
    {
        if (health == null || !health.IsSpawned || !(health.Max.Value > 0f)) return;
        float cur = health.Current.Value;
        if (m_LastHealth >= 0f)
        {
            if (cur < m_LastHealth - 0.01f)
            {
                m_Hit = 1f;
                m_Flash = FlashSeconds;
                if (cur <= 0f && m_LastHealth > 0f) OnDeath();
                else SoundEvents.Play(SoundCue.Hit);
            }
            else if (cur > 0f && m_WasDead)
            {
                m_WasDead = false;
                m_DeadTime = 0f;
                m_Age = 0f;
            }
        }
        if (cur <= 0f) m_WasDead = true;
        m_LastHealth = cur;
    }

    void OnDeath()
    {
        m_WasDead = true;
        m_DeadTime = 0f;
        m_Deaths++;
        FxLibrary.Play(FxKind.Poof, SceneObject.Position + new Vector3(0f, 0.9f, 0f), Quaternion.Identity, poofColor, 1f);
        TopDownCamera.Shake(zombie ? 0.05f : 0.25f);
        SoundEvents.Play(zombie ? SoundCue.ZombieDeath : SoundCue.HeroDown);
    }

    void UpdateBlink(double time, float dt)
    {
        if (m_EyeL == null || m_EyeR == null) return;
        if (m_Blink <= 0f && time >= m_NextBlink)
        {
            m_Blink = BlinkSeconds;
            m_NextBlink = time + GameRandom.Range(2f, 5f);
        }
        float a = 0f;
        if (m_Blink > 0f)
        {
            m_Blink -= dt;
            float k = Math.Clamp(1f - m_Blink / BlinkSeconds, 0f, 1f);
            a = Math.Clamp(MathF.Sin(MathF.PI * k), 0f, 1f);
        }
        float close = 1f - 0.92f * a;
        m_EyeL.LocalScale = new Vector3(m_EyeLScale.X, m_EyeLScale.Y * close, m_EyeLScale.Z);
        m_EyeR.LocalScale = new Vector3(m_EyeRScale.X, m_EyeRScale.Y * close, m_EyeRScale.Z);
    }

    void UpdateFlash(float dt)
    {
        if (m_Flash > 0f)
        {
            m_Flash -= dt;
            SetFlash(Math.Clamp(m_Flash / FlashSeconds, 0f, 1f));
            m_FlashDirty = true;
        }
        else if (m_FlashDirty)
        {
            SetFlash(0f);
            m_FlashDirty = false;
        }
    }

    void SetFlash(float value)
    {
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var renderer = m_Renderers[i];
            if (!renderer.IsAlive) continue;
            // Read, change, write back: a tint set by someone else stays as it was.
            renderer.GetPropertyBlock(s_Block);
            s_Block.SetFloat(s_FlashId, value);
            renderer.SetPropertyBlock(s_Block);
        }
    }

    /// <summary>Rotation from Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(GameMath.DegToRad(y), GameMath.DegToRad(x), GameMath.DegToRad(z));

    static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, GameMath.DegToRad(degrees));

    /// <summary>The root itself or its first descendant of that name, depth first, inactive ones included.</summary>
    internal static SceneObject? Find(SceneObject root, string name) => root.Name == name ? root : root.Find(name);

    static void CollectActiveRenderers(SceneObject obj, List<MeshRenderer> into)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer renderer && renderer.IsAlive && renderer.Enabled) into.Add(renderer);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveRenderers(children[i], into);
    }

    static Health? FindHealthUpwards(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
        {
            var found = obj.GetComponent<Health>();
            if (found != null) return found;
        }
        return null;
    }
}
