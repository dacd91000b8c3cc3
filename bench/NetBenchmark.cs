/*
 * Measures the networking layer by stepping a host and its clients one after another on the
 * calling thread, which lets time and allocations be read separately around each peer's frame. Run
 * calls Measure for two loads. Measure connects the peers, spawns the movers and one probe, drives
 * a paced loop with a warm-up, and prints traffic and frame costs. It then passes the peers, still
 * connected, to MeasureLatency, and shuts them down last. Game time and the template registry are
 * static, shared by the peers.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Bench;

/// <summary>
/// A host and its clients in one process on 127.0.0.1, each peer in its own scene. Reports what the host sends
/// each client while server-driven objects move every frame, the cost of a frame of the networking layer on
/// the host and on a client, the bytes they allocate per frame, and the time from a host-side variable change
/// to the client's change notification.
/// </summary>
public static class NetBenchmark
{
    const string MoverTemplate = "bench.mover";
    const string ProbeTemplate = "bench.probe";

    /// <summary>Both figures asked for: 40 objects to one client, then 50 objects to four clients.</summary>
    public static void Run(TextWriter output)
    {
        Measure(output, 1, 40, 5);
        Measure(output, 4, 50, 5);
    }

    static void Measure(TextWriter output, int clientCount, int objectCount, double seconds)
    {
        // The registry outlives a call, so it is emptied before the same two names are registered
        // for this load.
        Templates.Clear();
        Templates.Register(MoverTemplate, () =>
        {
            var obj = new SceneObject("mover");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<NetworkTransform>();
            return obj;
        });
        Templates.Register(ProbeTemplate, () =>
        {
            var obj = new SceneObject("probe");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<BenchProbe>();
            return obj;
        });
        ushort port = LoopbackPort.Free();
        var host = InProcessPeers.New("host", port);
        host.StartHost();
        var peers = new List<NetworkManager>();
        for (int i = 0; i < clientCount; i++)
        {
            var client = InProcessPeers.New("client" + i, port);
            client.StartClient();
            peers.Add(client);
        }
        // The host comes first in the list, so in each shared frame it runs before the clients.
        var all = new List<NetworkManager> { host };
        all.AddRange(peers);
        InProcessPeers.RunUntil(all, () => peers.TrueForAll(p => p.IsConnectedClient), 5);

        var movers = new List<SceneObject>();
        for (int i = 0; i < objectCount; i++)
        {
            var obj = host.InstantiateHere(MoverTemplate, Vector3.Zero, Quaternion.Identity)!;
            obj.GetComponent<NetworkObject>()!.Spawn();
            movers.Add(obj);
        }
        var probe = host.InstantiateHere(ProbeTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<BenchProbe>()!;
        probe.NetworkObject!.Spawn();
        // The extra one is the probe: 41 objects for the first load, 51 for the second. The test
        // is for equality, so the wait ends in a TimeoutException if a client's count never
        // matches.
        InProcessPeers.RunUntil(all, () => peers.TrueForAll(p => p.SpawnedObjects.Count == objectCount + 1), 5);

        // Every object moves every frame at 60 frames a second, as a horde would.
        var hostFrames = new List<double>();
        var clientFrames = new List<double>();
        long hostAllocated = 0, clientAllocated = 0;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        var sentAtStart = new long[clientCount];
        // The first second carries the full load but is not recorded; the loop therefore lasts the
        // measured seconds plus this one.
        var warmup = 1.0;
        bool measuring = false;
        double measureStart = 0;
        while (clock.Elapsed.TotalSeconds < seconds + warmup)
        {
            double t = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < movers.Count; i++)
            {
                // The angle follows real time, with each mover one radian ahead of the one before,
                // so positions and rotations differ from frame to frame.
                float angle = (float)t + i;
                movers[i].SetPositionAndRotation(new Vector3(MathF.Cos(angle) * 10, 0, MathF.Sin(angle) * 10),
                    Quaternion.CreateFromYawPitchRoll(angle, 0, 0));
            }
            if (!measuring && t >= warmup)
            {
                measuring = true;
                measureStart = t;
                // Byte counters run from the start of the connection, so their values are noted
                // here, before the first recorded frame, and subtracted in the report.
                for (int c = 0; c < clientCount; c++) sentAtStart[c] = host.GetStatistics(peers[c].LocalClientId)!.BytesSent;
            }
            // Game time moves once per pass, outside the timed section, so the peers run this
            // frame at the same time value.
            GameTime.Advance(1f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long h0 = Stopwatch.GetTimestamp();
            InProcessPeers.RunFrame(host);
            long h1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Only the first client is timed. The others run after the last reading, so they add
            // nothing to its figure, yet they still take part in each frame.
            InProcessPeers.RunFrame(peers[0]);
            long h2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            for (int c = 1; c < peers.Count; c++) InProcessPeers.RunFrame(peers[c]);
            if (measuring)
            {
                // Stopwatch ticks become microseconds: at 10,000,000 ticks a second, 2500 ticks
                // give 250.
                hostFrames.Add((h1 - h0) * 1e6 / Stopwatch.Frequency);
                clientFrames.Add((h2 - h1) * 1e6 / Stopwatch.Frequency);
                hostAllocated += a1 - a0;
                clientAllocated += a2 - a1;
                frames++;
            }
            // The target is counted from this frame's own start, so a late frame delays the ones
            // after it and is not followed by a burst to catch up.
            SleepUntil(clock, t + 1.0 / 60.0);
        }
        // The real span is used for the rates, since the last frame can run past the planned end.
        double elapsed = clock.Elapsed.TotalSeconds - measureStart;

        output.WriteLine($"net: {clientCount} client(s), {objectCount} server-driven transforms moving every frame, {host.TransformSendRate} Hz, 60 frames/s, {elapsed:F1} s on 127.0.0.1");
        for (int c = 0; c < clientCount; c++)
        {
            var stats = host.GetStatistics(peers[c].LocalClientId)!;
            output.WriteLine($"  host -> client {peers[c].LocalClientId}: {(stats.BytesSent - sentAtStart[c]) / elapsed / 1024:F1} KiB/s (link rtt {stats.RoundTripMs} ms, lost {stats.PacketsLost})");
        }
        output.WriteLine($"  host frame (poll + send): median {Percentile(hostFrames, 0.5):F0} us, p99 {Percentile(hostFrames, 0.99):F0} us, {hostAllocated / (double)frames:F0} B allocated/frame");
        output.WriteLine($"  client frame (poll + interpolate {objectCount}): median {Percentile(clientFrames, 0.5):F0} us, p99 {Percentile(clientFrames, 0.99):F0} us, {clientAllocated / (double)frames:F0} B allocated/frame");

        // This must come before the shutdown, as it needs live connections. The movers stay
        // spawned but are no longer moved.
        MeasureLatency(output, peers, all, probe);

        foreach (var peer in all) peer.Shutdown();
        Templates.Clear();
    }

    /// <summary>
    /// Needs the probe already spawned on the first client, because it finds that client's copy by
    /// network id and listens there.
    /// </summary>
    static void MeasureLatency(TextWriter output, List<NetworkManager> peers, List<NetworkManager> all, BenchProbe probe)
    {
        // The host writes a value; the time until the first client's notification is the latency. Frames run
        // flat out (no frame pacing), so the figure is the layer's own, without waiting for a 60 Hz frame.
        var copy = peers[0].GetSpawned(probe.NetworkObject!.NetworkId)!.SceneObject.GetComponent<BenchProbe>()!;
        long changedAt = 0;
        var latencies = new List<double>();
        // The handler reads the captured changedAt, which is set just before each write, and its
        // new entry in latencies is also what ends the wait below.
        copy.Value.OnValueChanged += (_, _) => latencies.Add((Stopwatch.GetTimestamp() - changedAt) * 1000.0 / Stopwatch.Frequency);
        for (int i = 1; i <= 500; i++)
        {
            changedAt = Stopwatch.GetTimestamp();
            probe.Value.Value = i;
            int before = latencies.Count;
            var deadline = Stopwatch.StartNew();
            // Gives each change up to one real second. A change not seen in that time adds no
            // sample and raises no error, so the printed count can be below 500.
            while (latencies.Count == before && deadline.Elapsed.TotalSeconds < 1)
            {
                GameTime.Advance(1f / 60f);
                foreach (var peer in all) InProcessPeers.RunFrame(peer);
            }
        }
        output.WriteLine($"  variable change -> client notification ({latencies.Count} changes): median {Percentile(latencies, 0.5):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms");
    }

    /// <summary>
    /// Sleeps in short steps while more than 2 ms remain, then spins through the rest, because a
    /// sleep can last longer than asked and would overshoot the frame. Returns at once if the time
    /// has passed.
    /// </summary>
    static void SleepUntil(Stopwatch clock, double t)
    {
        while (clock.Elapsed.TotalSeconds < t)
        {
            double left = t - clock.Elapsed.TotalSeconds;
            if (left > 0.002) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order, and gives NaN for an empty list. With
    /// 500 values, 0.5 reads index 250 and 0.99 reads index 495; the cap keeps p = 1 on the last
    /// element.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
