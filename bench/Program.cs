using Morrowgate.Bench;

// Each benchmark is named on the command line; with no name, all of them run. Numbers after a name are its
// parameters (`host 10 40 150`: the zombie counts of the host benchmark).
var benchmarks = new Dictionary<string, Action<TextWriter, string[]>>(StringComparer.Ordinal)
{
    ["content"] = (o, _) => ContentLoadBenchmark.Run(o),
    ["net"] = (o, _) => NetBenchmark.Run(o),
    ["match"] = (o, _) => MatchBenchmark.Run(o),
    ["physics"] = (o, _) => PhysicsBench.Run(o),
    ["navigation"] = (o, _) => NavigationBench.Run(o),
    ["ui"] = (o, _) => UiBenchmark.Run(o),
    ["hud"] = (o, _) => HudBenchmark.Run(o),
    ["room"] = (o, _) => RoomBenchmark.Run(o),
    ["projectiles"] = (o, _) => ProjectileBench.Run(o),
    ["zombies"] = (o, _) => ZombieBenchmark.Run(o),
    ["boons"] = (o, _) => BoonBenchmark.Run(o),
    ["soak"] = (o, _) => SoakBenchmark.Run(o),
    ["flood"] = (o, _) => FloodBenchmark.Run(o),
    ["render"] = (o, _) => RenderBenchmark.Run(o),
    ["host"] = HostBenchmark.Run,
    ["track"] = (o, _) => TrackBenchmark.Run(o),
};

// key=value words are settings for the benchmarks (see BenchArgs); the others name benchmarks, and numbers
// after a name are its parameters.
foreach (var arg in args.Where(a => a.Contains('=')))
{
    var parts = arg.Split('=', 2);
    BenchArgs.Values[parts[0]] = parts[1];
}
var chosen = new List<(string name, List<string> parameters)>();
foreach (var arg in args.Where(a => !a.Contains('=')))
{
    if (chosen.Count > 0 && int.TryParse(arg, out _)) chosen[^1].parameters.Add(arg);
    else chosen.Add((arg, new List<string>()));
}
// The soak plays whole expeditions for many minutes, the flood floods this machine's loopback for most of a
// minute, and the render benchmark needs a display: only when asked for by name.
if (chosen.Count == 0)
    foreach (var name in benchmarks.Keys)
        if (name != "soak" && name != "render" && name != "flood") chosen.Add((name, new List<string>()));
foreach (var (name, parameters) in chosen)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    run(Console.Out, parameters.ToArray());
}
return 0;
