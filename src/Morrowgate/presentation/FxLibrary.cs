using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Settings;

namespace Morrowgate.Presentation;

/// <summary>
/// The game's short particle effects (a smoke puff, a spark, a muzzle flash, glitter, dust) from fixed pools:
/// eight ready instances per kind, used in turn, so an effect never allocates during play. Made on first use from
/// the template named "FxLibrary" (none registered, as on a headless peer: every effect does nothing), and kept
/// for the rest of the program. Purely local: each device plays what its own code asks for.
/// </summary>
public sealed class FxLibrary : Component
{
    public const string TemplateName = "FxLibrary";
    public const int PoolSize = 8;

    static FxLibrary? s_Instance;
    static bool s_Disabled;

    /// <summary>One effect template per kind, indexed by the kind's value.</summary>
    public SceneObject?[] templates = [];

    SceneObject[][] m_Pools = [];
    ParticleSystem[][][] m_Systems = [];
    int[] m_Next = [];

    /// <summary>Benchmarks: every effect does nothing, to weigh what they cost.</summary>
    public static bool GloballyDisabled
    {
        get => s_Disabled;
        set => s_Disabled = value;
    }

    /// <summary>The library, made on first use; none without its template.</summary>
    public static FxLibrary? Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsAlive && s_Instance.SceneObject.Scene == Scene.Current) return s_Instance;
            s_Instance = null;
            if (!Templates.IsRegistered(TemplateName)) return null;
            var obj = Templates.Instantiate(TemplateName, Vector3.Zero, Quaternion.Identity);
            var library = obj?.GetComponent<FxLibrary>();
            if (obj == null || library == null)
            {
                obj?.Destroy();
                return null;
            }
            obj.Name = TemplateName;
            obj.DestroyWithScene = false;
            s_Instance = library;
            library.Build();
            return library;
        }
    }

    /// <summary>Muzzle, glitter and dust are extras the lowest graphics level goes without.</summary>
    public static bool IsSecondary(FxKind kind) => kind is FxKind.Muzzle or FxKind.Glitter or FxKind.Dust;

    /// <summary>The instance of a kind that the next effect of it will use.</summary>
    public int NextIndex(FxKind kind) => (int)kind < m_Next.Length ? m_Next[(int)kind] : -1;

    /// <summary>Instance i of a kind's pool, or none.</summary>
    public SceneObject? PoolInstance(FxKind kind, int i) =>
        (int)kind < m_Pools.Length && i >= 0 && i < m_Pools[(int)kind].Length ? m_Pools[(int)kind][i] : null;

    public int PoolCount => m_Pools.Length;

    public static void Play(FxKind kind, Vector3 position, Rgba color, float scale) =>
        Play(kind, position, Quaternion.Identity, color, scale);

    /// <summary>Plays one effect there; the ninth of a kind restarts the oldest, even while it still plays.</summary>
    public static void Play(FxKind kind, Vector3 position, Quaternion rotation, Rgba color, float scale)
    {
        if (s_Disabled) return;
        if (IsSecondary(kind) && !GraphicsQuality.SecondaryFx) return;
        var library = Instance;
        if (library == null || (int)kind < 0 || (int)kind >= library.m_Pools.Length) return;
        var pool = library.m_Pools[(int)kind];
        if (pool.Length == 0) return;
        if (!GameMath.IsFinite(position) || !float.IsFinite(scale)) return;
        int i = library.m_Next[(int)kind];
        library.m_Next[(int)kind] = (i + 1) % pool.Length;
        var e = pool[i];
        e.SetPositionAndRotation(position, rotation);
        e.LocalScale = new Vector3(scale);
        var systems = library.m_Systems[(int)kind][i];
        for (int k = 0; k < systems.Length; k++)
        {
            if (systems[k].TakesTint) systems[k].StartColor = color;
            systems[k].Clear();
        }
        for (int k = 0; k < systems.Length; k++) systems[k].Play();
    }

    /// <summary>Fills the pools: eight ready copies of each template, stopped, then the templates put away.</summary>
    public void Build()
    {
        int kinds = templates.Length;
        m_Pools = new SceneObject[kinds][];
        m_Systems = new ParticleSystem[kinds][][];
        m_Next = new int[kinds];
        var found = new List<ParticleSystem>();
        for (int kind = 0; kind < kinds; kind++)
        {
            var template = templates[kind];
            if (template == null)
            {
                m_Pools[kind] = [];
                m_Systems[kind] = [];
                continue;
            }
            var pool = new SceneObject[PoolSize];
            var systems = new ParticleSystem[PoolSize][];
            for (int i = 0; i < PoolSize; i++)
            {
                var copy = FxLooks.Copy(template, SceneObject);
                copy.SetActive(true);
                found.Clear();
                copy.GetComponentsInChildren(found);
                for (int k = 0; k < found.Count; k++)
                {
                    found[k].Prepare();
                    found[k].Clear();
                }
                pool[i] = copy;
                systems[i] = found.ToArray();
            }
            m_Pools[kind] = pool;
            m_Systems[kind] = systems;
            template.SetActive(false);
        }
    }

    internal static void ResetStatics()
    {
        if (s_Instance != null && s_Instance.IsAlive) s_Instance.SceneObject.Destroy();
        s_Instance = null;
        s_Disabled = false;
    }
}
