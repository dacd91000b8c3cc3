using System.Collections;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;

namespace Morrowgate.Platform;

/// <summary>
/// Holds the objects of the running game and drives their components each frame:
/// starts, updates, routines, post-updates, then end-of-frame destruction.
/// Callbacks run in ascending execution order, then in order of creation.
/// </summary>
public sealed class Scene
{
    [ProcessWide("the current scene; Scene.Reset() drops it, and every engine lookup with it, for a new one")]
    static Scene? s_Current;

    readonly List<SceneObject> m_Objects = new();
    readonly List<Component> m_Components = new();
    // What the frame's three passes walk: the merged components that are enabled on an active object and have a
    // start, update or post-update of their own, in execution order. Parked and switched-off objects leave it,
    // so a frame costs what is alive, not everything ever built.
    readonly List<Component> m_Running = new();
    // The pass's place in m_Running while a pass runs (-1 between passes): a component switched on or off by a
    // callback moves the later ones, and the pass must neither skip nor repeat any of them.
    int m_Cursor = -1;
    readonly List<Component> m_Pending = new();
    readonly List<Routine> m_Routines = new();
    readonly List<SceneObject> m_ToDestroy = new();
    static readonly IComparer<Component> s_ByOrder = Comparer<Component>.Create(CompareOrder);
    long m_NextSequence;
    bool m_HasDestroyedComponents;
    // Objects are taken out of the list in one pass when the outermost destroy ends: removing a deep tree
    // one object at a time walked the whole list for each of its objects.
    int m_DestroyDepth;
    bool m_HasDestroyedObjects;

    /// <summary>The scene that new objects join; created on first use.</summary>
    public static Scene Current
    {
        get => s_Current ??= new Scene();
        set => s_Current = value;
    }

    public IReadOnlyList<SceneObject> Objects => m_Objects;

    // The engine's lookups belong to the scene: a fresh scene starts with none of the last one's colliders,
    // agents, renderers or canvases, and nothing has to be cleared by hand between runs.
    internal ColliderRegistry Colliders { get; } = new();
    internal NavigationState Navigation { get; } = new();
    internal RenderRegistry Rendering { get; } = new();
    internal UiState Ui { get; } = new();

    /// <summary>Callbacks that threw; the frame goes on without them, tests expect zero.</summary>
    public int CallbackFailures { get; private set; }

    /// <summary>Destroys every object of the current scene now and starts an empty one.</summary>
    public static Scene Reset()
    {
        s_Current?.Clear();
        s_Current = new Scene();
        return s_Current;
    }

    /// <summary>Advances the clock by the real seconds elapsed and runs one frame.</summary>
    public void Tick(float realDelta)
    {
        GameTime.Advance(realDelta);
        RunFrame();
    }

    /// <summary>Runs one frame's callbacks without touching the clock.</summary>
    public void RunFrame()
    {
        MergePending();

        for (m_Cursor = 0; m_Cursor < m_Running.Count; m_Cursor++)
        {
            var c = m_Running[m_Cursor];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.OnStart(); } catch (Exception e) { Fail(c, "start", e); }
        }

        for (m_Cursor = 0; m_Cursor < m_Running.Count; m_Cursor++)
        {
            var c = m_Running[m_Cursor];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); } catch (Exception e) { Fail(c, "update", e); }
        }
        m_Cursor = -1;

        StepRoutines();

        for (m_Cursor = 0; m_Cursor < m_Running.Count; m_Cursor++)
        {
            var c = m_Running[m_Cursor];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); } catch (Exception e) { Fail(c, "post-update", e); }
        }
        m_Cursor = -1;

        FlushDestroyed();
        MergePending();
    }

    /// <summary>Components the frame's passes walk now: the living ones with something to run.</summary>
    public int RunningCount => m_Running.Count;

    /// <summary>Components of the scene, switched on or off, parked ones included.</summary>
    public int ComponentCount => m_Components.Count;

    // A component enters the passes when it is switched on after being merged, and leaves them when switched off.
    void Run(Component c)
    {
        if (c.InPasses || !c.Merged || !c.HasFrameCallbacks) return;
        c.InPasses = true;
        int at = ~m_Running.BinarySearch(c, s_ByOrder);
        m_Running.Insert(at, c);
        if (m_Cursor >= 0 && at <= m_Cursor) m_Cursor++;
    }

    void StopRunning(Component c)
    {
        if (!c.InPasses) return;
        c.InPasses = false;
        int at = m_Running.BinarySearch(c, s_ByOrder);
        if (at < 0) return;
        m_Running.RemoveAt(at);
        // The component at the cursor (the one whose callback is running, or a later one) moved down by one.
        if (m_Cursor >= 0 && at <= m_Cursor) m_Cursor--;
    }

    void StepRoutines()
    {
        int count = m_Routines.Count;
        for (int i = 0; i < count; i++) m_Routines[i].Step();
        m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner.GetType().Name} on '{owner.SceneObject?.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        if (routine.Step()) m_Routines.Add(routine);
        return routine;
    }

    internal void StopRoutinesOf(Component owner)
    {
        for (int i = 0; i < m_Routines.Count; i++)
            if (m_Routines[i].Owner == owner) m_Routines[i].Stop();
    }

    internal void AddObject(SceneObject obj)
    {
        m_Objects.Add(obj);
        ObjectsMade++;
    }

    /// <summary>Objects made in this scene so far: a frame that builds something is not a steady frame.</summary>
    public long ObjectsMade { get; private set; }

    internal void AddComponent(Component component)
    {
        component.Sequence = m_NextSequence++;
        m_Pending.Add(component);
        RefreshEnabled(component);
    }

    /// <summary>Raises creation, enable and disable as the component's effective state requires.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        var obj = c.SceneObject;
        if (!c.Created && obj.ActiveInHierarchy)
        {
            c.Created = true;
            try { c.OnCreate(); } catch (Exception e) { Fail(c, "creation", e); }
            if (c.Destroyed) return;
        }
        if (!c.Created) return;

        bool shouldBeEnabled = c.Enabled && obj.ActiveInHierarchy;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Run(c);
            try { c.OnEnable(); } catch (Exception e) { Fail(c, "enable", e); }
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            StopRunning(c);
            try { c.OnDisable(); } catch (Exception e) { Fail(c, "disable", e); }
            if (!obj.ActiveInHierarchy) StopRoutinesOf(c);
        }
    }

    internal void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || m_ToDestroy.Contains(obj)) return;
        m_ToDestroy.Add(obj);
    }

    /// <summary>Destroys now instead of at the end of the frame (tests, scene unloads).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        m_DestroyDepth++;
        try
        {
            DestroyTree(obj);
        }
        finally
        {
            if (--m_DestroyDepth == 0) CompactObjects();
        }
    }

    void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        for (int i = obj.Children.Count - 1; i >= 0; i--) DestroyTree(obj.Children[i]);

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                StopRunning(c);
                try { c.OnDisable(); } catch (Exception e) { Fail(c, "disable", e); }
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            StopRoutinesOf(c);
            if (c.Created)
                try { c.OnDestroy(); } catch (Exception e) { Fail(c, "destroy", e); }
            c.Destroyed = true;
        }
        m_HasDestroyedComponents |= components.Count > 0;

        obj.IsDestroyed = true;
        obj.Parent?.DetachChild(obj);
        m_HasDestroyedObjects = true;
    }

    void CompactObjects()
    {
        if (!m_HasDestroyedObjects) return;
        m_HasDestroyedObjects = false;
        m_Objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Destroys every object that is destroyed with the scene; persistent ones stay.</summary>
    public void Unload()
    {
        for (int i = m_Objects.Count - 1; i >= 0; i--)
        {
            if (i >= m_Objects.Count) continue;
            var obj = m_Objects[i];
            if (obj.Parent == null && obj.DestroyWithScene) DestroyImmediate(obj);
        }
        CompactComponents();
    }

    void Clear()
    {
        for (int i = m_Objects.Count - 1; i >= 0; i--)
        {
            if (i >= m_Objects.Count) continue;
            var obj = m_Objects[i];
            if (obj.Parent == null) DestroyImmediate(obj);
        }
        m_Routines.Clear();
        m_Components.Clear();
        m_Running.Clear();
        m_Pending.Clear();
    }

    void FlushDestroyed()
    {
        // Destroying may queue more objects (a death spawning nothing but destroying a ring, say).
        m_DestroyDepth++;
        try
        {
            for (int i = 0; i < m_ToDestroy.Count; i++) DestroyImmediate(m_ToDestroy[i]);
        }
        finally
        {
            m_DestroyDepth--;
        }
        m_ToDestroy.Clear();
        CompactObjects();
        CompactComponents();
    }

    void CompactComponents()
    {
        if (!m_HasDestroyedComponents) return;
        m_HasDestroyedComponents = false;
        m_Components.RemoveAll(static c => c.Destroyed);
        m_Pending.RemoveAll(static c => c.Destroyed);
        m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    void MergePending()
    {
        if (m_Pending.Count == 0) return;
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var c = m_Pending[i];
            if (c.Destroyed) continue;
            int at = m_Components.BinarySearch(c, s_ByOrder);
            m_Components.Insert(at < 0 ? ~at : at, c);
            c.Merged = true;
            if (c.EnabledCalled) Run(c);
        }
        m_Pending.Clear();
    }

    static int CompareOrder(Component a, Component b)
    {
        int byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>The first live component of that type in the scene, or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T found && !m_Components[i].Destroyed) return found;
        for (int i = 0; i < m_Pending.Count; i++)
            if (m_Pending[i] is T found && !m_Pending[i].Destroyed) return found;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T found && !m_Components[i].Destroyed) into.Add(found);
        for (int i = 0; i < m_Pending.Count; i++)
            if (m_Pending[i] is T found && !m_Pending[i].Destroyed) into.Add(found);
    }

    void Fail(Component c, string callback, Exception e)
    {
        CallbackFailures++;
        Log.Warning($"{c.GetType().Name} on '{c.SceneObject?.Name}' failed in {callback}: {e}");
    }
}
