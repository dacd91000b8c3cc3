using Morrowgate.Platform.UI;

namespace Morrowgate.Platform.Render;

/// <summary>
/// A flat picture floating in the world (a bar's fill, an ammunition pill): a rectangle of <see cref="Width"/> ×
/// <see cref="Height"/> centred on its object, in the object's local x and y, showing <see cref="Sprite"/> (or
/// plain colour without one) tinted by "_BaseColor" of its <see cref="Properties"/>. The desktop program draws
/// every visible one after the world, over it, far groups first and, within a group, in ascending
/// <see cref="SortingOrder"/>; those <see cref="OnTop"/> come last of all.
/// </summary>
public sealed class WorldSprite : Component
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    static readonly List<WorldSprite> s_All = new(1024);

    public static IReadOnlyList<WorldSprite> All => s_All;

    public UiSprite? Sprite { get; set; }

    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;

    public int SortingOrder { get; set; }

    /// <summary>
    /// The object whose distance from the camera orders this picture among the others (a bar's root for its back
    /// and fill, so a nearer bar covers a farther one whole); none: its own object.
    /// </summary>
    public SceneObject? Group { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Drawn after every picture that is not (the local player's own bars, over a crowd's).</summary>
    public bool OnTop { get; set; }

    public MaterialProperties Properties { get; } = new();

    // Where this picture sits in the registry while enabled, so that a parked zombie's bars leave it at once.
    int m_Slot = -1;

    public override void OnEnable()
    {
        if (m_Slot >= 0) return;
        m_Slot = s_All.Count;
        s_All.Add(this);
    }

    public override void OnDisable()
    {
        if (m_Slot < 0) return;
        var last = s_All[^1];
        s_All[m_Slot] = last;
        last.m_Slot = m_Slot;
        s_All.RemoveAt(s_All.Count - 1);
        m_Slot = -1;
    }

    internal static void ResetRegistry()
    {
        for (int i = 0; i < s_All.Count; i++) s_All[i].m_Slot = -1;
        s_All.Clear();
    }
}
