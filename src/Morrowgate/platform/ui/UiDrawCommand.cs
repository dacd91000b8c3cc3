namespace Morrowgate.Platform.UI;

/// <summary>
/// One thing to draw this frame, in screen pixels with the origin at the top left and y down (the way
/// windows draw): an image (sprite or plain colour) or a text. Colours already carry the groups' opacity.
/// </summary>
public struct UiDrawCommand
{
    public UiImage? Image;
    public UiText? Text;
    public float X, Y, Width, Height;

    /// <summary>Pixels per interface unit (for text sizes and nine-slice edges).</summary>
    public float ScaleX, ScaleY;

    public Rgba Color;

    /// <summary>Multiplies the alpha of rich-text colours and shadows.</summary>
    public float Alpha;
}
