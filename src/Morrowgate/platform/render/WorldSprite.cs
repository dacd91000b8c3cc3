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
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<WorldSprite> s_All => Scene.Current.Rendering.Sprites;

    List<WorldSprite> Registry => SceneObject.Scene.Rendering.Sprites;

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
        var registry = Registry;
        m_Slot = registry.Count;
        registry.Add(this);
    }

    public override void OnDisable()
    {
        if (m_Slot < 0) return;
        var registry = Registry;
        var last = registry[^1];
        registry[m_Slot] = last;
        last.m_Slot = m_Slot;
        registry.RemoveAt(registry.Count - 1);
        m_Slot = -1;
    }
}
