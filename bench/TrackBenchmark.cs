using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// How a client shows what the host moves, under each link condition: a host and a client in this process on
/// 127.0.0.1, both losing each datagram they receive with the given chance and receiving it the given delay late;
/// two server-driven walkers on the same path (round a 4 m circle at 3.5 m/s, standing 0.6 s in every 3.05 s, a
/// zombie's gait): one sent at the heroes' rate, one at the zombies'. Frames at 60 Hz by the wall clock. For each
/// walker: how far in the past the client shows it (the delay that fits its path best), the distance between
/// what is shown and the path at that delay (median, 99th percentile: a delay that grows under loss shows here
/// too), and in frames what a player would see go wrong: stalls, steps back, and jolts (the shown motion changing
/// by more than 4 cm a frame from one frame to the next; the path's own stops and starts make a few).
/// Settings: loss (comma list, default 0,0.2), delay (comma list of seconds each way, default 0,0.1), seconds
/// (per condition, default 20).
/// </summary>
public static class TrackBenchmark
{
    const string WalkerTemplate = "bench.walker";
    const double Frame = 1.0 / 60.0;
    const float Radius = 4f, Speed = 3.5f;
    const double Cycle = 3.05, Standing = 0.6;

    public static void Run(TextWriter output)
    {
        var losses = BenchArgs.Doubles("loss", new[] { 0.0, 0.2 });
        var delays = BenchArgs.Doubles("delay", new[] { 0.0, 0.1 });
        double seconds = BenchArgs.Double("seconds", 20);
        int every = GameTemplates.ZombieSendEvery;
        output.WriteLine($"track: a host and a client in this process, two walkers (3.5 m/s, standing {Standing:F1} s in {Cycle:F2} s), {seconds:F0} s per condition at 60 frames/s");
        foreach (var delay in delays)
            foreach (var loss in losses)
                RunOne(output, loss, delay, seconds, every);
    }

    /// <summary>Where the walkers are at that server time, and which way they face.</summary>
    static (Vector3 position, Quaternion rotation) PathAt(double time)
    {
        // Distance walked: full speed but for the standing part of each cycle.
        double cycles = Math.Floor(time / Cycle);
        double into = time - cycles * Cycle;
        double walked = (cycles * (Cycle - Standing) + Math.Min(into, Cycle - Standing)) * Speed;
        float angle = (float)(walked / Radius);
        var position = new Vector3(MathF.Cos(angle) * Radius, 0f, MathF.Sin(angle) * Radius);
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
    }

    static void RunOne(TextWriter output, double loss, double delay, double seconds, int every)
    {
        Templates.Clear();
        Templates.Register(WalkerTemplate, () =>
        {
            var obj = new SceneObject("walker");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;
            return obj;
        });
        ushort port = LoopbackPort.Free();
        var host = InProcessPeers.New("host", port);
        host.StartHost();
        var client = InProcessPeers.New("client", port);
        client.StartClient();
        var peers = new List<NetworkManager> { host, client };
        InProcessPeers.RunUntil(peers, () => client.IsConnectedClient, 5);

        int[] rates = { 1, every };
        var walkers = new NetworkTransform[rates.Length];
        for (int i = 0; i < rates.Length; i++)
        {
            walkers[i] = host.InstantiateHere(WalkerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkTransform>()!;
            walkers[i].SendEvery = rates[i]; // as its template would
            walkers[i].NetworkObject!.Spawn();
        }
        InProcessPeers.RunUntil(peers, () => client.SpawnedObjects.Count == rates.Length, 5);
        var copies = new SceneObject[rates.Length];
        for (int i = 0; i < rates.Length; i++)
        {
            copies[i] = client.GetSpawned(walkers[i].NetworkObject!.NetworkId)!.SceneObject;
            copies[i].GetComponent<NetworkTransform>()!.SendEvery = rates[i]; // as its template would
        }

        foreach (var peer in peers)
        {
            peer.Faults.DropChance = (float)loss;
            peer.Faults.DelayChance = delay > 0 ? 1f : 0f;
            peer.Faults.MinDelaySeconds = peer.Faults.MaxDelaySeconds = (float)delay;
            peer.Faults.Enabled = loss > 0 || delay > 0;
        }

        var times = new List<double>();
        var shown = new List<Vector3>[rates.Length];
        for (int i = 0; i < rates.Length; i++) shown[i] = new List<Vector3>();
        var clock = Stopwatch.StartNew();
        double next = 0;
        const double WarmUp = 2.0;
        while (clock.Elapsed.TotalSeconds < seconds + WarmUp)
        {
            var (position, rotation) = PathAt(host.ServerTimeAsDouble);
            foreach (var walker in walkers) walker.SceneObject.SetPositionAndRotation(position, rotation);
            GameTime.Advance((float)Frame);
            foreach (var peer in peers) InProcessPeers.RunFrame(peer);
            if (clock.Elapsed.TotalSeconds >= WarmUp)
            {
                times.Add(client.ServerTimeAsDouble);
                for (int i = 0; i < rates.Length; i++) shown[i].Add(copies[i].Position);
            }
            next += Frame;
            while (clock.Elapsed.TotalSeconds < next)
                if (next - clock.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
        }

        output.WriteLine($"  loss {loss * 100:F0} %, delay {delay * 1000:F0} ms each way ({times.Count} frames; the client dropped {client.Faults.Dropped}, the host {host.Faults.Dropped}):");
        for (int i = 0; i < rates.Length; i++)
        {
            var (behind, median, p99, stalls, back, jolts) = Judge(times, shown[i]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    sent every {rates[i]} send(s): shown {behind * 1000:F0} ms behind, off that path by {median * 100:F1} / {p99 * 100:F1} cm (median / p99); frames stalled {stalls}, stepping back {back}, jolting {jolts}"));
        }
        foreach (var peer in peers) peer.Shutdown();
        Templates.Clear();
    }

    /// <summary>
    /// The delay at which the shown positions fit the path best and the distances from it there; and, in frames,
    /// what a player would see go wrong: stalls (the path walks on at that delay, what is shown moves less than a
    /// fifth of it), steps back (what is shown moves against the path), and jolts (the shown motion changes by
    /// more than <see cref="Jolt"/> from one frame to the next, which the path itself does only where it stops and starts).
    /// </summary>
    static (double behind, double median, double p99, int stalls, int back, int jolts) Judge(List<double> times, List<Vector3> shown)
    {
        double best = 0, bestError = double.MaxValue;
        for (double d = 0; d <= 0.6; d += 0.0025)
        {
            double sum = 0;
            for (int f = 0; f < times.Count; f++) sum += Vector3.Distance(shown[f], PathAt(times[f] - d).position);
            if (sum < bestError)
            {
                bestError = sum;
                best = d;
            }
        }
        var errors = new double[times.Count];
        int stalls = 0, back = 0, jolts = 0;
        for (int f = 0; f < times.Count; f++)
        {
            errors[f] = Vector3.Distance(shown[f], PathAt(times[f] - best).position);
            if (f < 2) continue;
            var b = PathAt(times[f - 1] - best).position;
            var c = PathAt(times[f] - best).position;
            var step = shown[f] - shown[f - 1];
            var truth = c - b;
            if (truth.Length() > 0.02f && step.Length() < 0.2f * truth.Length()) stalls++;
            if (Vector3.Dot(step, truth) < 0f && step.Length() > 0.005f) back++;
            if (Change(shown[f - 2], shown[f - 1], shown[f], times, f) > Jolt) jolts++;
        }
        Array.Sort(errors);
        return (best, errors[errors.Length / 2], errors[(int)(errors.Length * 0.99)], stalls, back, jolts);
    }

    /// <summary>Metres the step into frame f differs from the step before it, both scaled to a 60 Hz frame.</summary>
    static double Change(Vector3 a, Vector3 b, Vector3 c, List<double> times, int f)
    {
        double first = Math.Max(1e-3, times[f - 1] - times[f - 2]), second = Math.Max(1e-3, times[f] - times[f - 1]);
        var before = (b - a) * (float)(Frame / first);
        var after = (c - b) * (float)(Frame / second);
        return Vector3.Distance(before, after);
    }

    const double Jolt = 0.04;
}
