using System.Collections;
using System.Reflection;

namespace Morrowgate.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Callbacks, in the order the scene raises them:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// on every switch, <see cref="OnStart"/> before the first <see cref="OnUpdate"/>, then every frame
/// <see cref="OnUpdate"/>, routines, <see cref="OnLateUpdate"/>; <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    [ProcessWide("each component type's execution order, read from its attribute; types never change")]
    static readonly Dictionary<Type, int> s_OrderByType = new();
    [ProcessWide("whether each component type has frame callbacks of its own; types never change")]
    static readonly Dictionary<Type, bool> s_RunsByType = new();

    bool m_Enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal long Sequence;
    // Bookkeeping of the scene's lists: merged into its components, and among those its passes walk.
    internal bool Merged;
    internal bool InPasses;
    internal bool HasFrameCallbacks;

    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>Order of this component's callbacks among all others (lower first).</summary>
    public int ExecutionOrder { get; internal set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            SceneObject?.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => m_Enabled && !Destroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>False once destroyed; game code tests liveness of references with it.</summary>
    public bool IsAlive => !Destroyed && SceneObject != null && !SceneObject.IsDestroyed;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component: it runs to its first yield now, and stops with the owner.</summary>
    public Routine StartRoutine(IEnumerator body) => SceneObject.Scene.StartRoutine(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject?.Scene.StopRoutinesOf(this);

    /// <summary>
    /// Whether the type has a start, update or post-update of its own: one that has none (a renderer, a collider)
    /// never needs a place in the frame's passes.
    /// </summary>
    internal static bool RunsEachFrame(Type type)
    {
        if (s_RunsByType.TryGetValue(type, out bool runs)) return runs;
        // The first time a type leaves a registry (List.Remove and the like) the runtime makes its default
        // comparer: made here, when the type's first object is built, a pooled zombie's first death in a fight
        // allocates nothing.
        _ = typeof(EqualityComparer<>).MakeGenericType(type).GetProperty(nameof(EqualityComparer<object>.Default))!.GetValue(null);
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public;
        runs = Overrides(type, nameof(OnStart), Instance) || Overrides(type, nameof(OnUpdate), Instance)
            || Overrides(type, nameof(OnLateUpdate), Instance);
        s_RunsByType[type] = runs;
        return runs;
    }

    static bool Overrides(Type type, string method, BindingFlags flags) =>
        type.GetMethod(method, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal static int OrderOf(Type type)
    {
        if (s_OrderByType.TryGetValue(type, out var order)) return order;
        order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        s_OrderByType[type] = order;
        return order;
    }
}
