using System.Diagnostics;
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// The heaviest room on one host, headless, in one process: the host's own hero played by a bot through the
/// input hub, three more heroes owned by absent clients whose bot brains walk them and fire through the
/// server's own checks, 40 living zombies kept up by the room filler, and the projectiles of all four in
/// flight. Reports the host's update cost per frame (mean, 99th percentile) and the bytes it allocates per
/// frame in steady state. The filler keeps the heroes unhurtable so the room stays full for the whole measure.
/// </summary>
public static class RoomBenchmark
{
    const int Zombies = 40;
    const int WarmUpFrames = 900;
    const int MeasuredFrames = 3600;
    const float Frame = 1f / 60f;

    public static void Run(TextWriter output)
    {
        Measure(output, everyKind: false);
        Measure(output, everyKind: true);
    }

    /// <summary>One room: the first kind only, or every kind in turn (leaps, slams, lobs, blasts, revivals).</summary>
    static void Measure(TextWriter output, bool everyKind)
    {
        var (scene, content, session) = HeavyRoom.Build(Frame, Zombies, everyKind);
        scene.Tick(Frame);
        session.Host();
        var manager = session.networkManager!;

        AbsentSeats.SeatThree(scene, manager, content);

        // Until the room is full and every hero has shot.
        int frames = 0;
        while (frames < 60 * 120 && (GameDirector.LivingZombies() < Zombies || Projectile.Active.Count == 0))
        {
            Tick(scene);
            frames++;
        }
        for (int i = 0; i < WarmUpFrames; i++) Tick(scene);

        // MORROWGATE_ALLOC=1 names what allocates during the measure (the sampling itself costs a little).
        using var sampler = Environment.GetEnvironmentVariable("MORROWGATE_ALLOC") == "1" ? new AllocationSampler() : null;
        if (sampler != null) sampler.Recording = true;
        var abilitiesBefore = AbilityUses();
        int effectsBefore = EffectsShown();
        var samples = new double[MeasuredFrames];
        var quiet = new List<double>(MeasuredFrames);
        long zombieSum = 0, projectileSum = 0, quietAllocated = 0, spawnAllocated = 0, mostAllocated = 0;
        int collections = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int spawnsBefore = ZombieAI.Spawns;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Tick(scene);
            samples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A frame that spawns a zombie (off the pool, or built when the pool is short) is told apart from the steady room.
            bool built = ZombieAI.Spawns != spawnsBefore;
            mostAllocated = Math.Max(mostAllocated, bytes);
            if (!built)
            {
                quiet.Add(samples[i]);
                quietAllocated += bytes;
            }
            else spawnAllocated += bytes;
            zombieSum += GameDirector.LivingZombies();
            projectileSum += Projectile.Active.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (sampler != null) sampler.Recording = false;
        collections = GC.CollectionCount(0) - collections;
        int replaced = MeasuredFrames - quiet.Count;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        var (quietMean, quietP99, quietMax) = BenchStats.Summarise(quiet.ToArray());
        var director = GameDirector.Instance;
        output.WriteLine($"room{(everyKind ? " (every kind casting)" : "")}: host update of the heaviest room, {MeasuredFrames} frames at 60 Hz after {frames + WarmUpFrames} of warm-up; " +
                         $"{HeroController.All.Count} bot heroes, {zombieSum / (double)MeasuredFrames:F1} living zombies, " +
                         $"{projectileSum / (double)MeasuredFrames:F1} projectiles in flight on average " +
                         $"(phase {director?.Phase.Value}, room {director?.Wave.Value})");
        output.WriteLine($"  update per frame, all frames: mean {mean / 1000:F3} ms, p99 {p99 / 1000:F3} ms, max {max / 1000:F3} ms; " +
                         $"{allocated / (double)MeasuredFrames:F1} bytes allocated per frame, {collections} gen-0 collections");
        output.WriteLine($"  {replaced} frames spawned a zombie in place of a beaten one: {spawnAllocated / (double)Math.Max(1, replaced):F1} bytes allocated each; " +
                         $"at most {mostAllocated} bytes on one frame");
        output.WriteLine($"  the {quiet.Count} frames without a new zombie: mean {quietMean / 1000:F3} ms, p99 {quietP99 / 1000:F3} ms, " +
                         $"max {quietMax / 1000:F3} ms; {quietAllocated / (double)Math.Max(1, quiet.Count):F1} bytes allocated per frame");
        if (everyKind)
        {
            var used = AbilityUses();
            output.WriteLine($"  abilities used during the measure: {string.Join(", ", Enumerable.Range(0, 6).Select(k => $"{(EnemyAbilityKind)k} {used[k] - abilitiesBefore[k]}"))}; " +
                             $"{EffectsShown() - effectsBefore} enemy effects shown");
        }
        sampler?.Report(output);
        output.WriteLine($"  shots accepted by the server: {string.Join(", ", HeroController.All.Select(h => h.ShotsAccepted))}");
        session.Leave();
        scene.Unload();
    }

    static int[] AbilityUses() => Enumerable.Range(0, 6).Select(k => ZombieAI.AbilitiesUsed((EnemyAbilityKind)k)).ToArray();

    static int EffectsShown() => Enumerable.Range(0, 4).Sum(k => EnemyEffects.SpawnedCount((EnemyEffectKind)k));

    static void Tick(Scene scene) => scene.Tick(Frame);
}
