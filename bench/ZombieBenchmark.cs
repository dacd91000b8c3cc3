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
        RunApproach(output);
        RunCasting(output);
    }

    static void RunApproach(TextWriter output)
    {
        var (session, director, scene) = Build();
        var manager = session.networkManager!;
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
        TearDown(manager);
    }

    /// <summary>
    /// 40 zombies of the six kinds placed in reach of the heroes from the start, so leaps, slams, lobs, blasts and
    /// revivals go on all the time; an exploder that blew up is replaced by another between frames. Frames that
    /// raise or remove a zombie are reported apart: spawning and despawning are not the abilities' cost.
    /// </summary>
    static void RunCasting(TextWriter output)
    {
        var (session, director, scene) = Build();
        var manager = session.networkManager!;
        int kinds = session.config!.enemies!.Count;
        // Metres from the heroes' middle, per kind: each well within its range.
        float[] reach = { 1.5f, 4.5f, 2f, 7f, 2.5f, 7f };
        void Refill()
        {
            int[] count = new int[kinds];
            foreach (var zombie in ZombieAI.Active)
                if (zombie.Health is { IsDead: false } || zombie.PendingExplosion) count[Math.Clamp(zombie.DefinitionIndex.Value, 0, kinds - 1)]++;
            for (int k = 0; k < kinds; k++)
                for (int n = count[k]; n < Zombies / kinds + (k < Zombies % kinds ? 1 : 0); n++)
                {
                    float angle = (k * 7 + n) * 0.7f;
                    var at = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * reach[Math.Min(k, reach.Length - 1)] + new Vector3(0f, 0f, -0.5f);
                    director.SpawnEnemyAt(at, k, false, EliteModifier.None);
                }
        }
        Refill();
        for (int i = 0; i < WarmupFrames; i++)
        {
            scene.Tick(Frame);
            Refill();
        }
        var used = new int[6];
        for (int k = 0; k < 6; k++) used[k] = ZombieAI.AbilitiesUsed((EnemyAbilityKind)k);
        int effects = 0;
        for (int k = 0; k < 4; k++) effects += EnemyEffects.SpawnedCount((EnemyEffectKind)k);
        var samples = new double[MeasuredFrames];
        var quiet = new List<double>(MeasuredFrames);
        long quietAllocated = 0, allAllocated = 0, casting = 0, removedAllocated = 0, raisedAllocated = 0, mostAllocated = 0;
        int removed = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int spawnsBefore = ZombieAI.Spawns;
            int before = ZombieAI.Active.Count;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allAllocated += bytes;
            // A revival raises a zombie inside the frame and a blast's end removes one: their spawn and their
            // despawn are the cost of spawning, not of the abilities.
            bool built = ZombieAI.Spawns != spawnsBefore;
            mostAllocated = Math.Max(mostAllocated, bytes);
            if (built) raisedAllocated += bytes;
            if (!built && ZombieAI.Active.Count < before)
            {
                removed++;
                removedAllocated += bytes;
            }
            else if (!built)
            {
                quiet.Add(samples[i]);
                quietAllocated += bytes;
            }
            foreach (var zombie in ZombieAI.Active) if (zombie.IsCasting || zombie.IsLeaping) casting++;
            // Refilled between frames, outside the measured update.
            Refill();
        }
        var (mean, p99, max) = BenchStats.Summarise(samples);
        var (quietMean, quietP99, quietMax) = BenchStats.Summarise(quiet.ToArray());
        int shown = -effects;
        for (int k = 0; k < 4; k++) shown += EnemyEffects.SpawnedCount((EnemyEffectKind)k);
        var uses = new List<string>();
        for (int k = 0; k < 6; k++) uses.Add($"{(EnemyAbilityKind)k} {ZombieAI.AbilitiesUsed((EnemyAbilityKind)k) - used[k]}");
        output.WriteLine($"zombies (every kind casting): host frame with 4 heroes and {Zombies} zombies of {kinds} kinds kept in reach, {MeasuredFrames} frames after {WarmupFrames}; " +
                         $"{casting / (double)MeasuredFrames:F1} casting or leaping on average, {EnemyEffects.ActiveCount()} effects on the ground at the end");
        output.WriteLine($"  abilities used: {string.Join(", ", uses)}; {shown} enemy effects shown");
        output.WriteLine($"  update per frame, all frames: mean {mean / 1000:F3} ms, p99 {p99 / 1000:F3} ms, max {max / 1000:F3} ms; {allAllocated / (double)MeasuredFrames:F1} bytes per frame");
        int raised = MeasuredFrames - quiet.Count - removed;
        output.WriteLine($"  {removed} frames removed an exploded zombie: {removedAllocated / (double)Math.Max(1, removed):F1} bytes each; " +
                         $"{raised} frames raised one: {raisedAllocated / (double)Math.Max(1, raised):F1} bytes each; at most {mostAllocated} bytes on one frame");
        output.WriteLine($"  the {quiet.Count} frames that neither raised nor removed a zombie: mean {quietMean / 1000:F3} ms, p99 {quietP99 / 1000:F3} ms, max {quietMax / 1000:F3} ms; " +
                         $"{quietAllocated / (double)Math.Max(1, quiet.Count):F1} bytes per frame");
        TearDown(manager);
    }

    static (GameSession session, GameDirector director, Scene scene) Build()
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
        return (session, director, scene);
    }

    static void TearDown(NetworkManager manager)
    {
        manager.Shutdown();
        Scene.Reset();
        Templates.Clear();
        GameDirector.HoldRun = false;
        StartUp.ResetStatics();
    }
}
