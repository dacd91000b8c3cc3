using System.Diagnostics;
using Morrowgate.Combat;
using Morrowgate.Desktop.Render;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;
using Morrowgate.Settings;
using Raylib_cs;

namespace Morrowgate.Bench;

/// <summary>
/// The desktop frame of the heaviest room, in a real window (run it under Xvfb for the software-GL figure):
/// the host's bot hero with the camera on it, three absent-seat heroes firing, 40 zombies kept up by the room
/// filler, their projectiles in flight. First the idle arena (no one in it), then the room, each measured at
/// the three graphics levels for a fixed number of frames with no frame cap: mean and 99th percentile of the
/// whole frame (updates, 3D pass, particles and bars, buffer swap; not the interface), draw calls, the 3D pass's
/// triangles (a software rasteriser pays for each one on the main thread), and bytes allocated per frame.
/// The heaviest room is measured without and then with the characters' animation, the effects and the world bars.
/// MORROWGATE_RENDER_FRAMES sets the measured frames per level (default 600); MORROWGATE_RENDER_LEVELS (say "0,1")
/// measures only those levels; MORROWGATE_RENDER_SHOTS=DIR saves the same instant of the fight at the three
/// levels there.
/// </summary>
public static class RenderBenchmark
{
    const int Width = 1280;
    const int Height = 720;
    const int Zombies = 40;
    const int WarmUpFrames = 90;
    const float Frame = 1f / 60f;

    public static void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("render: needs a display; run it as `xvfb-run -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench -- render`");
            return;
        }
        int frames = int.TryParse(Environment.GetEnvironmentVariable("MORROWGATE_RENDER_FRAMES"), out int f) && f > 0 ? f : 600;
        var levels = Levels(Environment.GetEnvironmentVariable("MORROWGATE_RENDER_LEVELS"));
        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = Frame;
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Morrowgate render benchmark");
        Raylib.SetTargetFPS(0);

        var content = ContentLoader.Load();
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, content, new GameSceneOptions
        {
            ListenAddress = "127.0.0.1",
            Port = LoopbackPort.Free(),
            Bot = true,
            FillRoom = Zombies,
        });
        var renderer = new SceneRenderer();
        s_Presentation = new PresentationRenderer();
        output.WriteLine($"render: whole desktop frames at {Width} × {Height}, {frames} frames per level after {WarmUpFrames} of warm-up, " +
                         $"renderer '{Rlgl.GetVersion()}'");
        Measure(output, "empty frame (clear and swap only)", scene, null, 1, frames);
        foreach (int level in levels) Measure(output, "idle arena", scene, renderer, level, frames);

        session.Host();
        AbsentSeats.SeatThree(scene, session.networkManager!, content);
        int filling = 0;
        while (filling < 60 * 120 && (GameDirector.LivingZombies() < Zombies || Projectile.Active.Count == 0))
        {
            Step(scene, renderer);
            filling++;
        }
        // Each level twice in a row: without the characters' animation, the effects and the world bars, then with
        // them, so the difference is what they cost in the same fight (and the pictures below show them).
        foreach (int level in levels)
        {
            Presentation(false);
            Measure(output, "heaviest room without animation, effects or bars", scene, renderer, level, frames);
            Presentation(true);
            Measure(output, "heaviest room", scene, renderer, level, frames);
        }

        // The same instant of the fight at each level: nothing moves between the three pictures.
        var shots = Environment.GetEnvironmentVariable("MORROWGATE_RENDER_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            for (int level = 0; level <= 2; level++)
            {
                GraphicsQuality.Apply(level);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(SceneRenderer.ClearColor);
                renderer.Draw(Width, Height);
                s_Presentation.Draw(Width, Height);
                var path = Path.Combine(shots, $"fight-level{level}.png");
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                output.WriteLine($"  screenshot at level {level}: {path} ({renderer.DrawCalls} draw calls)");
            }
        }

        renderer.Dispose();
        Raylib.CloseWindow();
        session.Leave();
        scene.Unload();
    }

    static void Measure(TextWriter output, string what, Scene scene, SceneRenderer? renderer, int level, int frames)
    {
        GraphicsQuality.Apply(level);
        for (int i = 0; i < WarmUpFrames; i++) Step(scene, renderer);
        var samples = new double[frames];
        s_Update = s_Draw = s_Swap = 0;
        double cpuAtStart = ThreadCpu.Milliseconds();
        long drawCalls = 0, triangles = 0, zombies = 0, projectiles = 0;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(scene, renderer);
            samples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
            drawCalls += renderer == null ? 0 : renderer.DrawCalls + (s_Presentation?.DrawCalls ?? 0);
            triangles += renderer?.Triangles ?? 0;
            zombies += GameDirector.LivingZombies();
            projectiles += Projectile.Active.Count;
        }
        double cpu = (ThreadCpu.Milliseconds() - cpuAtStart) / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(0) - collections;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        output.WriteLine($"  {what}, level {level}: mean {mean / 1000:F2} ms, p99 {p99 / 1000:F2} ms, max {max / 1000:F2} ms; " +
                         $"{drawCalls / (double)frames:F1} draw calls, {triangles / (double)frames:F0} triangles, {allocated / (double)frames:F1} bytes allocated per frame " +
                         $"({collections} gen-0 collections); {zombies / (double)frames:F1} zombies, {projectiles / (double)frames:F1} projectiles; " +
                         $"update {Ms(s_Update, frames)}, drawing {Ms(s_Draw, frames)}, swap {Ms(s_Swap, frames)} ms, main thread busy {cpu:F2} ms");
    }

    static int[] Levels(string? wanted)
    {
        if (string.IsNullOrWhiteSpace(wanted)) return [0, 1, 2];
        var levels = new List<int>();
        foreach (var part in wanted.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, out int level) || level is < 0 or > 2)
                throw new ArgumentException($"MORROWGATE_RENDER_LEVELS: '{part}' is not a level (0, 1 or 2)");
            levels.Add(level);
        }
        return levels.ToArray();
    }

    static PresentationRenderer? s_Presentation;

    static void Presentation(bool on)
    {
        Morrowgate.Presentation.CharacterFx.GloballyDisabled = !on;
        Morrowgate.Presentation.FxLibrary.GloballyDisabled = !on;
        Morrowgate.Presentation.HealthBar.GloballyDisabled = !on;
    }

    static long s_Update, s_Draw, s_Swap;

    static string Ms(long ticks, int frames) => (BenchStats.Microseconds(ticks) / 1000 / frames).ToString("F2");

    // The whole frame, split where a software renderer's work falls: its geometry runs inside the draw calls on
    // this thread, its pixels mostly when the frame is swapped.
    static void Step(Scene scene, SceneRenderer? renderer)
    {
        long start = Stopwatch.GetTimestamp();
        scene.Tick(Frame);
        long ticked = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ClearColor);
        if (renderer != null)
        {
            renderer.Draw(Width, Height);
            s_Presentation?.Draw(Width, Height);
        }
        long drawn = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long swapped = Stopwatch.GetTimestamp();
        s_Update += ticked - start;
        s_Draw += drawn - ticked;
        s_Swap += swapped - drawn;
    }
}
