using Morrowgate.Desktop.Input;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Raylib_cs;

namespace Morrowgate.Desktop.UI;

/// <summary>
/// The desktop program's interface hooks. After the window opens: <see cref="Start"/>. Every frame:
/// <see cref="FeedInput"/> after the device feeder filled the input state and before the scene updates, <see cref="Draw"/> after the 3D scene, inside the
/// drawing pass. When the window closes: <see cref="Shutdown"/>.
/// </summary>
public static class DesktopUi
{
    static Action? s_Feed;
    static Action<int, int>? s_Draw;

    /// <summary>
    /// Plugs the interface into the frame loop's hooks: before the updates the devices are read (raylib into the
    /// input state) and routed into the interface; after the 3D pass the tree is drawn. Call it once the loop has
    /// reset its hooks at start-up; nothing else should call the device feeder then.
    /// </summary>
    public static void Install()
    {
        s_Feed ??= () =>
        {
            RaylibInputFeeder.Feed();
            FeedInput();
        };
        s_Draw ??= (_, _) => Draw();
        DesktopHooks.BeforeUpdate -= s_Feed;
        DesktopHooks.BeforeUpdate += s_Feed;
        DesktopHooks.AfterScene -= s_Draw;
        DesktopHooks.AfterScene += s_Draw;
    }

    public static void Start() => UiFont.Load();

    public static void FeedInput() => UiInputRouter.Instance.Feed(InputState.Current);

    public static void Draw() => UiRenderer.Draw();

    public static void Shutdown() => UiRenderer.Unload();

    /// <summary>Writes the frame drawn so far to a PNG file (call before EndDrawing).</summary>
    public static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }
}
