namespace Morrowgate.Platform.Render;

/// <summary>
/// A short text floating in the world, centred on its object and facing the screen; <see cref="CharacterSize"/>
/// is the height of a line in metres. Drawn by the desktop program after the world, like <see cref="WorldSprite"/>.
/// </summary>
public sealed class WorldText : Component
{
    static readonly List<WorldText> s_All = new();

    public static IReadOnlyList<WorldText> All => s_All;

    public string Text { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    public float CharacterSize { get; set; } = 0.45f;

    public bool Bold { get; set; } = true;

    public int SortingOrder { get; set; }

    public override void OnEnable() => s_All.Add(this);

    public override void OnDisable() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
