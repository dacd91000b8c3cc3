using System.Diagnostics;
using System.Runtime.InteropServices;
using Morrowgate.Arena;
using Morrowgate.Desktop.Audio;
using Morrowgate.Desktop.Input;
using Morrowgate.Desktop.Render;
using Morrowgate.Desktop.UI;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.UI;
using Raylib_cs;

namespace Morrowgate.Desktop;

/// <summary>The window and its frame loop: device hooks, the scene's updates, the 3D pass, the interface hook.</summary>
public sealed class DesktopLoop
{
    public const string Title = "Morrowgate";

    /// <summary>The random draws' seed with fixed steps.</summary>
    public const int FixedStepSeed = 1;

    readonly DesktopOptions m_Options;
    readonly CompanionProcesses m_Companions = new();
    bool m_AppliedVSync;

    public DesktopLoop(DesktopOptions options) => m_Options = options;

    public int Run()
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // Ctrl+C and SIGTERM end the loop like a closed window, so the match is left cleanly below; from before the
        // window opens, so that one sent while it opens or while the game is built is heard too.
        using var signals = new StopSignals();
        StartUpStatics.Reset();
        DesktopUi.Install();
        // The player's settings live in a file from here on; nothing has read one yet.
        PreferenceStore.Current = new FilePreferences();
        Application.IsHeadless = false;

        WindowStart.RouteRaylibLog();
        Raylib.SetTraceLogLevel(m_Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The window itself has no anti-aliasing: the world's own target has the level's, which a change of level
        // changes at once.
        var flags = ConfigFlags.ResizableWindow;
        if (Application.VSync) flags |= ConfigFlags.VSyncHint;
        m_AppliedVSync = Application.VSync;
        Raylib.SetConfigFlags(flags);
        // Screenshots are taken in the default window and leave the player's placement alone.
        var window = new WindowMode(remember: m_Options.ScreenshotPath == null);
        WindowStart.Open(window.Width, window.Height, Title);
        Log.Info($"window opened, {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}");
        Raylib.SetExitKey(KeyboardKey.Null);
        window.Apply();
        // The interface's glyphs before anything lays a text out: the first frame measures with the real font.
        DesktopUi.Start();
        // The frame is paced here, after its work, not inside raylib's buffer swap (see FramePacer).
        Raylib.SetTargetFPS(0);

        var scene = Scene.Reset();
        ArenaBuilder.MergeStatic = !m_Options.NoMerge;
        if (m_Options.FixedStep)
        {
            // Two runs of one command then draw the same frames: the same steps, the same draws, the same clock.
            GameTime.FixedDelta = 1f / 60f;
            GameTime.FixedClock = true;
            GameRandom.Seed(FixedStepSeed);
        }
        if (!BuildGame(scene)) return 1;
        GraphicsQuality.ApplyStored();
        // The stored frame-rate cap and quality hold from the first frame; a command-line cap wins over both, for
        // the whole run (the menus apply the stored settings again when they start).
        GameSettings.ApplyAll();
        if (m_Options.Quality is int quality) GameSettings.Quality = quality;

        var frameRenderer = new FrameRenderer(new SceneRenderer
        {
            Culling = !m_Options.NoCull,
            AllLights = m_Options.AllLights,
            BakeStaticLight = !m_Options.NoBake,
        });
        var renderer = frameRenderer.World;
        // Extra 3D passes plug in here, each in its own file: renderer.AddPass(WorldPhase.Ground, …) for marks on
        // the ground (drawn over the arena, under shadows and blended things), WorldPhase.Effects for particles
        // and bars (after everything, depth-tested, not written).
        renderer.AddPass(WorldPhase.Effects, new HeroMarkerPass());
        var presentation = frameRenderer.Presentation;
        var pacer = new FramePacer();
        var frames = new FrameLog();
        using var audio = DesktopAudio.Start();
        int frame = 0;
        int exitCode = 0;
        var clock = Stopwatch.StartNew();
        double measuredSeconds = 0;
        int measuredFrames = 0;
        double interfaceMs = 0;
        long frameStart = Stopwatch.GetTimestamp();
        long lastFrameStart = frameStart;
        long allocatedAtWarmUp = 0;
        long drawCalls = 0;
        bool glyphsReady = UiFont.IsLoaded;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested && !signals.Requested)
        {
            ScreenAwake.Update(Raylib.GetTime());
            long started = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long objectsBefore = scene.ObjectsMade;
            ApplyVSync();
            ApplyScale(frameRenderer.Scaler);
            DesktopHooks.BeforeUpdate?.Invoke();
            window.Update();
            scene.Tick((float)Stopwatch.GetElapsedTime(lastFrameStart, started).TotalSeconds);
            lastFrameStart = started;
            if (m_Options.TraceInput) InputTrace.AfterFrame(frame + 1);

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            frameRenderer.Draw(width, height);
            audio.Update();
            // The interface draws last, over the world.
            DesktopHooks.AfterScene?.Invoke(width, height);
            // Bottom left, clear of the room readout at the top.
            if (m_Options.Verbose) Raylib.DrawFPS(8, height - 28);
            frame++;
            bool last = m_Options.Frames > 0 && frame >= m_Options.Frames && ScreenshotMomentReached(frame);
            if (last && m_Options.ScreenshotPath != null && !SaveScreen(m_Options.ScreenshotPath)) exitCode = 1;
            Raylib.EndDrawing();
            PreferenceStore.SaveIfDue();
            double workMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            int fps = FrameRate;
            frameRenderer.NoteFrame(workMs, FramePacer.BudgetMs(fps));
            pacer.Wait(fps);
            bool built = scene.ObjectsMade != objectsBefore;
            // What was just built may show its pictures only later, in a fight: they go to the GPU now.
            if (built || frame <= 1) UiRenderer.UploadAll(UiSprites.Cached);
            frames.Add(workMs, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, built, frameRenderer.Scale);

            long now = Stopwatch.GetTimestamp();
            if (frame == 1)
                Log.Info($"first frame drawn {(DateTime.UtcNow - startedAt).TotalMilliseconds:F0} ms after start " +
                         $"({frameRenderer.DrawCalls} draw calls, {renderer.UploadedMeshes} meshes; " +
                         $"glyphs {(glyphsReady ? "ready before the first frame" : "loaded during the first frame")})");
            else if (frame == 10) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            else if (frame > 10)
            {
                measuredSeconds += Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                measuredFrames++;
                interfaceMs += UiRenderer.LastLayoutMs + UiRenderer.LastDrawMs;
                drawCalls += frameRenderer.DrawCalls;
            }
            frameStart = now;
            if (last) break;
        }
        if (measuredFrames > 0)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
            Log.Info($"{frame} frames in {clock.Elapsed.TotalSeconds:F2} s; mean frame time after warm-up " +
                     $"{measuredSeconds * 1000.0 / measuredFrames:F2} ms over {measuredFrames} frames (frame cap {FrameRate}), " +
                     $"{allocated / measuredFrames} bytes allocated per frame, {drawCalls / (double)measuredFrames:F1} draw calls " +
                     $"at graphics level {renderer.Level} with {frameRenderer.Samples} sample(s) per pixel ({frameRenderer.SamplesAsked} asked); the interface's layout and draw calls " +
                     $"{interfaceMs / measuredFrames:F2} ms a frame for {UiRenderer.LastCommandCount} commands");
            Log.Info($"frames: {frames.Summary()}");
        }
        // Leaving tells the host at once, so the seat is free again without waiting for a time-out (and ends the companions).
        if (GameSession.Instance is { networkManager.IsListening: true } session) session.Leave();
        m_Companions.Dispose();
        frameRenderer.Dispose();
        ScreenAwake.Shutdown();
        Raylib.CloseWindow();
        PreferenceStore.Current.Save();
        return exitCode;
    }

    /// <summary>The game's scene, and the match the command line asks for (--host, --join ADDR).</summary>
    bool BuildGame(Scene scene)
    {
        GameContent content;
        try
        {
            content = m_Options.ContentDirectory != null ? ContentLoader.Load(m_Options.ContentDirectory) : ContentLoader.Load();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"morrowgate: {e.Message}");
            return false;
        }
        GameTime.TimeScale = m_Options.TimeScale;
        var session = GameScene.Build(scene, content, new GameSceneOptions
        {
            ListenAddress = m_Options.ListenAddress,
            Port = m_Options.Port is int port ? (ushort)port : null,
            Bot = m_Options.Bot,
            BotChoosesBoons = !m_Options.BotSkipsBoons,
            BotFiresSuper = !m_Options.BotHoldsSuper,
            FillRoom = m_Options.FillRoom,
            BossStage = m_Options.BossStage,
            WithHud = !m_Options.NoUi,
            FillEveryKind = m_Options.FillEveryKind,
            Showcase = m_Options.Showcase,
            Moment = m_Options.Moment,
        });
        // The menus show the session's texts; the log keeps them too.
        session.StatusChanged += text => Log.Info($"session: {text}");
        if (m_Options.Touch)
        {
            RaylibInputFeeder.EmulateTouchWithMouse = true;
            InputHub.ForceTouchMode(true);
        }
        if (m_Options.HeroIndex is int hero) session.SelectedHero = hero;
        session.CompanionLauncher = m_Companions;
        if (m_Options.PlayerName != null) session.PlayerName = m_Options.PlayerName;
        if (m_Options.NetworkOverlay && scene.FindComponent<NetworkOverlay>() is { } overlay) overlay.SetVisible(true);
        if (m_Options.Host) session.Host();
        else if (m_Options.JoinAddress != null) session.Join(m_Options.JoinAddress);
        return true;
    }

    /// <summary>The frame cap in force: the command line's for the whole run, else the settings' (0 = none).</summary>
    int FrameRate => Math.Max(0, m_Options.FrameRate ?? Application.TargetFrameRate);

    // « Résolution dynamique » from the settings, unless the command line fixes a scale; fixed steps draw the same
    // frames twice only at a scale that does not follow the machine's speed.
    void ApplyScale(ResolutionScaler scaler)
    {
        scaler.Dynamic = m_Options.RenderScale == null && !m_Options.FixedStep && GameSettings.DynamicResolution;
        scaler.FixedScale = (m_Options.RenderScale ?? GameSettings.RenderScale) / 100f;
    }

    void ApplyVSync()
    {
        if (Application.VSync != m_AppliedVSync)
        {
            m_AppliedVSync = Application.VSync;
            if (m_AppliedVSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    // A picture of a shot or a death waits for the effect to be fresh on screen (600 frames at most).
    bool ScreenshotMomentReached(int frame)
    {
        if (m_Options.ScreenshotOn is { } moment && LinkScreenshotMoments.IsKind(moment))
            return frame >= m_Options.Frames + LinkScreenshotMoments.Patience || LinkScreenshotMoments.Reached(moment);
        if (m_Options.ScreenshotOn == null || frame >= m_Options.Frames + 600) return true;
        int batch = m_Options.ScreenshotOn == "muzzle" ? (int)FxKind.Muzzle : (int)FxKind.Poof;
        float freshUntil = batch == (int)FxKind.Muzzle ? 0.5f : 0.35f;
        var systems = ParticleSystem.All;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].Batch == batch && systems[i].AliveCount > 0 && systems[i].LifeFraction(0) < freshUntil) return true;
        return false;
    }

    static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, full)) return true;
            Log.Warning($"could not write the screenshot to '{full}'");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
