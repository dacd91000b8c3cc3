using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Morrowgate.Bench;

/// <summary>
/// A flood of well-formed connection requests at a headless host in its first intermission, on 127.0.0.1, with
/// a real player joining while it lasts. Reports the host's memory at rest, at its peak during the flood and
/// after it, the player's join time (from its first status to "Connecté"), the most requests the host held
/// waiting and the most transport peers it kept, and what it still holds 5 s and 30 s after the flood.
/// Settings (key=value): rate (requests a second, default 20000), seconds (default 10), senders (sockets the
/// requests come from, default 16000), join (seconds into the flood the player joins, default 2), exe.
/// </summary>
public static class FloodBenchmark
{
    static long Memory(JsonElement state) => state.GetProperty("workingSetBytes").GetInt64();

    static string Held(JsonElement state) =>
        $"{Memory(state) >> 20} MiB, {state.GetProperty("pending").GetInt32()} pending, {state.GetProperty("transportPeers").GetInt32()} transport peers";

    public static void Run(TextWriter output)
    {
        int rate = BenchArgs.Int("rate", 20_000);
        double seconds = BenchArgs.Double("seconds", 10);
        int senders = BenchArgs.Int("senders", 16_000);
        double joinAt = BenchArgs.Double("join", 2);
        string executable = BenchArgs.Text("exe") ?? MatchBenchmark.FindExecutable();
        if (!File.Exists(executable))
        {
            output.WriteLine($"flood: {executable} not found; build the solution first (dotnet build Morrowgate.sln -c Release)");
            return;
        }
        var parent = new[] { "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) };
        output.WriteLine($"flood: {rate} connection requests a second for {seconds:F0} s from {senders} senders on 127.0.0.1, a player joining {joinAt:F0} s in");
        using var host = new BenchPeer(executable, new[] { "--port", "0", "--listen", "127.0.0.1", "--host", "--hold-run" }.Concat(parent));
        var started = host.WaitFor("started", _ => true, 0, 60);
        host.WaitFor("status", e => e.GetProperty("text").GetString() == "Partie hébergée", 0, 60);
        int port = started.GetProperty("port").GetInt32();
        Thread.Sleep(3000);
        long resting = Memory(host.State());

        BenchPeer? player = null;
        try
        {
            using var flood = new ConnectFlood(port, senders);
            var clock = Stopwatch.StartNew();
            flood.Start(rate, seconds);
            long peak = resting;
            int mostPending = 0, mostPeers = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (player == null && clock.Elapsed.TotalSeconds >= joinAt)
                    player = new BenchPeer(executable, new[] { "--join", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--hero", "1" }.Concat(parent));
                var state = host.State();
                peak = Math.Max(peak, Memory(state));
                mostPending = Math.Max(mostPending, state.GetProperty("pending").GetInt32());
                mostPeers = Math.Max(mostPeers, state.GetProperty("transportPeers").GetInt32());
                Thread.Sleep(250);
            }
            flood.Stop();
            double floodSeconds = clock.Elapsed.TotalSeconds;
            output.WriteLine($"  sent {flood.Sent} requests in {floodSeconds:F1} s");
            output.WriteLine($"  host memory: resting {resting >> 20} MiB, peak during the flood {peak >> 20} MiB ({(double)peak / resting:F2}x)");
            output.WriteLine($"  during the flood: at most {mostPending} requests waiting, {mostPeers} transport peers");
            if (player != null)
            {
                string join;
                try
                {
                    var connected = player.WaitFor("status", e => e.GetProperty("text").GetString() == "Connecté", 0, 30);
                    var asked = player.WaitFor("status", e => e.GetProperty("text").GetString() == "Connexion…", 0, 1);
                    double ms = (connected.GetProperty("us").GetInt64() - asked.GetProperty("us").GetInt64()) / 1000.0;
                    join = $"{ms:F0} ms";
                }
                catch (TimeoutException)
                {
                    join = "never";
                }
                output.WriteLine($"  the player joined in {join}");
            }
            Thread.Sleep(5000);
            output.WriteLine($"  5 s after: {Held(host.State())}");
            Thread.Sleep(25000);
            output.WriteLine($"  30 s after: {Held(host.State())}");
        }
        finally
        {
            player?.Dispose();
        }
    }
}
