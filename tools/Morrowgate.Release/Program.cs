/*
 * Reads the command line, then has one ReleaseBuilder build the requested platforms in turn.
 * Unless told otherwise, archives and intermediate files go under the checkout that FindRepository
 * locates. A platform that fails with a ReleaseException is reported and counted while the rest
 * still build. The exit code is 0 when all succeed, 1 when any failed and 2 for an option that is
 * not understood.
 */
using System.Globalization;

namespace Morrowgate.Release;

/// <summary>
/// `dotnet run --project tools/Morrowgate.Release -c Release -- [--out DIR] [--work DIR] [--no-trim] [RID...]`:
/// the release archives of the game for the platforms named (all four by default) in artifacts/release.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Morrowgate.Release [--out DIR] [--work DIR] [--no-trim] [RID...]\n" +
        "  RID        linux-x64, win-x64, osx-x64, osx-arm64 (default: all four); any other .NET platform is tried\n" +
        "  --out DIR  where the archives go (default: artifacts/release in the checkout)\n" +
        "  --work DIR where the build's intermediate files go (default: artifacts/release-work)\n" +
        "  --no-trim  keep the whole .NET library (a larger build, to compare)";

    public static int Main(string[] args)
    {
        string repository = FindRepository();
        string output = Path.Combine(repository, "artifacts", "release");
        string work = Path.Combine(repository, "artifacts", "release-work");
        bool trim = true;
        var rids = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is taken with ++i so that it is not read again as a platform. A
                // trailing --out has no value, misses this case and ends up as an unknown option.
                // Relative paths resolve against the current folder, not the checkout.
                case "--out" when i + 1 < args.Length: output = Path.GetFullPath(args[++i]); break;
                case "--work" when i + 1 < args.Length: work = Path.GetFullPath(args[++i]); break;
                case "--no-trim": trim = false; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // Anything without a leading dash counts as a platform name and is not checked
                    // here.
                    if (args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine($"release: unknown option '{args[i]}'\n{Usage}");
                        return 2;
                    }
                    rids.Add(args[i]);
                    break;
            }
        }
        if (rids.Count == 0) rids.AddRange(ReleasePlatform.All.Select(p => p.Rid));

        var builder = new ReleaseBuilder(repository, work, output, trim);
        int failures = 0;
        foreach (var rid in rids)
        {
            // A platform outside the table is still tried, so the build itself says what it lacks.
            var platform = ReleasePlatform.Find(rid) ?? new ReleasePlatform(rid, rid, rid.StartsWith("win", StringComparison.Ordinal)
                ? Platform.HostPlatform.Windows
                : rid.StartsWith("osx", StringComparison.Ordinal) ? Platform.HostPlatform.MacOS : Platform.HostPlatform.Linux, "Run ./Morrowgate.");
            // Only ReleaseException is turned into a message and a count; any other exception ends
            // the whole run.
            try
            {
                var result = builder.Build(platform);
                // The invariant culture keeps a decimal point on every machine: 52428800 bytes
                // print as 50.0 MiB.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"release: {result.Archive} ({result.Bytes / 1048576.0:F1} MiB, {(trim ? "trimmed" : "not trimmed")}, built in {result.Took.TotalSeconds:F0} s)"));
            }
            catch (ReleaseException e)
            {
                Console.Error.WriteLine($"release: {rid}: {e.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The checkout: the folder holding Morrowgate.sln, above this tool or the current folder.</summary>
    static string FindRepository()
    {
        // The tool's own folder is searched up to the root first, so the checkout it was built in
        // wins over the one the user happens to stand in.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Morrowgate.sln"))) return dir.FullName;
        // Main calls this outside its try block, so without a checkout the program stops before
        // building anything.
        throw new InvalidOperationException("no Morrowgate.sln above the tool or the current folder");
    }
}
