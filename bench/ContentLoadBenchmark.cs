/*
 * Times one load of the content folder, then averages 200 more, and prints both with the content's
 * counts and the bytes allocated per load. The first figure is a cold one only if nothing in the
 * process has loaded content before Run.
 */
using System.Diagnostics;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>How long reading the shipped content takes: the first load of a process (reflection and JIT included) and later ones.</summary>
public static class ContentLoadBenchmark
{
    public static void Run(TextWriter output)
    {
        string directory = ContentLoader.FindContentDirectory()
            ?? throw new InvalidOperationException("no content folder next to the benchmark");

        // The folder is located before the clock starts, so the search is not part of the first
        // load.
        var watch = Stopwatch.StartNew();
        var content = ContentLoader.Load(directory);
        double first = watch.Elapsed.TotalMilliseconds;

        const int Rounds = 200;
        // This counter covers the calling thread only, so allocations made on other threads are
        // not included.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < Rounds; i++) ContentLoader.Load(directory);
        double warm = watch.Elapsed.TotalMilliseconds / Rounds;
        long bytesPerLoad = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / Rounds;

        var config = content.Config;
        output.WriteLine($"content: {config.heroes!.Count} heroes, {config.enemies!.Count} enemies, {config.boons!.Count} boons, {config.dungeon!.rooms.Length} rooms from {directory}");
        output.WriteLine($"content: first load {first:0.00} ms, later loads {warm:0.000} ms each, {bytesPerLoad / 1024.0:0.0} KiB allocated per load");
    }
}
