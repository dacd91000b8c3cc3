using System.Diagnostics;
using System.Numerics;
using Morrowgate.Desktop.Input;
using Morrowgate.Desktop.UI;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Raylib_cs;

namespace Morrowgate.Desktop.DebugScenes;

/// <summary>
/// One window that shows every widget and drawn sprite of the interface, so the look can be judged in one
/// picture: the content's hero cards, buttons, sticks, the super ring, ammunition pills, the boss bar, a banner
/// mid-slam, the open settings panel and French text with every accent. With a screenshot path it runs a fixed
/// number of frames at a fixed step, saves the last one and reports the frame time.
/// </summary>
public static class UiGallery
{
    /// <summary>Opens the gallery; returns the process exit code.</summary>
    public static int Run(string? screenshotPath, int frames, int width = 1600, int height = 900)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: run the gallery under a desktop session or `xvfb-run -a -s \"-screen 0 1920x1080x24\"`");
            return 2;
        }
        bool capture = !string.IsNullOrEmpty(screenshotPath);
        if (frames <= 0) frames = capture ? 60 : int.MaxValue;

        StartUp.ResetStatics();
        Scene.Reset();
        GameTime.Reset();
        if (capture) GameTime.FixedDelta = 1f / 60f;
        Application.IsHeadless = false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Morrowgate — galerie de l'interface");
        Raylib.SetTargetFPS(capture ? 0 : 60);
        DesktopUi.Start();

        var gallery = new GalleryScene();
        gallery.Build();
        UiScreen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var background = new Color(12, 10, 28, 255);
        var clock = Stopwatch.StartNew();
        var work = new Stopwatch();
        double totalWork = 0, worst = 0, totalLayout = 0, totalDraw = 0;
        long allocatedFrom = 0, allocatedTo = 0;
        int measured = 0, warmup = Math.Min(10, frames / 3);
        int bannerFrame = Math.Max(1, frames - 6);
        double startWall = 0;

        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == warmup + 1)
            {
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                startWall = clock.Elapsed.TotalMilliseconds;
            }
            work.Restart();
            RaylibInputFeeder.Feed();
            DesktopUi.FeedInput();
            Scene.Current.Tick(Raylib.GetFrameTime());
            if (capture ? frame == bannerFrame : frame % 240 == 1) gallery.ShowBanner();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            DesktopUi.Draw();
            // Bytes are counted up to here, so the screenshot's own file handling is not charged to the frames.
            allocatedTo = GC.GetAllocatedBytesForCurrentThread();
            if (capture && frame == frames) DesktopUi.Screenshot(screenshotPath!);
            work.Stop();
            Raylib.EndDrawing();

            if (frame > warmup)
            {
                measured++;
                double ms = work.Elapsed.TotalMilliseconds;
                totalWork += ms;
                totalLayout += UiRenderer.LastLayoutMs;
                totalDraw += UiRenderer.LastDrawMs;
                worst = Math.Max(worst, ms);
            }
        }

        if (measured > 0)
        {
            double wall = (clock.Elapsed.TotalMilliseconds - startWall) / measured;
            long bytes = allocatedTo - allocatedFrom;
            Console.WriteLine(FormattableString.Invariant(
                $"gallery: {measured} frames at {UiScreen.Width}x{UiScreen.Height}, frame {wall:F2} ms (update + layout + draw calls {totalWork / measured:F2} ms, worst {worst:F2} ms; layout {totalLayout / measured:F3} ms, draw calls {totalDraw / measured:F3} ms for {UiRenderer.LastCommandCount} commands), {bytes / measured} bytes allocated per frame, {UiRenderer.TextureCount} textures"));
        }
        if (capture) Console.WriteLine($"gallery: screenshot saved to {Path.GetFullPath(screenshotPath!)}");

        DesktopUi.Shutdown();
        Raylib.CloseWindow();
        return 0;
    }
}
