namespace Morrowgate.Platform.Render;

/// <summary>
/// What the renderer did last frame that the interface may show: the share of the window's width and height the
/// world was drawn at. The desktop renderer writes it each frame; 0 means nothing was drawn (headless, no camera).
/// </summary>
public static class FrameReport
{
    /// <summary>The world's render scale, 0.5 to 1; 0 when no world was drawn.</summary>
    public static float WorldScale { get; set; }

    /// <summary>The scale in whole percent, as the frame counter shows it; 0 when no world was drawn.</summary>
    public static int WorldPercent => (int)MathF.Round(WorldScale * 100f);

    public static void Reset() => WorldScale = 0f;
}
