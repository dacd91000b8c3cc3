using System.Diagnostics;
using System.Globalization;
using Morrowgate.Combat;
using Morrowgate.Desktop.Render;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;
using Morrowgate.Session;
using Morrowgate.Settings;
using Raylib_cs;

namespace Morrowgate.Bench;

/// <summary>
/// The desktop frame of the heaviest room, in a real window (run it under Xvfb for the software-GL figure):
/// the host's bot hero with the camera on it, three absent-seat heroes firing, 40 zombies kept up by the room
/// filler, their projectiles in flight. For each window size: the empty frame (clear and swap only), the idle
/// arena (no one in it) and the room, each at the three graphics levels for a fixed number of frames with no
/// frame cap, drawn as the window draws them: the world at the render scale with the level's anti-aliasing, sun
/// shadows, post-processing and bloom, the bars at full size. Each line gives the mean and 99th percentile of the
/// whole frame (updates, world, post-processing, bars, buffer swap; not the interface), the scale the world settled
/// at, the samples, shadow map and view it got, draw calls, the triangles of the world and of the sun's map (a
/// software rasteriser pays for each one on the main thread), and bytes allocated per frame.
/// At the first size the heaviest room is measured without and then with the characters' animation, the effects
/// and the world bars. `size=1920x1080,2560x1440` sets the sizes (default 1280x720); `scale=100` fixes the render
/// scale in percent instead of the dynamic one (the window's « Résolution dynamique », 16.7 ms a frame);
/// `frames=N` the measured frames per line (default 600); `levels=0,1` measures only those levels;
/// `shots=DIR` saves the same instant of the fight at the three levels there, at the first size; `samples=N` draws
/// every level with N anti-aliasing samples instead of its own, `without=shadows,post,bloom,aa` without those (to
/// weigh them).
/// </summary>
public static class RenderBenchmark
{
    const int Zombies = 40;
    const int WarmUpFrames = 120;
    const float Frame = 1f / 60f;
    const double BudgetMs = 1000.0 / 60.0;

    static FrameRenderer? s_Frame;
    static int s_Width, s_Height;
    static long s_Update, s_Draw, s_Swap;

    public static void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("render: needs a display; run it as `xvfb-run -s \"-screen 0 2560x1440x24\" dotnet run -c Release --project bench -- render`");
            return;
        }
        int frames = Math.Max(30, BenchArgs.Int("frames", int.TryParse(Environment.GetEnvironmentVariable("MORROWGATE_RENDER_FRAMES"), out int f) ? f : 600));
        var levels = Levels(BenchArgs.Text("levels") ?? Environment.GetEnvironmentVariable("MORROWGATE_RENDER_LEVELS"));
        var sizes = Sizes(BenchArgs.Text("size") ?? "1280x720");
        int fixedScale = BenchArgs.Int("scale", 0);
        var shots = BenchArgs.Text("shots") ?? Environment.GetEnvironmentVariable("MORROWGATE_RENDER_SHOTS");

        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = Frame;
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        s_Width = sizes[0].Width;
        s_Height = sizes[0].Height;
        Raylib.InitWindow(s_Width, s_Height, "Morrowgate render benchmark");
        Raylib.SetTargetFPS(0);

        var content = ContentLoader.Load();
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, content, new GameSceneOptions
        {
            ListenAddress = "127.0.0.1",
            // Any free port the system gives: nobody joins this host, and a port looked up beforehand can be taken meanwhile.
            Port = 0,
            Bot = true,
            FillRoom = Zombies,
        });
        s_Frame = new FrameRenderer(new SceneRenderer());
        if (BenchArgs.Int("samples", 0) is > 0 and var samples) s_Frame.SamplesOverride = samples;
        var without = (BenchArgs.Text("without") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        s_Frame.World.SunShadows = !without.Contains("shadows");
        s_Frame.PostProcessing = !without.Contains("post");
        s_Frame.Bloom = !without.Contains("bloom");
        if (without.Contains("aa")) s_Frame.SamplesOverride = 1;
        var scaler = s_Frame.Scaler;
        scaler.Dynamic = fixedScale == 0;
        scaler.FixedScale = fixedScale / 100f;
        string scaling = (fixedScale == 0 ? $"the dynamic render scale (a budget of {BudgetMs:F1} ms a frame)" : $"a fixed render scale of {fixedScale} %")
            + (without.Length > 0 ? $", without {string.Join(", ", without)}" : "");
        output.WriteLine($"render: whole desktop frames, {frames} frames per line after {WarmUpFrames} of warm-up, {scaling}, " +
                         $"renderer '{Rlgl.GetVersion()}'");

        // The baselines of every size first, while the arena is still empty; then the fight, size by size.
        for (int s = 0; s < sizes.Length; s++)
        {
            Resize(sizes[s].Width, sizes[s].Height);
            output.WriteLine($"at {s_Width} × {s_Height} (the window got {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}), no one in the arena:");
            Measure(output, "empty frame (clear and swap only)", scene, false, 1, frames);
            foreach (int level in levels) Measure(output, "idle arena", scene, true, level, frames);
        }
        session.Host();
        AbsentSeats.SeatThree(scene, session.networkManager!, content);
        int filling = 0;
        while (filling < 60 * 120 && (GameDirector.LivingZombies() < Zombies || Projectile.Active.Count == 0))
        {
            Step(scene, true);
            filling++;
        }
        for (int s = 0; s < sizes.Length; s++)
        {
            Resize(sizes[s].Width, sizes[s].Height);
            output.WriteLine($"at {s_Width} × {s_Height}, the heaviest room:");
            foreach (int level in levels)
            {
                // At the first size each level twice in a row: without the characters' animation, the effects and the
                // world bars, then with them, so the difference is what they cost in the same fight.
                if (s == 0)
                {
                    Presentation(false);
                    Measure(output, "heaviest room without animation, effects or bars", scene, true, level, frames);
                    Presentation(true);
                }
                Measure(output, "heaviest room", scene, true, level, frames);
            }
            if (s == 0 && !string.IsNullOrEmpty(shots)) Shots(output, shots);
        }

        s_Frame.Dispose();
        Raylib.CloseWindow();
        session.Leave();
        scene.Unload();
    }

    // The same instant of the fight at each level: nothing moves between the three pictures.
    static void Shots(TextWriter output, string folder)
    {
        Directory.CreateDirectory(folder);
        var scaler = s_Frame!.Scaler;
        bool dynamic = scaler.Dynamic;
        scaler.Dynamic = false;
        for (int level = 0; level <= 2; level++)
        {
            GraphicsQuality.Apply(level);
            Raylib.BeginDrawing();
            s_Frame.Draw(s_Width, s_Height);
            var path = Path.Combine(folder, $"fight-level{level}.png");
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            output.WriteLine($"  screenshot at level {level}: {path} ({s_Frame.DrawCalls} draw calls)");
        }
        scaler.Dynamic = dynamic;
    }

    static void Resize(int width, int height)
    {
        s_Width = width;
        s_Height = height;
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        // The window manager answers a few frames later.
        for (int i = 0; i < 30 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    static void Measure(TextWriter output, string what, Scene scene, bool world, int level, int frames)
    {
        GraphicsQuality.Apply(level);
        var frame = s_Frame!;
        frame.Scaler.Reset();
        for (int i = 0; i < WarmUpFrames; i++) Step(scene, world);
        var samples = new double[frames];
        s_Update = s_Draw = s_Swap = 0;
        double cpuAtStart = ThreadCpu.Milliseconds();
        long drawCalls = 0, triangles = 0, zombies = 0, projectiles = 0, casters = 0, shadowTriangles = 0;
        double shadowMs = 0;
        double scaleSum = 0;
        float lowest = float.MaxValue, highest = 0f;
        int changesAtStart = frame.Scaler.Changes;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            samples[i] = Step(scene, world);
            drawCalls += world ? frame.DrawCalls : 0;
            triangles += world ? frame.World.Triangles : 0;
            casters += world ? frame.World.ShadowCasters : 0;
            shadowTriangles += world ? frame.World.ShadowTriangles : 0;
            shadowMs += world ? frame.World.ShadowPassMs : 0;
            zombies += GameDirector.LivingZombies();
            projectiles += Projectile.Active.Count;
            scaleSum += frame.Scale;
            lowest = Math.Min(lowest, frame.Scale);
            highest = Math.Max(highest, frame.Scale);
        }
        double cpu = (ThreadCpu.Milliseconds() - cpuAtStart) / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(0) - collections;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        string scale = !world ? "" : lowest == highest
            ? $"world at {lowest * 100:F0} % ({frame.ViewWidth} × {frame.ViewHeight}), "
            : $"world at {scaleSum / frames * 100:F0} % on average ({lowest * 100:F0} to {highest * 100:F0} %, {frame.Scaler.Changes - changesAtStart} changes; last {frame.ViewWidth} × {frame.ViewHeight}), ";
        string got = !world ? "" : $"{frame.Samples} sample(s) per pixel ({frame.SamplesAsked} asked), sun shadows {(frame.World.ShadowMapSize > 0 ? $"{frame.World.ShadowMapSize}² from {casters / (double)frames:F0} casters of {shadowTriangles / (double)frames:F0} triangles in {shadowMs / frames:F2} ms" : "none")}, " +
            $"{(frame.UsedTarget ? frame.BloomPasses > 0 ? $"graded with bloom ({frame.BloomPasses} blur pass)" : GraphicsQuality.Current.PostProcessing && frame.PostProcessing ? "graded" : "scaled" : "straight to the window")}; ";
        output.WriteLine($"  {what}, level {level}: mean {mean / 1000:F2} ms, p99 {p99 / 1000:F2} ms, max {max / 1000:F2} ms; {scale}{got}" +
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
                throw new ArgumentException($"levels: '{part}' is not a level (0, 1 or 2)");
            levels.Add(level);
        }
        return levels.ToArray();
    }

    static (int Width, int Height)[] Sizes(string wanted)
    {
        var sizes = new List<(int, int)>();
        foreach (var part in wanted.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var wh = part.Split('x', 'X', '×');
            if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 200 || w > 7680 || h > 4320)
                throw new ArgumentException($"size: '{part}' is not a window size such as 1920x1080");
            sizes.Add((w, h));
        }
        return sizes.ToArray();
    }

    static void Presentation(bool on)
    {
        Morrowgate.Presentation.CharacterFx.GloballyDisabled = !on;
        Morrowgate.Presentation.FxLibrary.GloballyDisabled = !on;
        Morrowgate.Presentation.HealthBar.GloballyDisabled = !on;
    }

    static string Ms(long ticks, int frames) => (BenchStats.Microseconds(ticks) / 1000 / frames).ToString("F2", CultureInfo.InvariantCulture);

    // The whole frame, split where a software renderer's work falls: its geometry runs inside the draw calls on
    // this thread, its pixels mostly when the frame is swapped. The frame's time feeds the render scale, as the
    // window's does. Returns the frame's microseconds.
    static double Step(Scene scene, bool world)
    {
        long start = Stopwatch.GetTimestamp();
        scene.Tick(Frame);
        long ticked = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        if (world) s_Frame!.Draw(s_Width, s_Height);
        else Raylib.ClearBackground(SceneRenderer.ClearColor);
        long drawn = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long swapped = Stopwatch.GetTimestamp();
        s_Update += ticked - start;
        s_Draw += drawn - ticked;
        s_Swap += swapped - drawn;
        double us = BenchStats.Microseconds(swapped - start);
        if (world) s_Frame!.NoteFrame(us / 1000, BudgetMs);
        return us;
    }
}
