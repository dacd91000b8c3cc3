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

    bool m_Enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal long Sequence;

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

    internal static int OrderOf(Type type)
    {
        if (s_OrderByType.TryGetValue(type, out var order)) return order;
        order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        s_OrderByType[type] = order;
        return order;
    }
}
