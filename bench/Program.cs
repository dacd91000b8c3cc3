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
    ["room"] = RoomBenchmark.Run,
    ["projectiles"] = ProjectileBench.Run,
    ["zombies"] = ZombieBenchmark.Run,
    ["boons"] = BoonBenchmark.Run,
};

var chosen = args.Length == 0 ? benchmarks.Keys.ToArray() : args;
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
