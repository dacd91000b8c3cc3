using Morrowgate.Platform;

namespace Morrowgate.Presentation;

/// <summary>
/// The colours of the colour-blind mode: hues that stay apart under the commonest red-green blindness
/// (orange against sky blue, yellow against vermilion), always shown with a shape or pattern besides.
/// </summary>
public static class SafeColors
{
    /// <summary>Warnings on the ground: orange, striped.</summary>
    public static readonly Rgba Warning = new(1f, 0.52f, 0f, 1f);

    /// <summary>Acid puddles and shots: sky blue, dotted.</summary>
    public static readonly Rgba Acid = new(0.3f, 0.62f, 1f, 1f);

    /// <summary>The player's own hero and bar: yellow.</summary>
    public static readonly Rgba Local = new(1f, 0.88f, 0.2f, 1f);

    /// <summary>The other heroes' bars and rings: blue.</summary>
    public static readonly Rgba Ally = new(0.25f, 0.55f, 1f, 1f);

    /// <summary>The zombies' bars: vermilion.</summary>
    public static readonly Rgba Enemy = new(0.85f, 0.33f, 0.05f, 1f);

    /// <summary>That colour in the safe hue, keeping its opacity.</summary>
    public static Rgba As(Rgba hue, Rgba shown) => new(hue.R, hue.G, hue.B, shown.A);
}
