using System.Numerics;

namespace Morrowgate.Platform;

/// <summary>
/// An object of the scene: a transform in a parent–child hierarchy, an active flag, a name, and components.
/// Axes: x right, y up, z forward (away from the default camera); rotations follow System.Numerics.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> m_Children = new();
    readonly List<Component> m_Components = new();
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;
    Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Invariant: when an object is dirty, its descendants are dirty too, because rebuilding a
    /// child first rebuilds its parent.
    /// </summary>
    bool m_WorldDirty = true;
    bool m_ActiveSelf = true;
    bool m_ActiveInHierarchy = true;

    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Scene ?? Scene.Current, parent)
    {
    }

    public SceneObject(string name, Scene scene, SceneObject? parent = null)
    {
        Name = name;
        Scene = scene;
        Scene.AddObject(this);
        // Local values are kept, so the new object starts at the parent's origin; under an
        // inactive parent this call also turns its effective state off.
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => m_Children;
    public IReadOnlyList<Component> Components => m_Components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for objects that outlive the scene being unloaded (the session, the director).</summary>
    public bool DestroyWithScene { get; set; } = true;

    /// <summary>Free slot for the template that built this object (network spawning reads it).</summary>
    public string? TemplateName { get; internal set; }

    public bool ActiveSelf => m_ActiveSelf;
    /// <summary>
    /// Destruction leaves the cached flag as it was, hence the second test.
    /// </summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Recomputes the effective state from the own flag and the parent's, and stops where nothing
    /// changes. With a parent switched off and on again, a child whose own flag is false stays
    /// inactive and its subtree is not visited. The flag is stored before the callbacks so that
    /// they read the new state.
    /// </summary>
    void RefreshActive()
    {
        bool now = m_ActiveSelf && (Parent == null || Parent.m_ActiveInHierarchy);
        if (now == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = now;
        for (int i = 0; i < m_Components.Count; i++) Scene.RefreshEnabled(m_Components[i]);
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].RefreshActive();
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    /// <summary>Counts recomputations of the world matrix, so caches of world-space data can tell they are stale.</summary>
    internal int WorldVersion { get; private set; }

    /// <summary>
    /// The version rises only when the matrix is read, so a cache must check this flag too: three
    /// moves without a read leave the version unchanged.
    /// </summary>
    internal bool IsWorldDirty => m_WorldDirty;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (m_WorldDirty)
            {
                WorldVersion++;
                // System.Numerics multiplies row vectors, so the leftmost matrix applies first:
                // scale, rotate, translate, then the parent's transform. Another order would let
                // scale or rotation distort the offset.
                var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation)
                    * Matrix4x4.CreateTranslation(m_LocalPosition);
                m_LocalToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                m_WorldDirty = false;
            }
            return m_LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? m_LocalPosition : LocalToWorld.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            // Brings the world point into the parent's space: with an unrotated, unscaled parent
            // at x = 2, setting x = 5 stores a local x of 3.
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's;
        // the setter solves the same product for the local part.
        get => Parent == null ? m_LocalRotation : Parent.Rotation * m_LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    // A dirty object always has a dirty subtree: working out a matrix works out its parents' first, so nothing
    // is clean under a dirty parent. An object already dirty therefore has nothing under it to mark, and a
    // zombie moved twice a frame walks its model at most once, and only down to the parts that were drawn.
    void MarkDirty()
    {
        if (m_WorldDirty) return;
        m_WorldDirty = true;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        if (m_WorldDirty) return;
        m_WorldDirty = true;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirtyFromParent();
    }

    /// <summary>
    /// Moves the object under another parent, or to the root on null. Keeping the world position
    /// also keeps the rotation, but the local scale is left alone, so the world size can change
    /// with the new parent's scale.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused as well; a
        // cycle would make the recursive walks endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");

        // Both must be read before the link changes, since they are computed through the old
        // parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        Parent?.m_Children.Remove(this);
        Parent = parent;
        parent?.m_Children.Add(this);
        MarkDirtyFromParent();
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        // Runs last, so enable and disable callbacks see the final parent and transform.
        RefreshActive();
    }

    /// <summary>Moves this object after its siblings: the interface draws it on top of them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var siblings = Parent.m_Children;
        if (siblings[siblings.Count - 1] == this) return;
        // This reorders the child list itself, so searches through the children meet this object
        // last as well.
        siblings.Remove(this);
        siblings.Add(this);
    }

    /// <summary>The first descendant with that name, depth first; named parts ("Muzzle", "LegL") are found this way.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < m_Children.Count; i++)
        {
            var child = m_Children[i];
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.SceneObject = this;
        component.ExecutionOrder = Component.OrderOf(component.GetType());
        component.HasFrameCallbacks = Component.RunsEachFrame(component.GetType());
        m_Components.Add(component);
        Scene.AddComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components stay in the list, so they are filtered here.
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T found && !m_Components[i].Destroyed) return found;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < m_Children.Count; i++)
        {
            var found = m_Children[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, own components first, and includes inactive objects.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T found && !m_Components[i].Destroyed) into.Add(found);
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].GetComponentsInChildren(into);
    }

    internal void DetachChild(SceneObject child) => m_Children.Remove(child);

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;
}
