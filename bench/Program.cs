using Morrowgate.Bench;

// Each benchmark is named on the command line; with no name, all of them run.
var benchmarks = new Dictionary<string, Action<TextWriter>>(StringComparer.Ordinal)
{
    ["content"] = ContentLoadBenchmark.Run,
    ["net"] = NetBenchmark.Run,
    ["match"] = MatchBenchmark.Run,
    ["physics"] = PhysicsBench.Run,
    ["navigation"] = NavigationBench.Run,
    ["ui"] = UiBenchmark.Run,
    ["hud"] = HudBenchmark.Run,
    ["room"] = RoomBenchmark.Run,
    ["projectiles"] = ProjectileBench.Run,
    ["zombies"] = ZombieBenchmark.Run,
    ["boons"] = BoonBenchmark.Run,
    ["soak"] = SoakBenchmark.Run,
};

// key=value words are settings for the benchmarks (see BenchArgs); the others name benchmarks.
foreach (var arg in args.Where(a => a.Contains('=')))
{
    var parts = arg.Split('=', 2);
    BenchArgs.Values[parts[0]] = parts[1];
}
var names = args.Where(a => !a.Contains('=')).ToArray();
// The soak plays whole expeditions for many minutes: only when asked for by name.
var chosen = names.Length == 0 ? benchmarks.Keys.Where(k => k != "soak").ToArray() : names;
foreach (var name in chosen)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    run(Console.Out);
}
return 0;
