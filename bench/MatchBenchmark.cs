using System.Text.Json;
using Morrowgate.Platform.Net;

namespace Morrowgate.Bench;

/// <summary>
/// A whole match of headless processes on 127.0.0.1: a full match of four heroes (the host's own client and three
/// remote ones, the most the session admits) and 50 server-driven objects circling.
/// Reports what the host sends each client per second, and the time from a host-side change of a director
/// variable to each client's change notification, both read on the machine's monotonic clock (the peers run
/// their 60 Hz frames, so the figure includes waiting for the next frame on both sides).
/// </summary>
public static class MatchBenchmark
{
    const int Clients = 3;
    const int Movers = 50;
    const double MeasureSeconds = 5;
    const int Changes = 200;

    public static void Run(TextWriter output)
    {
        string executable = FindExecutable();
        if (!File.Exists(executable))
        {
            output.WriteLine($"match: {executable} not found; build the solution first (dotnet build Morrowgate.sln -c Release)");
            return;
        }
        var peers = new List<BenchPeer>();
        try
        {
            // The host takes whatever port the system gives it and reports it, and holds its run: the director
            // then never writes the variable the latency is measured on.
            var host = new BenchPeer(executable, new[] { "--port", "0", "--listen", "127.0.0.1", "--host", "--hold-run" });
            peers.Add(host);
            var started = host.WaitFor("started", _ => true);
            host.WaitFor("status", e => e.GetProperty("text").GetString() == "Partie hébergée");
            var common = new[] { "--port", started.GetProperty("port").GetInt32().ToString(), "--listen", "127.0.0.1" };
            var clients = new List<BenchPeer>();
            for (int i = 0; i < Clients; i++)
            {
                var client = new BenchPeer(executable, common.Concat(new[] { "--join", "127.0.0.1" }));
                peers.Add(client);
                clients.Add(client);
            }
            foreach (var client in clients) client.WaitFor("status", e => e.GetProperty("text").GetString() == "Connecté");
            host.Send($"movers {Movers}");
            int expected = 1 + (Clients + 1) + Movers;
            foreach (var client in clients) WaitForObjects(client, expected);

            Thread.Sleep(1500); // let the link figures settle
            var before = host.State();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            var after = host.State();
            double elapsed = after.GetProperty("serverTime").GetDouble() - before.GetProperty("serverTime").GetDouble();
            output.WriteLine($"match: host + {Clients} client processes (4 heroes), {Movers} server-driven objects moving every frame, {elapsed:F1} s on 127.0.0.1");
            foreach (var link in after.GetProperty("links").EnumerateArray())
            {
                int id = link.GetProperty("client").GetInt32();
                long sentBefore = before.GetProperty("links").EnumerateArray().First(l => l.GetProperty("client").GetInt32() == id).GetProperty("bytesSent").GetInt64();
                double rate = (link.GetProperty("bytesSent").GetInt64() - sentBefore) / elapsed;
                output.WriteLine($"  host -> client {id}: {rate / 1024:F1} KiB/s ({rate:F0} B/s), rtt {link.GetProperty("rttMs").GetInt32()} ms, lost {link.GetProperty("lost").GetInt64()}");
            }

            var marks = clients.Select(c => c.Mark()).ToArray();
            int hostMark = host.Mark();
            for (int i = 1; i <= Changes; i++)
            {
                host.Send($"zombies {1000 + i}");
                Thread.Sleep(25);
            }
            var latencies = new List<double>();
            var sentAt = new Dictionary<int, long>();
            var last = host.WaitFor("var", e => IsZombies(e, 1000 + Changes), hostMark);
            foreach (var e in host.Events("var", hostMark).Where(e => e.GetProperty("name").GetString() == "ZombiesLeft"))
                sentAt[(int)e.GetProperty("value").GetDouble()] = e.GetProperty("us").GetInt64();
            for (int c = 0; c < clients.Count; c++)
            {
                clients[c].WaitFor("var", e => IsZombies(e, 1000 + Changes), marks[c]);
                foreach (var e in clients[c].Events("var", marks[c]).Where(e => e.GetProperty("name").GetString() == "ZombiesLeft"))
                    if (sentAt.TryGetValue((int)e.GetProperty("value").GetDouble(), out var at))
                        latencies.Add((e.GetProperty("us").GetInt64() - at) / 1000.0);
            }
            latencies.Sort();
            output.WriteLine($"  host variable change -> client notification over {latencies.Count} notifications: " +
                             $"median {Percentile(latencies, 0.5):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, max {latencies[^1]:F2} ms");
        }
        finally
        {
            for (int i = peers.Count - 1; i >= 0; i--) peers[i].Dispose();
        }
    }

    static bool IsZombies(JsonElement e, int value) =>
        e.GetProperty("name").GetString() == "ZombiesLeft" && (int)e.GetProperty("value").GetDouble() == value;

    static void WaitForObjects(BenchPeer peer, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (peer.State().GetProperty("objects").GetInt32() >= count) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"a client never saw {count} objects");
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The desktop program's build output of the same configuration as this benchmark's.</summary>
    internal static string FindExecutable()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        string root = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Morrowgate.Desktop", "bin", configuration, framework, "Morrowgate.Desktop.dll");
    }

}
