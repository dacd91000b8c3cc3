namespace Morrowgate.Platform.Render;

/// <summary>
/// Draws <see cref="Mesh"/> with the object's world matrix and its own <see cref="Properties"/>.
/// Enabled renderers sit in <see cref="All"/>, which the desktop renderer walks after each frame's updates.
/// </summary>
public sealed class MeshRenderer : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<MeshRenderer> s_All => Scene.Current.Rendering.MeshRenderers;

    List<MeshRenderer> Registry => SceneObject.Scene.Rendering.MeshRenderers;

    // Where this renderer sits in the registry while enabled: a parked zombie's thirty renderers leave it in
    // constant time each, not by a search through every renderer of the horde.
    int m_Slot = -1;

    public static IReadOnlyList<MeshRenderer> All => s_All;

    MeshData? m_Mesh;

    public MeshData? Mesh
    {
        get => m_Mesh;
        set
        {
            if (m_Mesh == value) return;
            m_Mesh = value;
            if (SceneObject != null) RenderGroup.MarkDirtyAbove(SceneObject);
        }
    }

    /// <summary>The group that draws this renderer as one of its parts, or none when it is drawn on its own.</summary>
    public RenderGroup? Group { get; internal set; }

    /// <summary>This renderer's own values; never shared, so tinting one object leaves the others alone.</summary>
    public MaterialProperties Properties { get; } = new();

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>When true, a blended mesh shows only where its u coordinate is at most "_Progress" (rings, fill bars).</summary>
    public bool FillByProgress { get; set; }

    /// <summary>Fades alpha out toward uv.y = 1 (the rim of discs): soft blobs, mist, glows.</summary>
    public bool SoftEdge { get; set; }

    /// <summary>Unlit renderers show their colour as is (glows, ground markings).</summary>
    public bool Unlit { get; set; }

    /// <summary>Hidden without disabling the component (blinking, pooled objects kept warm).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the sun's shadow (or the blob under a character) comes from this renderer.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// What casts the sun's shadow when it is not the whole mesh (or its simpler stand-in): a merged cell of the
    /// arena casts only from its props, not from the ground it also holds. In the mesh's own space.
    /// </summary>
    public MeshData? ShadowMesh { get; set; }

    /// <summary>Baked arena geometry that never moves (see <see cref="StaticBatcher"/>): large, so lit by more lights.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Above 0, a soft dark disc of this radius is drawn on the ground under the object.</summary>
    public float BlobShadowRadius { get; set; }

    /// <summary>Reads this renderer's values into a caller's block (for read–modify–write, like the hit flash).</summary>
    public void GetPropertyBlock(MaterialProperties into) => into.CopyFrom(Properties);

    public void SetPropertyBlock(MaterialProperties from) => Properties.CopyFrom(from);

    public override void OnEnable()
    {
        if (m_Slot < 0)
        {
            m_Slot = Registry.Count;
            Registry.Add(this);
        }
        RenderGroup.MarkDirtyAbove(SceneObject);
    }

    public override void OnDisable()
    {
        if (m_Slot >= 0)
        {
            // The last one takes this one's place.
            var registry = Registry;
            var last = registry[^1];
            registry[m_Slot] = last;
            last.m_Slot = m_Slot;
            registry.RemoveAt(registry.Count - 1);
            m_Slot = -1;
        }
        RenderGroup.MarkDirtyAbove(SceneObject);
    }
}
