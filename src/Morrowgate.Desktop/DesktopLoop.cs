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
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Morrowgate";

    /// <summary>
    /// The window's anti-aliasing for a wish of samples: raylib offers 4x or nothing, and software GL pays a
    /// full price per sample, so only the highest level's 4 samples get it.
    /// </summary>
    public static int AchievableSamples(int wanted) => wanted >= 4 ? 4 : 1;

    readonly DesktopOptions m_Options;
    readonly CompanionProcesses m_Companions = new();
    int m_AppliedFrameRate = int.MinValue;
    bool m_AppliedVSync;

    public DesktopLoop(DesktopOptions options) => m_Options = options;

    public int Run()
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // Ctrl+C and SIGTERM end the loop like a closed window, so the match is left cleanly below; from before the
        // window opens, so that one sent while it opens or while the game is built is heard too.
        int signalled = 0;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref signalled, 1);
        }
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        StartUpStatics.Reset();
        DesktopUi.Install();
        // The player's settings live in a file from here on; nothing has read one yet.
        PreferenceStore.Current = new FilePreferences();
        Application.IsHeadless = false;

        WindowStart.RouteRaylibLog();
        Raylib.SetTraceLogLevel(m_Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Anti-aliasing can only be chosen with the window, so the window follows the player's chosen level.
        int samples = AchievableSamples(GraphicsQuality.OptionsFor(m_Options.Quality ?? GameSettings.Quality).AntiAliasingSamples);
        var flags = ConfigFlags.ResizableWindow;
        if (samples >= 4) flags |= ConfigFlags.Msaa4xHint;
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
        GraphicsQuality.NoteWindowCreated(samples, AchievableSamples);

        var scene = Scene.Reset();
        ArenaBuilder.MergeStatic = !m_Options.NoMerge;
        if (m_Options.FixedStep) GameTime.FixedDelta = 1f / 60f;
        if (!BuildGame(scene)) return 1;
        GraphicsQuality.ApplyStored();
        // The stored frame-rate cap and quality hold from the first frame; a command-line cap wins over both.
        GameSettings.ApplyAll();
        if (m_Options.FrameRate is int fps) Application.TargetFrameRate = fps;
        if (m_Options.Quality is int quality) GameSettings.Quality = quality;

        var renderer = new SceneRenderer { Culling = !m_Options.NoCull, AllLights = m_Options.AllLights, BakeStaticLight = !m_Options.NoBake };
        // Extra 3D passes plug in here, each in its own file: renderer.AddPass(WorldPhase.Ground, …) for marks on
        // the ground (drawn over the arena, under shadows and blended things), WorldPhase.Effects for particles
        // and bars (after everything, depth-tested, not written).
        renderer.AddPass(WorldPhase.Effects, new HeroMarkerPass());
        var presentation = new PresentationRenderer();
        using var audio = DesktopAudio.Start();
        int frame = 0;
        int exitCode = 0;
        var clock = Stopwatch.StartNew();
        double measuredSeconds = 0;
        int measuredFrames = 0;
        double interfaceMs = 0;
        long frameStart = Stopwatch.GetTimestamp();
        long allocatedAtWarmUp = 0;
        long drawCalls = 0;
        bool glyphsReady = UiFont.IsLoaded;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested && Volatile.Read(ref signalled) == 0)
        {
            ApplyFrameRate();
            ScreenAwake.Update(Raylib.GetTime());
            DesktopHooks.BeforeUpdate?.Invoke();
            window.Update();
            scene.Tick(Raylib.GetFrameTime());
            if (m_Options.TraceInput) InputTrace.AfterFrame(frame + 1);

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ClearColor);
            renderer.Draw(width, height);
            presentation.Draw(width, height);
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

            long now = Stopwatch.GetTimestamp();
            if (frame == 1)
                Log.Info($"first frame drawn {(DateTime.UtcNow - startedAt).TotalMilliseconds:F0} ms after start " +
                         $"({renderer.DrawCalls} draw calls, {renderer.UploadedMeshes} meshes; " +
                         $"glyphs {(glyphsReady ? "ready before the first frame" : "loaded during the first frame")})");
            else if (frame == 10) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            else if (frame > 10)
            {
                measuredSeconds += Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                measuredFrames++;
                interfaceMs += UiRenderer.LastLayoutMs + UiRenderer.LastDrawMs;
                drawCalls += renderer.DrawCalls + presentation.DrawCalls;
            }
            frameStart = now;
            if (last) break;
        }
        if (measuredFrames > 0)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
            Log.Info($"{frame} frames in {clock.Elapsed.TotalSeconds:F2} s; mean frame time after warm-up " +
                     $"{measuredSeconds * 1000.0 / measuredFrames:F2} ms over {measuredFrames} frames, " +
                     $"{allocated / measuredFrames} bytes allocated per frame, {drawCalls / (double)measuredFrames:F1} draw calls " +
                     $"at graphics level {renderer.Level}; the interface's layout and draw calls " +
                     $"{interfaceMs / measuredFrames:F2} ms a frame for {UiRenderer.LastCommandCount} commands");
        }
        // Leaving tells the host at once, so the seat is free again without waiting for a time-out (and ends the companions).
        if (GameSession.Instance is { networkManager.IsListening: true } session) session.Leave();
        m_Companions.Dispose();
        renderer.Dispose();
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

    void ApplyFrameRate()
    {
        int target = Application.TargetFrameRate;
        if (target != m_AppliedFrameRate)
        {
            m_AppliedFrameRate = target;
            Raylib.SetTargetFPS(Math.Max(0, target));
        }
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
