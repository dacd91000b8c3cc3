namespace Morrowgate.Platform.Render;

/// <summary>
/// A short text floating in the world, centred on its object and facing the screen; <see cref="CharacterSize"/>
/// is the height of a line in metres. Drawn by the desktop program after the world, like <see cref="WorldSprite"/>.
/// </summary>
public sealed class WorldText : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<WorldText> s_All => Scene.Current.Rendering.Texts;

    List<WorldText> Registry => SceneObject.Scene.Rendering.Texts;

    public static IReadOnlyList<WorldText> All => s_All;

    public string Text { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    public float CharacterSize { get; set; } = 0.45f;

    public bool Bold { get; set; } = true;

    public int SortingOrder { get; set; }

    public override void OnEnable() => Registry.Add(this);

    public override void OnDisable() => Registry.Remove(this);
}
