namespace Morrowgate.Platform.UI;

/// <summary>
/// The screen as the interface sees it, in pixels with the origin at the lower left and y up.
/// The desktop program writes it every frame; tests write it by hand.
/// </summary>
public static class UiScreen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>The part of the screen free of notches, rounded corners and system bars.</summary>
    public static UiRect SafeArea { get; private set; } = new(0, 0, 1280, 720);

    public static void Set(int width, int height) => Set(width, height, new UiRect(0, 0, width, height));

    public static void Set(int width, int height, UiRect safeArea)
    {
        Width = width;
        Height = height;
        SafeArea = safeArea;
    }

    internal static void Reset() => Set(1280, 720);
}
