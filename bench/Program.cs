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
    ["room"] = (o, _) => RoomBenchmark.Run(o),
    ["projectiles"] = (o, _) => ProjectileBench.Run(o),
    ["zombies"] = (o, _) => ZombieBenchmark.Run(o),
    ["render"] = (o, _) => RenderBenchmark.Run(o),
    ["host"] = HostBenchmark.Run,
};

var chosen = new List<(string name, List<string> parameters)>();
foreach (var arg in args)
{
    if (chosen.Count > 0 && int.TryParse(arg, out _)) chosen[^1].parameters.Add(arg);
    else chosen.Add((arg, new List<string>()));
}
if (chosen.Count == 0)
    foreach (var name in benchmarks.Keys) chosen.Add((name, new List<string>()));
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
