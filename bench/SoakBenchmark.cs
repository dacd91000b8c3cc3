/*
 * Measures how a whole bot-played match holds up on a bad link. Run takes the settings and, for
 * each loss rate in turn, has RunOne start a host process and its clients, wait until every hero
 * is in, release the run and follow it to a final phase or the time limit. The numbers come from
 * two state snapshots of the host, taken before and after the run, and from the event logs of the
 * peers, read from marks set just before the start. Changes and Percentile turn the logged value
 * changes into lag figures, and Print writes them out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Morrowgate.Bench;

/// <summary>
/// Whole expeditions played by bots across headless processes on 127.0.0.1, once per link condition: a host
/// (a bot too) and N bot clients, every peer losing each datagram it receives with the given chance and
/// receiving it the given delay late (so both ways of every link suffer). For each condition it reports the
/// end each peer reached, the time taken, disconnections, how late the director's replicated values reach
/// the clients (each host-side change matched with the client's notification on the machine's monotonic
/// clock; median and p95) and what the host sends each client per second.
/// Settings (key=value): bots (clients, default 3), loss (comma list, default 0,0.02,0.05,0.2), delay (seconds
/// each way, default 0.1), scale (time scale, default 4), minutes (per condition, default 20), content (folder),
/// exe (the desktop program's dll, default the build next to this one).
/// </summary>
public static class SoakBenchmark
{
    /// <summary>
    /// The initial values serve a caller that builds its own Options; FromArgs passes its own
    /// fallbacks, so a default has to be changed in both places. The exe setting is not held here:
    /// RunOne reads it from BenchArgs itself.
    /// </summary>
    public sealed record Options
    {
        public int Bots { get; init; } = 3;
        public double[] Losses { get; init; } = { 0, 0.02, 0.05, 0.2 };
        public double Delay { get; init; } = 0.1;
        public double TimeScale { get; init; } = 4;
        public double Minutes { get; init; } = 20;
        public string? Content { get; init; }

        public static Options FromArgs() => new()
        {
            Bots = BenchArgs.Int("bots", 3),
            Losses = BenchArgs.Doubles("loss", new double[] { 0, 0.02, 0.05, 0.2 }),
            Delay = BenchArgs.Double("delay", 0.1),
            TimeScale = BenchArgs.Double("scale", 4),
            Minutes = BenchArgs.Double("minutes", 20),
            Content = BenchArgs.Text("content"),
        };
    }

    /// <summary>What one condition gave.</summary>
    public sealed record Result(double Loss, double Delay, string[] Ends, double Seconds, int Disconnects,
        double LagMedian, double LagP95, double LagMax, int LagSamples, double[] BytesPerSecond, bool Finished,
        long[] RefusedSamples, int Corrections);

    public static void Run(TextWriter output)
    {
        var options = Options.FromArgs();
        output.WriteLine($"soak: host + {options.Bots} bot clients, whole expedition at time scale {options.TimeScale.ToString(CultureInfo.InvariantCulture)}, " +
                         $"{options.Delay * 1000:F0} ms added each way");
        // One condition at a time, printed as soon as it is done. A timeout while the peers are
        // still joining is not caught here, so it also ends the conditions that follow.
        foreach (var loss in options.Losses)
        {
            var r = RunOne(options, loss);
            Print(output, r);
        }
    }

    public static void Print(TextWriter output, Result r)
    {
        output.WriteLine($"  loss {r.Loss * 100:F0} %, delay {r.Delay * 1000:F0} ms: {(r.Finished ? "ended" : "NO END")} in {r.Seconds:F0} s; " +
                         $"ends [{string.Join(", ", r.Ends)}]; disconnects {r.Disconnects}");
        output.WriteLine($"    director values on clients: lag median {r.LagMedian:F3} s, p95 {r.LagP95:F3} s, max {r.LagMax:F3} s over {r.LagSamples} changes");
        output.WriteLine($"    host -> each client: {string.Join(", ", r.BytesPerSecond.Select(b => $"{b / 1024:F1} KiB/s"))}");
        output.WriteLine($"    owner samples the host refused, per client: {string.Join(", ", r.RefusedSamples)}; owners sent back: {r.Corrections}");
    }

    static string EndName(int phase) => phase switch { 2 => "GameOver", 4 => "Victory", _ => $"phase {phase}" };

    public static Result RunOne(Options options, double loss)
    {
        string executable = BenchArgs.Text("exe") ?? MatchBenchmark.FindExecutable();
        // Arguments shared by the host and the clients, which is why loss and delay act on both
        // ways of a link. Numbers are written in the invariant culture so that 0.05 keeps its
        // point whatever the machine's locale.
        var link = new List<string> { "--listen", "127.0.0.1", "--bot", "--time-scale", options.TimeScale.ToString(CultureInfo.InvariantCulture) };
        if (loss > 0) link.AddRange(new[] { "--loss", loss.ToString(CultureInfo.InvariantCulture) });
        if (options.Delay > 0) link.AddRange(new[] { "--delay", options.Delay.ToString(CultureInfo.InvariantCulture) });
        if (options.Content != null) link.AddRange(new[] { "--content", options.Content });
        link.AddRange(new[] { "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) });
        var peers = new List<BenchPeer>();
        try
        {
            // Port 0 leaves the choice of port to the system, so the clients can only be started
            // once the host's "started" event has told which one it got.
            var host = new BenchPeer(executable, link.Concat(new[] { "--host", "--port", "0", "--hold-run" }));
            peers.Add(host);
            var started = host.WaitFor("started", _ => true, 0, 60);
            host.WaitFor("status", e => e.GetProperty("text").GetString() == "Partie hébergée", 0, 60);
            string port = started.GetProperty("port").GetInt32().ToString(CultureInfo.InvariantCulture);
            var clients = new List<BenchPeer>();
            for (int i = 0; i < options.Bots; i++)
            {
                // Heroes are dealt out from 1 and wrap at 4: clients 0, 1 and 2 ask for 1, 2 and
                // 3, and a fourth client asks for 0.
                var client = new BenchPeer(executable, link.Concat(new[] { "--join", "127.0.0.1", "--port", port, "--hero", ((i + 1) % 4).ToString(CultureInfo.InvariantCulture) }));
                peers.Add(client);
                clients.Add(client);
            }
            foreach (var client in clients) client.WaitFor("status", e => e.GetProperty("text").GetString() == "Connecté", 0, 60);
            // One more than the clients, because the host plays a hero too.
            WaitForHeroes(host, options.Bots + 1);

            // The snapshot and the marks must come before "run" is sent: traffic and events from
            // joining then stay out of the figures, and no early change of the run is missed.
            var before = host.State();
            int hostMark = host.Mark();
            var marks = clients.Select(c => c.Mark()).ToArray();
            var clock = Stopwatch.StartNew();
            host.Send("run");
            JsonElement? end = null;
            try
            {
                // The pattern covers both values, so the name test applies to 2 and to 4. The
                // limit is in real minutes, not multiplied by the time scale. Running out of time
                // is a result, not an error: end stays null, the figures are still gathered and
                // Finished is false.
                end = host.WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetDouble() is 2 or 4,
                    hostMark, options.Minutes * 60);
            }
            catch (TimeoutException)
            {
            }
            double seconds = clock.Elapsed.TotalSeconds;
            var after = host.State();

            var ends = new List<string> { "host " + (end is { } e0 ? EndName((int)e0.GetProperty("value").GetDouble()) : "none") };
            int disconnects = 0;
            var lags = new List<double>();
            var hostChanges = Changes(host.Events("var", hostMark));
            for (int c = 0; c < clients.Count; c++)
            {
                // -1 stands for a client that reported no final phase. The 30 second wait is spent
                // only when the host itself reached an end.
                int phase = -1;
                if (end != null)
                {
                    try
                    {
                        var last = clients[c].WaitFor("var", e => e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetDouble() is 2 or 4, marks[c], 30);
                        phase = (int)last.GetProperty("value").GetDouble();
                    }
                    catch (TimeoutException)
                    {
                    }
                }
                ends.Add($"c{c + 1} {(phase < 0 ? "none" : EndName(phase))}");
                // Counts clients, not events: several status changes on one client still add one.
                if (clients[c].Events("status", marks[c]).Any(e => e.GetProperty("text").GetString() != "Connecté")) disconnects++;
                var seen = Changes(clients[c].Events("var", marks[c]));
                foreach (var (key, times) in hostChanges)
                {
                    if (!seen.TryGetValue(key, out var arrived)) continue;
                    // Each host change with the client's first notice of it before the host's next change of the
                    // same kind; a change the client skipped (a newer value came first) is left out.
                    int j = 0;
                    // j only moves forward, so one arrival is never matched twice. With host
                    // changes at 100 and 500 µs and a single arrival at 650, the first finds
                    // nothing before 500 and is left out, and the second gives 150 µs, stored in
                    // seconds.
                    for (int i = 0; i < times.Count; i++)
                    {
                        long until = i + 1 < times.Count ? times[i + 1] : long.MaxValue;
                        while (j < arrived.Count && arrived[j] < times[i]) j++;
                        if (j < arrived.Count && arrived[j] < until) lags.Add((arrived[j++] - times[i]) / 1e6);
                    }
                }
            }
            lags.Sort();
            // The rates are per second of the host's serverTime, not of the stopwatch; the floor
            // keeps the division below from hitting zero.
            double elapsed = Math.Max(1e-3, after.GetProperty("serverTime").GetDouble() - before.GetProperty("serverTime").GetDouble());
            // -1 marks a link whose state has no such counter, to tell it from a true 0.
            var refused = new List<long>();
            foreach (var l in after.GetProperty("links").EnumerateArray())
                refused.Add(l.TryGetProperty("implausible", out var n) ? n.GetInt64() : -1);
            int corrections = 0;
            foreach (var h in after.GetProperty("heroes").EnumerateArray())
                if (h.TryGetProperty("corrections", out var c)) corrections += c.GetInt32();
            var rates = new List<double>();
            foreach (var l in after.GetProperty("links").EnumerateArray())
            {
                // Links are paired by client id, not by position. One absent from the first
                // snapshot counts from zero bytes.
                int id = l.GetProperty("client").GetInt32();
                long sentBefore = 0;
                foreach (var b in before.GetProperty("links").EnumerateArray())
                    if (b.GetProperty("client").GetInt32() == id) sentBefore = b.GetProperty("bytesSent").GetInt64();
                rates.Add((l.GetProperty("bytesSent").GetInt64() - sentBefore) / elapsed);
            }
            return new Result(loss, options.Delay, ends.ToArray(), seconds, disconnects,
                Percentile(lags, 0.5), Percentile(lags, 0.95), lags.Count > 0 ? lags[^1] : double.NaN, lags.Count, rates.ToArray(), end != null,
                refused.ToArray(), corrections);
        }
        finally
        {
            // Runs after a failed start as well, so no listed peer is left undisposed; the last
            // started goes first and the host last.
            for (int i = peers.Count - 1; i >= 0; i--) peers[i].Dispose();
        }
    }

    /// <summary>Each director change by (name, previous, value), with the monotonic microseconds of each occurrence.</summary>
    static Dictionary<string, List<long>> Changes(List<JsonElement> vars)
    {
        var changes = new Dictionary<string, List<long>>();
        foreach (var e in vars)
        {
            if (e.GetProperty("object").GetString() != "director") continue;
            // The previous value is part of the key, so a move from 1 to 2 and one from 3 to 2 are
            // matched separately. Host and client must write a value as the same text for their
            // keys to meet.
            string key = $"{e.GetProperty("name").GetString()}:{e.GetProperty("previous")}:{e.GetProperty("value")}";
            if (!changes.TryGetValue(key, out var list)) changes[key] = list = new List<long>();
            list.Add(e.GetProperty("us").GetInt64());
        }
        return changes;
    }

    static void WaitForHeroes(BenchPeer host, int count)
    {
        // Asks the host for its state about ten times a second, and throws after a minute, which
        // ends the condition.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (host.State().GetProperty("heroes").GetArrayLength() >= count) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the host never saw {count} heroes");
    }

    /// <summary>
    /// Nearest rank, without interpolation; the list must already be sorted. For the median, 5
    /// values give index 2, and 4 values give index 1, the lower of the middle two. An empty list
    /// gives NaN.
    /// </summary>
    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
