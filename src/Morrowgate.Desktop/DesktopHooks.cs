namespace Morrowgate.Desktop;

/// <summary>
/// Where the rest of the desktop program plugs into the frame loop. Each frame: <see cref="BeforeUpdate"/>
/// (device input into the input state), the scene's updates, the 3D pass, then <see cref="AfterScene"/>
/// (the interface tree, drawn over the world with screen-space coordinates, width and height in pixels).
/// </summary>
public static class DesktopHooks
{
    public static Action? BeforeUpdate { get; set; }

    public static Action<int, int>? AfterScene { get; set; }

    public static void Reset()
    {
        BeforeUpdate = null;
        AfterScene = null;
    }
}
