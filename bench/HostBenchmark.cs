using System.Diagnostics;
using Morrowgate.Combat;
using Morrowgate.DebugScenes;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// A real host's frame: the game's scene hosted in this process with its bot hero, three headless client
/// processes joined on 127.0.0.1 with their bots (four heroes, as a full match), the room kept at N living
/// zombies by the filler with the spawn cap lifted to N, frames paced at 60 Hz by the wall clock like a
/// window's. For each N: the host's update per frame (mean, 99th percentile), the same for the frames that
/// spawned a zombie, the bytes it allocates per frame, and what it sends each client per second.
/// Zombie counts come from the command line after the name (`host 10 40 150`); by default 10, 25, 40 and 150.
/// A count below the one before it kills the surplus and waits for them to be parked, so `host 600 75` weighs a
/// room of 75 with the shelves a room of 600 left behind (compare it with a fresh `host 75`). At the end, each
/// count's mean against the one before it, in wall time and in this thread's own processor time (what the update
/// worked, not what other processes on the machine made it wait). `frames=N` sets the measured frames per count
/// (900 by default).
/// </summary>
public static class HostBenchmark
{
    const int Clients = 3;
    const int WarmUpFrames = 300;
    // `frames=N` measures longer: a run spawns a zombie every ten frames or so, so the spawn frames' p99 needs many.
    static int MeasuredFrames => Math.Max(60, BenchArgs.Int("frames", 900));
    const double Frame = 1.0 / 60.0;

    public static void Run(TextWriter output, string[] args)
    {
        var counts = args.Select(a => int.TryParse(a, out int n) && n > 0 ? n : -1).Where(n => n > 0).ToArray();
        if (counts.Length == 0) counts = new[] { 10, 25, 40, 150 };
        string executable = MatchBenchmark.FindExecutable();
        if (!File.Exists(executable))
        {
            output.WriteLine($"host: {executable} not found; build the solution first (dotnet build Morrowgate.sln -c Release)");
            return;
        }

        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = (float)Frame;
        // The host's own draws repeat from run to run (the clients' bots still play as they like).
        GameRandom.Seed(1);
        Application.IsHeadless = true;
        ushort port = LoopbackPort.Free();
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, ContentLoader.Load(), new GameSceneOptions
        {
            ListenAddress = "127.0.0.1",
            Port = port,
            WithCameraAndInput = false,
            Bot = true,
            FillRoom = counts[0],
        });
        scene.Tick((float)Frame);
        session.Host();
        var manager = session.networkManager!;
        var peers = new List<BenchPeer>();
        try
        {
            for (int i = 0; i < Clients; i++)
                peers.Add(new BenchPeer(executable, new[] { "--join", "127.0.0.1", "--port", port.ToString(), "--bot", "--hero", (i + 1).ToString() }));
            var pace = new Pace();
            int waited = 0;
            while (manager.ConnectedClientIds.Count < Clients + 1 && waited < 60 * 60)
            {
                pace.Step(scene);
                waited++;
            }
            var filler = FindFiller(scene)!;
            output.WriteLine($"host: the host in this process, {manager.ConnectedClientIds.Count - 1} client processes on 127.0.0.1, " +
                             $"{MeasuredFrames} frames at 60 Hz per count after {WarmUpFrames} of warm-up");
            var means = new List<(int n, double mean, double cpu)>();
            foreach (int n in counts)
            {
                filler.living = n;
                if (GameDirector.Instance is { } director) director.maxAliveZombies = Math.Max(40, n);
                KillSurplus(n);
                int filling = 0;
                while (filling < 60 * 60 && (GameDirector.LivingZombies() < n || ZombieAI.Active.Count > n || Projectile.Active.Count == 0))
                {
                    pace.Step(scene);
                    filling++;
                }
                for (int i = 0; i < WarmUpFrames; i++) pace.Step(scene);
                var (mean, cpu) = Measure(output, scene, manager, pace, n);
                means.Add((n, mean, cpu));
            }
            for (int i = 1; i < means.Count; i++)
                output.WriteLine($"  {means[i].n} zombies against {means[i - 1].n}: {means[i].mean / means[i - 1].mean:F2}× the update, " +
                                 $"{means[i].cpu / means[i - 1].cpu:F2}× its processor time");
        }
        finally
        {
            for (int i = peers.Count - 1; i >= 0; i--) peers[i].Dispose();
            session.Leave();
            scene.Unload();
        }
    }

    // Going down from a bigger room: the surplus dies at once and is parked a moment later, as at a room's end.
    static void KillSurplus(int n)
    {
        var active = ZombieAI.Active;
        for (int i = active.Count - 1, living = GameDirector.LivingZombies(); i >= 0 && living > n; i--)
        {
            if (active[i].Health is not { IsDead: false } health) continue;
            health.Kill();
            living--;
        }
    }

    static RoomFiller? FindFiller(Scene scene)
    {
        var roots = scene.Objects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<RoomFiller>() is { } filler) return filler;
        return null;
    }

    static (double Mean, double Cpu) Measure(TextWriter output, Scene scene, NetworkManager manager, Pace pace, int n)
    {
        var samples = new double[MeasuredFrames];
        var spawning = new List<double>(MeasuredFrames);
        var quietTimes = new List<double>(MeasuredFrames);
        long zombieSum = 0, projectileSum = 0, spawnAllocated = 0, quietAllocated = 0, mostAllocated = 0, mostOnSpawn = 0;
        var ids = manager.ConnectedClientIds.Where(id => id != NetworkManager.ServerClientId).ToArray();
        var sentBefore = ids.Select(id => manager.GetStatistics(id)?.BytesSent ?? 0).ToArray();
        var kinds = Enum.GetValues<MessageKind>();
        var payloadBefore = kinds.Select(manager.PayloadSent).ToArray();
        var countBefore = kinds.Select(manager.MessagesSent).ToArray();
        var entriesBefore = manager.FrameEntriesSent;
        double startedAt = manager.ServerTimeAsDouble;
        double cpuSum = 0;
        int collections = GC.CollectionCount(0);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // Counted, not guessed from the registry: a zombie off the pool may be the very object that left it.
            int spawnsBefore = ZombieAI.Spawns;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            samples[i] = pace.Step(scene);
            cpuSum += pace.LastCpuMs;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool spawnFrame = ZombieAI.Spawns != spawnsBefore;
            mostAllocated = Math.Max(mostAllocated, bytes);
            if (spawnFrame)
            {
                spawning.Add(samples[i]);
                spawnAllocated += bytes;
                mostOnSpawn = Math.Max(mostOnSpawn, bytes);
            }
            else
            {
                quietAllocated += bytes;
                quietTimes.Add(samples[i]);
            }
            zombieSum += GameDirector.LivingZombies();
            projectileSum += Projectile.Active.Count;
        }
        double elapsed = manager.ServerTimeAsDouble - startedAt;
        collections = GC.CollectionCount(0) - collections;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        output.WriteLine($"  {n} zombies ({zombieSum / (double)MeasuredFrames:F1} living, {projectileSum / (double)MeasuredFrames:F1} projectiles in flight): " +
                         $"update mean {mean / 1000:F3} ms, p99 {p99 / 1000:F3} ms, max {max / 1000:F3} ms, processor time {cpuSum / MeasuredFrames:F3} ms; {collections} gen-0 collections; " +
                         $"{scene.RunningCount} components in the frame's passes of {scene.ComponentCount} in the scene");
        int quiet = MeasuredFrames - spawning.Count;
        output.WriteLine($"    allocated per frame: {quietAllocated / (double)Math.Max(1, quiet):F1} B on {quiet} quiet frames, " +
                         $"{spawnAllocated / (double)Math.Max(1, spawning.Count):F1} B on {spawning.Count} frames that spawned a zombie" +
                         (spawning.Count > 0 ? $" (their mean and p99 {MeanAndP99(spawning)}, the quiet frames' {MeanAndP99(quietTimes)})" : "") +
                         $"; at most {mostAllocated} B on one frame, {mostOnSpawn} B on one spawning frame");
        output.WriteLine($"    zombies on this host's shelves: {ParkedZombies(manager)} parked");
        for (int c = 0; c < ids.Length; c++)
        {
            long sent = (manager.GetStatistics(ids[c])?.BytesSent ?? 0) - sentBefore[c];
            output.WriteLine($"    host -> client {ids[c]}: {sent / elapsed / 1024:F2} KiB/s");
        }
        // Where a client's bytes go: our messages by kind (the rest is the transport's own).
        var parts = new List<string>();
        for (int k = 0; k < kinds.Length; k++)
        {
            long bytes = manager.PayloadSent(kinds[k]) - payloadBefore[k];
            if (bytes == 0) continue;
            long messages = manager.MessagesSent(kinds[k]) - countBefore[k];
            parts.Add($"{kinds[k]} {bytes / (double)ids.Length / elapsed:F0} B/s in {messages / (double)ids.Length / elapsed:F1}/s");
        }
        var entriesAfter = manager.FrameEntriesSent;
        double entries = (entriesAfter.Entries - entriesBefore.Entries) / (double)ids.Length;
        double entryBytes = (entriesAfter.Bytes - entriesBefore.Bytes) / (double)ids.Length;
        output.WriteLine($"    each client's messages: {string.Join(", ", parts)}; {entries / elapsed:F0} transform entries/s of {(entries > 0 ? entryBytes / entries : 0):F2} B");
        return (mean, cpuSum / MeasuredFrames);
    }

    static string MeanAndP99(List<double> samples)
    {
        var (mean, p99, _) = BenchStats.Summarise(samples.ToArray());
        return $"{mean / 1000:F3} / {p99 / 1000:F3} ms";
    }

    static int ParkedZombies(NetworkManager manager)
    {
        var config = GameSession.Config!;
        int parked = 0;
        for (int k = 0; k < config.enemies!.Count; k++) parked += manager.ParkedCount(config.zombiePrefab, ZombiePool.KeyOf(k));
        return parked;
    }

    /// <summary>Runs one frame and then waits for the next 60 Hz boundary of the wall clock; returns the frame's cost in µs.</summary>
    sealed class Pace
    {
        readonly long m_Interval = (long)(Stopwatch.Frequency * Frame);
        long m_Next = Stopwatch.GetTimestamp();

        /// <summary>This thread's processor time in the last frame's update, milliseconds.</summary>
        public double LastCpuMs { get; private set; }

        public double Step(Scene scene)
        {
            long start = Stopwatch.GetTimestamp();
            double cpu = ThreadCpu.Milliseconds();
            scene.Tick((float)Frame);
            LastCpuMs = ThreadCpu.Milliseconds() - cpu;
            long end = Stopwatch.GetTimestamp();
            m_Next += m_Interval;
            if (m_Next < end) m_Next = end;
            while (Stopwatch.GetTimestamp() < m_Next)
            {
                long left = m_Next - Stopwatch.GetTimestamp();
                if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
            return BenchStats.Microseconds(end - start);
        }
    }
}
