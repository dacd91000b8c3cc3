using System.Diagnostics;
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// The host's frame with a full horde: the game's own scene and templates, four heroes standing in the open
/// middle of the arena (no one can hurt them) and 40 zombies of every kind spawned at the markers, closing in
/// and crowding around them. Reports the host's whole update per frame (mean and 99th percentile) and the bytes
/// allocated per frame once the horde has arrived.
/// </summary>
public static class ZombieBenchmark
{
    const int Zombies = 40;
    const int WarmupFrames = 600;
    const int MeasuredFrames = 1800;
    const float Frame = 1f / 60f;

    public static void Run(TextWriter output)
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        GameDirector.HoldRun = true;
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, ContentLoader.Load(),
            new GameSceneOptions { ListenAddress = "127.0.0.1", Port = 0, WithCameraAndInput = false });
        session.Host();
        scene.Tick(Frame);
        var manager = session.networkManager!;
        for (int i = 1; i < 4; i++)
        {
            var built = manager.InstantiateHere(session.config!.heroPrefab, Vector3.Zero, Quaternion.Identity)!;
            built.GetComponent<NetworkObject>()!.SpawnWithOwnership(NetworkManager.ServerClientId);
        }
        var director = GameDirector.Instance!;
        director.SetPhase(GamePhase.Wave, 0f);
        scene.Tick(Frame);
        for (int i = 0; i < HeroController.All.Count; i++)
        {
            var hero = HeroController.All[i];
            hero.SceneObject.Position = new Vector3(-1.5f + i, 0f, -0.5f);
            hero.Health!.SetInvulnerable(1e6f);
        }
        int kinds = session.config!.enemies!.Count;
        for (int i = 0; i < Zombies; i++)
        {
            var marker = Morrowgate.Arena.ArenaBuilder.ZombieMarkers[i % 8];
            director.SpawnEnemyAt(marker, i % kinds, i % 10 == 0, EliteModifier.None);
        }

        for (int i = 0; i < WarmupFrames; i++) scene.Tick(Frame);
        var samples = new double[MeasuredFrames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        int living = GameDirector.LivingZombies();
        int near = 0;
        foreach (var zombie in ZombieAI.Active)
            if (zombie.Target is { } target && GameMath.HorizontalDistance(zombie.SceneObject.Position, target.Position) < 4f) near++;
        output.WriteLine($"zombies: host frame with 4 heroes and {ZombieAI.Active.Count} zombies ({living} living, {near} within 4 m of their hero), {MeasuredFrames} frames after {WarmupFrames} of approach");
        output.WriteLine($"  update per frame: mean {mean / 1000:F3} ms, p99 {p99 / 1000:F3} ms, max {max / 1000:F3} ms");
        output.WriteLine($"  allocated: {(double)allocated / MeasuredFrames:F1} bytes per frame");

        manager.Shutdown();
        Scene.Reset();
        Templates.Clear();
        GameDirector.HoldRun = false;
        StartUp.ResetStatics();
    }
}
