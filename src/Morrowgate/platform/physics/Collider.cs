using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// A shape on a scene object that physics queries see while it is enabled. Triggers are ignored by every query.
/// All enabled colliders sit in one flat list: at this arena's scale a brute-force pass beats a broadphase.
/// </summary>
public abstract class Collider : Component
{
    // The current scene's colliders (see Scene.Colliders); an enabled one joins its own scene's.
    static List<Collider> s_All => Scene.Current.Colliders.All;

    List<Collider> Registry => SceneObject.Scene.Colliders.All;

    public static IReadOnlyList<Collider> All => s_All;

    public bool IsTrigger { get; set; }

    /// <summary>Free bit mask for callers that filter (static world, characters, …).</summary>
    public int Layer { get; set; } = CollisionLayers.Default;

    ColliderShape m_Shape;
    int m_ShapeVersion;
    bool m_ShapeStale = true;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set { m_Center = value; m_ShapeStale = true; }
    }

    Vector3 m_Center;

    /// <summary>The shape in world space, recomputed only after the object or the shape's settings changed.</summary>
    internal ref readonly ColliderShape WorldShape
    {
        get
        {
            var obj = SceneObject;
            if (m_ShapeStale || obj.IsWorldDirty || obj.WorldVersion != m_ShapeVersion)
            {
                m_Shape = ColliderShape.Of(this);
                m_ShapeVersion = obj.WorldVersion;
                m_ShapeStale = false;
            }
            return ref m_Shape;
        }
    }

    protected void ShapeChanged() => m_ShapeStale = true;

    public Vector3 WorldCenter => SceneObject.TransformPoint(Center);

    public override void OnEnable() => Registry.Add(this);

    public override void OnDisable() => Registry.Remove(this);
}
