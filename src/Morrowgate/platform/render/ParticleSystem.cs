using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// A burst of soft round particles in world space: <see cref="Play"/> throws <see cref="BurstCount"/> of them
/// from the object's position, each flies, slows, falls, grows or shrinks and fades over its life. The arrays
/// are made once for <see cref="Capacity"/> particles, so playing and simulating allocate nothing. Playing
/// systems sit in <see cref="All"/>; the desktop renderer draws them, one batch per <see cref="Batch"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<ParticleSystem> s_All => Scene.Current.Rendering.Particles;

    List<ParticleSystem> Registry => SceneObject.Scene.Rendering.Particles;

    /// <summary>Systems with live particles, drawn after the world's opaque pass.</summary>
    public static IReadOnlyList<ParticleSystem> All => s_All;

    Vector3[] m_Positions = [];
    Vector3[] m_Velocities = [];
    float[] m_Ages = [];
    float[] m_Lives = [];
    float[] m_Sizes = [];
    int m_Alive;
    bool m_Listed;

    /// <summary>Particles one burst may hold; set before the first play.</summary>
    public int Capacity { get; set; } = 16;

    public int BurstCount { get; set; } = 8;
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 3f;
    public float MinLifetime { get; set; } = 0.3f;
    public float MaxLifetime { get; set; } = 0.6f;

    /// <summary>Diameter at birth and at death, metres (times the object's scale).</summary>
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Random offset of the birth point, metres (times the object's scale).</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Metres per second squared, downward when negative.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; } = 1f;

    /// <summary>False: the system keeps its own <see cref="StartColor"/> whatever tint an effect is played with.</summary>
    public bool TakesTint { get; set; } = true;

    /// <summary>Colour of particles emitted from now on.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Systems of the same batch are drawn together (the effect kind).</summary>
    public int Batch { get; set; }

    public int AliveCount => m_Alive;

    /// <summary>Bursts played since creation (tests follow the reuse of pooled effects with it).</summary>
    public int Plays { get; private set; }

    public ReadOnlySpan<Vector3> Positions => m_Positions.AsSpan(0, m_Alive);

    /// <summary>The age of particle i over its life, 0 at birth to 1 at death.</summary>
    public float LifeFraction(int i) => m_Lives[i] > 0f ? Math.Clamp(m_Ages[i] / m_Lives[i], 0f, 1f) : 1f;

    /// <summary>Diameter of particle i now.</summary>
    public float SizeOf(int i) => m_Sizes[i] * (StartSize + (EndSize - StartSize) * LifeFraction(i));

    /// <summary>Makes the arrays for <see cref="Capacity"/> particles; playing makes them if needed.</summary>
    public void Prepare()
    {
        int capacity = Math.Max(1, Capacity);
        if (m_Positions.Length == capacity) return;
        m_Positions = new Vector3[capacity];
        m_Velocities = new Vector3[capacity];
        m_Ages = new float[capacity];
        m_Lives = new float[capacity];
        m_Sizes = new float[capacity];
        m_Alive = 0;
    }

    /// <summary>Throws a new burst from where the object stands now; live particles of an older burst go on.</summary>
    public void Play()
    {
        Prepare();
        Plays++;
        var origin = SceneObject.Position;
        var world = SceneObject.LocalToWorld;
        float scale = new Vector3(world.M11, world.M12, world.M13).Length();
        var rotation = SceneObject.Rotation;
        float cosCone = MathF.Cos(GameMath.DegToRad(Math.Clamp(ConeAngle, 0f, 180f)));
        int count = Math.Min(BurstCount, m_Positions.Length);
        for (int n = 0; n < count; n++)
        {
            // A full buffer drops its oldest particles to make room for the new burst.
            int i = m_Alive < m_Positions.Length ? m_Alive++ : n;
            var dir = Shape == ParticleShape.Cone ? Vector3.Transform(InCone(cosCone), rotation) : OnSphere();
            m_Positions[i] = origin + OnSphere() * (SpawnRadius * scale * GameRandom.LookRange(0f, 1f));
            m_Velocities[i] = dir * (GameRandom.LookRange(MinSpeed, MaxSpeed) * scale);
            m_Ages[i] = 0f;
            m_Lives[i] = MathF.Max(0.01f, GameRandom.LookRange(MinLifetime, MaxLifetime));
            m_Sizes[i] = scale * GameRandom.LookRange(0.75f, 1.25f);
        }
        if (m_Alive > 0) List();
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        m_Alive = 0;
        Unlist();
    }

    /// <summary>Moves every particle by dt seconds and retires the dead ones.</summary>
    public void Simulate(float dt)
    {
        if (m_Alive == 0 || dt <= 0f) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var fall = new Vector3(0f, Gravity * dt, 0f);
        for (int i = 0; i < m_Alive;)
        {
            m_Ages[i] += dt;
            if (m_Ages[i] >= m_Lives[i])
            {
                int last = --m_Alive;
                m_Positions[i] = m_Positions[last];
                m_Velocities[i] = m_Velocities[last];
                m_Ages[i] = m_Ages[last];
                m_Lives[i] = m_Lives[last];
                m_Sizes[i] = m_Sizes[last];
                continue;
            }
            m_Velocities[i] = m_Velocities[i] * keep + fall;
            m_Positions[i] += m_Velocities[i] * dt;
            i++;
        }
        if (m_Alive == 0) Unlist();
    }

    public override void OnUpdate() => Simulate(GameTime.DeltaTime);

    public override void OnDisable() => Clear();

    void List()
    {
        if (m_Listed) return;
        m_Listed = true;
        Registry.Add(this);
    }

    void Unlist()
    {
        if (!m_Listed) return;
        m_Listed = false;
        Registry.Remove(this);
    }

    static Vector3 OnSphere()
    {
        float z = GameRandom.LookRange(-1f, 1f);
        float a = GameRandom.LookRange(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // Uniform over the cap of the unit sphere around +z.
    static Vector3 InCone(float cosCone)
    {
        float z = GameRandom.LookRange(cosCone, 1f);
        float a = GameRandom.LookRange(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
