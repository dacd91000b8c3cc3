using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// A shape on a scene object that physics queries see while it is enabled. Triggers are ignored by every query.
/// All enabled colliders sit in one flat list: at this arena's scale a brute-force pass beats a broadphase.
/// </summary>
public abstract class Collider : Component
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    static readonly List<Collider> s_All = new(1024);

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

    public override void OnEnable() => s_All.Add(this);

    public override void OnDisable() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
