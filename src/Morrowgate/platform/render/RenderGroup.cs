using Morrowgate.Platform;
namespace Morrowgate.Platform.Render;

/// <summary>
/// Marks a character (or any moving model) whose opaque lit renderers the renderer may draw as one piece: each
/// renderer becomes a rigid part that keeps following its own object, so limbs swung by procedural animation
/// still move. Members are found again whenever a renderer under the group is enabled, disabled or given
/// another mesh; renderers that blend, glow unlit or fill by progress stay on their own.
/// </summary>
public sealed class RenderGroup : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<RenderGroup> s_All => Scene.Current.Rendering.Groups;

    List<RenderGroup> Registry => SceneObject.Scene.Rendering.Groups;
    // Room for a character's parts from the start: a pooled zombie drawn for the first time grows no list.
    const int PartRoom = 48;
    [ProcessWide("a scratch buffer, emptied before each use")]
    static readonly List<MeshRenderer> s_Scratch = new(2 * PartRoom);

    readonly List<MeshRenderer> m_Members = new(PartRoom);
    bool m_Dirty = true;

    public static IReadOnlyList<RenderGroup> All => s_All;

    /// <summary>The renderers drawn as parts of this group, in hierarchy order. Call <see cref="Refresh"/> first.</summary>
    public IReadOnlyList<MeshRenderer> Members => m_Members;

    /// <summary>Bumped whenever <see cref="Members"/> changes, so what is built from the list can tell it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// One of a crowd (a zombie of the horde): drawn from its parts' simpler stand-ins at every level, since forty
    /// rounder heads cost the top level more than they show; the few heroes and the boss keep their full detail.
    /// </summary>
    public bool Crowd { get; set; }

    /// <summary>A slot for the drawing side's own data about this group (its uploaded geometry); the game never reads it.</summary>
    public object? DrawState { get; set; }

    /// <summary>Whether a renderer may be a part of a group: opaque, lit, drawn whole.</summary>
    public static bool CanHold(MeshRenderer r) =>
        r.Mesh != null && r.Blend == BlendMode.Opaque && !r.Unlit && !r.SoftEdge && !r.FillByProgress;

    /// <summary>Collects the members again if something under the group changed; allocates nothing once warm.</summary>
    public void Refresh()
    {
        if (!m_Dirty) return;
        m_Dirty = false;
        Release();
        s_Scratch.Clear();
        SceneObject.GetComponentsInChildren(s_Scratch);
        for (int i = 0; i < s_Scratch.Count; i++)
        {
            var r = s_Scratch[i];
            if (!r.IsActiveAndEnabled || !CanHold(r) || NearestAbove(r.SceneObject) != this) continue;
            r.Group = this;
            m_Members.Add(r);
        }
        s_Scratch.Clear();
        Version++;
    }

    void Release()
    {
        for (int i = 0; i < m_Members.Count; i++)
            if (m_Members[i].Group == this) m_Members[i].Group = null;
        m_Members.Clear();
    }

    /// <summary>Tells the nearest group above an object that its renderers changed.</summary>
    internal static void MarkDirtyAbove(SceneObject? obj)
    {
        var group = NearestAbove(obj);
        if (group != null) group.m_Dirty = true;
    }

    static RenderGroup? NearestAbove(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var group = o.GetComponent<RenderGroup>();
            if (group != null && group.Enabled) return group;
        }
        return null;
    }

    public override void OnEnable()
    {
        Registry.Add(this);
        m_Dirty = true;
    }

    public override void OnDisable()
    {
        Registry.Remove(this);
        Release();
        Version++;
        m_Dirty = true;
    }
}
