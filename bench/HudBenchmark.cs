using System.Diagnostics;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.Settings;
using Morrowgate.UI;

namespace Morrowgate.Bench;

/// <summary>
/// The interface in a fight with every element live, without a window: a host on 127.0.0.1 with its hero, room
/// 5 of 5 with zombies left, the boss bar with its trail draining, the crystal instruction, a full super pulsing,
/// the touch sticks, the frame counter and a damage flash fading. Reports the HUD's own update and the layout of
/// its tree (the draw list the renderer paints) per frame: mean, 99th percentile and bytes allocated, first in a
/// steady fight (no shown value changes), then with the zombie count and the boss's health changing every second.
/// </summary>
public static class HudBenchmark
{
    sealed class Boss : IBossStatus
    {
        public Health? Health { get; set; }
        public string DisplayName => "Le Roi des tombes";
        public bool ShieldActive => true;
        public int CrystalsRequired => 2;
        public int CrystalsBroken => 0;
        public float CrystalWindowEnd => 0f;
        public float CrystalWindowSeconds => 3f;
    }

    public static void Run(TextWriter output)
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        GameTime.FixedDelta = 1f / 60f;
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, ContentLoader.Load(),
            new GameSceneOptions { ListenAddress = "127.0.0.1", Port = LoopbackPort.Free(), WithCameraAndInput = false });
        var hud = HudTemplate.Build();
        UiScreen.Set(1920, 1080);
        GameDirector.HoldRun = true;
        session.Host();
        for (int i = 0; i < 600 && (HeroController.Local?.Definition == null || GameDirector.Instance == null); i++) scene.Tick(1f / 60f);
        var hero = HeroController.Local ?? throw new InvalidOperationException("the host's hero never spawned");
        var director = GameDirector.Instance!;

        director.Wave.Value = 5;
        director.Phase.Value = GamePhase.Wave;
        director.ZombiesLeft.Value = 12;
        director.ChallengeResult.Value = 0;
        hero.SuperCharge.Value = 1f;
        GameSettings.ShowFps = true;
        InputHub.ForceTouchMode(true);
        // The boss's bar reads a real replicated health: a second one on the hero's object, set by hand.
        var bossHealth = hero.SceneObject.AddComponent<Health>();
        bossHealth.Max.Value = 2000f;
        bossHealth.Current.Value = 2000f;
        BossStatus.Appear(new Boss { Health = bossHealth });
        for (int i = 0; i < 120; i++) Frame();
        bossHealth.Current.Value = 1400f;

        // A first pass lets the runtime finish compiling the hot paths.
        Measure(false);
        var (steadyMean, steadyP99, steadyLayout, steadyBytes, commands) = Measure(false);
        var (liveMean, liveP99, liveLayout, liveBytes, _) = Measure(true);

        output.WriteLine($"hud: {commands} draw commands a frame in a fight at 1920x1080 (room, zombies, challenge, boss bar and trail, crystals, super pulsing, sticks, frame counter, flash)");
        output.WriteLine($"hud: steady fight: HUD update mean {steadyMean:0.0} µs, p99 {steadyP99:0.0} µs; layout + draw list {steadyLayout:0.0} µs; {steadyBytes:0.##} bytes allocated a frame");
        output.WriteLine($"hud: zombies and boss health changing each second: HUD update mean {liveMean:0.0} µs, p99 {liveP99:0.0} µs; layout + draw list {liveLayout:0.0} µs; {liveBytes:0.##} bytes allocated a frame on average");

        session.networkManager?.Shutdown();
        GameDirector.HoldRun = false;
        InputHub.ForceTouchMode(false);
        GameTime.Reset();

        (double mean, double p99, double layout, double bytes, int commands) Measure(bool changing)
        {
            const int Frames = 3000;
            var samples = new double[Frames];
            double layoutTotal = 0;
            int count = 0;
            // The scene runs everything else; the HUD's update is called by hand, timed, once a frame.
            hud.Enabled = false;
            // Warm the caches of every value the run will show.
            for (int f = 0; f < 240; f++)
            {
                Step(f, changing);
                scene.Tick(1f / 60f);
                hud.OnUpdate();
            }
            long bytesTotal = 0;
            for (int f = 0; f < Frames; f++)
            {
                Step(f, changing);
                scene.Tick(1f / 60f);
                // Only the interface's own work is counted: its update, then the layout and draw list.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                hud.OnUpdate();
                long t1 = Stopwatch.GetTimestamp();
                count = UiSystem.Layout().Count;
                long t2 = Stopwatch.GetTimestamp();
                bytesTotal += GC.GetAllocatedBytesForCurrentThread() - before;
                samples[f] = BenchStats.Microseconds(t1 - t0);
                layoutTotal += BenchStats.Microseconds(t2 - t1);
            }
            double bytes = bytesTotal / (double)Frames;
            hud.Enabled = true;
            var (mean, p99, _) = BenchStats.Summarise(samples);
            return (mean, p99, layoutTotal / Frames, bytes, count);
        }

        void Step(int f, bool changing)
        {
            // A hit every two seconds keeps the flash fading and the trail draining.
            if (f % 120 == 0) hero.Health!.Current.Value = hero.Health.Current.Value > 50f ? hero.Health.Current.Value - 1f : 150f;
            if (!changing || f % 60 != 0) return;
            director.ZombiesLeft.Value = 12 + f / 60 % 5;
            bossHealth.Current.Value = 1400f - f / 60 % 7 * 10f;
        }

        void Frame()
        {
            scene.Tick(1f / 60f);
            UiSystem.Layout();
        }
    }
}
