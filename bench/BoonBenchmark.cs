using System.Diagnostics;
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.DebugScenes;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// The heaviest room with every boon that multiplies projectiles taken by all four heroes — extra projectiles
/// up to the widest volley the game allows, four fans, four ricochets and piercing — and their supers firing:
/// a full charge is handed to every hero every few seconds and the bots press it when it helps. Reports the
/// host's update per frame (mean, p99), the bytes it allocates per frame in steady state, the projectiles in
/// flight at the peak and the supers cast.
/// </summary>
public static class BoonBenchmark
{
    const int Zombies = 40;
    const int WarmUpFrames = 900;
    const int MeasuredFrames = 3600;
    const int RechargeFrames = 180;
    const float Frame = 1f / 60f;

    public static void Run(TextWriter output)
    {
        var (scene, content, session) = HeavyRoom.Build(Frame, Zombies, everyKind: false);
        var seats = AbsentSeats.Open(scene, pressesSuper: true);
        var filler = scene.FindComponent<RoomFiller>();
        scene.Tick(Frame);
        session.Host();
        var manager = session.networkManager!;
        seats.SeatThree(manager, content);
        var boons = TakeProjectileBoons(content.Config);

        int frames = 0;
        while (frames < 60 * 120 && (GameDirector.LivingZombies() < Zombies || Projectile.Active.Count == 0))
        {
            Tick(scene, frames++);
        }
        for (int i = 0; i < WarmUpFrames; i++) Tick(scene, frames++);
        int castBefore = SupersCast();

        var samples = new double[MeasuredFrames];
        var quiet = new List<double>(MeasuredFrames);
        long quietAllocated = 0, largest = 0;
        int allocating = 0, growths = 0;
        int peak = 0, pulsesPeak = 0;
        long projectileSum = 0;
        int collections = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int spawned = filler?.Spawned ?? 0;
            int pooled = Projectile.Active.Count + Projectile.PooledCount + FxPulse.Active.Count + FxPulse.PooledCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Tick(scene, frames++);
            samples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A frame that brings in a new zombie pays for it (a template built or a pooled one set up again);
            // every other frame is the steady room.
            // So does a frame whose projectiles or rings outgrew their pools (a new peak); the pools keep them after.
            bool grew = Projectile.Active.Count + Projectile.PooledCount + FxPulse.Active.Count + FxPulse.PooledCount != pooled;
            if (grew) growths++;
            if ((filler?.Spawned ?? 0) == spawned && !grew)
            {
                quiet.Add(samples[i]);
                quietAllocated += bytes;
                if (bytes > 0) allocating++;
                largest = Math.Max(largest, bytes);
            }
            peak = Math.Max(peak, Projectile.Active.Count);
            pulsesPeak = Math.Max(pulsesPeak, FxPulse.Active.Count);
            projectileSum += Projectile.Active.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        collections = GC.CollectionCount(0) - collections;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        var (quietMean, quietP99, _) = BenchStats.Summarise(quiet.ToArray());
        var first = HeroController.All[0];
        output.WriteLine($"boons: the heaviest room with every projectile boon taken ({boons}) and supers firing, " +
                         $"{MeasuredFrames} frames at 60 Hz after {frames - MeasuredFrames} of warm-up; {HeroController.All.Count} bot heroes, " +
                         $"volleys of {HeroController.VolleySize(first.Definition!.attack.projectileCount, first.ExtraProjectiles.Value, first.FanAngle.Value)} " +
                         $"over {first.Definition.attack.spreadAngle + first.FanAngle.Value:F0}°");
        output.WriteLine($"  update per frame, all frames: mean {mean / 1000:F3} ms, p99 {p99 / 1000:F3} ms, max {max / 1000:F3} ms; " +
                         $"{allocated / (double)MeasuredFrames:F1} bytes allocated per frame, {collections} gen-0 collections");
        output.WriteLine($"  the {quiet.Count} frames without a new zombie or a pool growing ({growths} grew a pool): mean {quietMean / 1000:F3} ms, " +
                         $"p99 {quietP99 / 1000:F3} ms; {quietAllocated / (double)Math.Max(1, quiet.Count):F1} bytes allocated per frame " +
                         $"({allocating} frames allocated, the most {largest} bytes)");
        output.WriteLine($"  projectiles in flight: peak {peak}, mean {projectileSum / (double)MeasuredFrames:F1}; " +
                         $"supers cast during the measure: {SupersCast() - castBefore}; pulse rings at once: peak {pulsesPeak}");
        session.Leave();
        scene.Unload();
    }

    /// <summary>
    /// Every hero takes the content's extra-projectile boons until its volley is the widest the game allows,
    /// then four of each fan and ricochet boon (the most four boon phases can give) and a piercing one.
    /// </summary>
    static string TakeProjectileBoons(GameConfig config)
    {
        var list = config.boons ?? new List<BoonDefinition>();
        var extra = list.Where(b => b.kind == BoonKind.ExtraProjectile).OrderByDescending(b => b.amount).FirstOrDefault();
        var fan = list.Where(b => b.kind == BoonKind.Fan).OrderByDescending(b => b.amount).FirstOrDefault();
        var ricochet = list.Where(b => b.kind == BoonKind.Ricochet).OrderByDescending(b => b.amount).FirstOrDefault();
        var pierce = list.FirstOrDefault(b => b.kind == BoonKind.Pierce);
        foreach (var hero in HeroController.All)
        {
            for (int i = 0; i < 4; i++)
            {
                hero.ApplyBoon(fan);
                hero.ApplyBoon(ricochet);
            }
            hero.ApplyBoon(pierce);
            int count = hero.Definition?.attack.projectileCount ?? 1;
            for (int guard = 0; extra != null && extra.amount >= 0.5f && guard < 50
                 && HeroController.VolleySize(count, hero.ExtraProjectiles.Value, hero.FanAngle.Value) < HeroController.MaxVolley; guard++)
                hero.ApplyBoon(extra);
        }
        var h = HeroController.All[0];
        return $"+{h.ExtraProjectiles.Value} projectiles, fan +{h.FanAngle.Value:F0}°, {h.Ricochets.Value} ricochets, piercing {h.Piercing.Value}";
    }

    static int SupersCast()
    {
        int sum = 0;
        foreach (var hero in HeroController.All) sum += hero.SupersCast;
        return sum;
    }

    static void Tick(Scene scene, int frame)
    {
        // A full charge for everyone every few seconds, so the supers go off as often as the bots find them useful.
        if (frame % RechargeFrames == 0)
            foreach (var hero in HeroController.All)
                hero.SuperCharge.Value = 1f;
        scene.Tick(Frame);
    }
}
