/*
 * Checks the packed linux-x64 release against one ReleaseBuild that the collection shares, so the
 * build runs once for these tests. RequireBuilt comes first in each test, because the fixture does
 * not throw when the release command exits with an error: it leaves Program and Folder null. From
 * there one test reads the archive and its unpacked copy, two run the unpacked program (as match
 * peers, then as a window), and the last calls the release command again for another platform.
 * Their scratch files go below the fixture's folder, which the fixture deletes.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Morrowgate.Platform;
using Morrowgate.Tests.Match;
using Morrowgate.Tests.Render;
using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Release;

/// <summary>
/// What a player downloads: the linux-x64 archive holds everything the game needs and says so; unpacked outside
/// the checkout, with no SDK in the way, it hosts a match that a bot client plays through room 1, and its window
/// draws in its own font with the system's fonts hidden. A platform without raylib's native library is refused.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseBuildTests(ReleaseBuild release, ITestOutputHelper output)
{
    /// <summary>
    /// Limit for one direct run of the program; the match test relies on the waits of its peers
    /// instead.
    /// </summary>
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Turns a failed build into a message with the command's exit code and both its streams. Once
    /// it has passed, Program and Folder are set, which the null-forgiving uses in the tests rely
    /// on.
    /// </summary>
    void RequireBuilt()
    {
        // Written before the assertion, so the report has it for a failed build too. The time
        // covers the release command only, not the unpacking.
        output.WriteLine($"release built in {release.BuildTime.TotalSeconds:F0} s: {release.Built.Stdout.Trim()}");
        Assert.True(release.Built.ExitCode == 0 && release.Program != null,
            $"the release command failed ({release.Built.ExitCode}):\n{release.Built.Stdout}\n{release.Built.Stderr}");
        // Outside the checkout, so nothing can be found by walking up from it.
        Assert.False(release.Folder!.StartsWith(DesktopExecutable.RepositoryRoot, StringComparison.Ordinal));
    }

    [Fact]
    public void The_archive_holds_the_program_its_window_library_content_font_licences_and_a_text_for_players()
    {
        RequireBuilt();
        // Path to mode as stored in the tar, so the execute bits are judged from the archive and
        // not from the unpacked copy. Both bits are needed: mode 755 passes, 744 does not.
        // Directory entries are left out.
        var entries = new Dictionary<string, UnixFileMode>();
        using (var file = File.OpenRead(release.Archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
        using (var tar = new TarReader(gzip))
            while (tar.GetNextEntry() is { } entry)
                if (entry.EntryType == TarEntryType.RegularFile) entries[entry.Name] = entry.Mode;
        string root = $"Morrowgate-{GameVersion.Number}-{ReleaseBuild.Platform}/";
        output.WriteLine($"{new FileInfo(release.Archive).Length / 1048576.0:F1} MiB: " + string.Join(", ", entries.Keys.Select(k => k[root.Length..])));
        // One top folder for everything, the same name from which the fixture builds Folder.
        Assert.All(entries.Keys, name => Assert.StartsWith(root, name));

        var must = new List<string> { "Morrowgate", "libraylib.so", "README.txt", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "fonts/LICENSE.txt",
            "licenses/raylib.txt", "licenses/Raylib-cs.txt", "licenses/LiteNetLib.txt", "licenses/dotnet-LICENSE.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt" };
        // Listed from the checkout at run time, so a JSON file newly added to the top of content
        // is required here without a change to this test.
        must.AddRange(Directory.GetFiles(Path.Combine(DesktopExecutable.RepositoryRoot, "content"), "*.json").Select(f => "content/" + Path.GetFileName(f)));
        foreach (var name in must) Assert.True(entries.ContainsKey(root + name), $"the archive lacks {name}");
        // One program to start, executable; nothing of a developer's build left over.
        Assert.True(entries[root + "Morrowgate"].HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        // Loose assemblies would fail this; libraylib.so, which the list above requires, does not
        // end in .dll and passes.
        Assert.DoesNotContain(entries.Keys, name => name.EndsWith(".pdb", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal));
        foreach (var name in must)
            Assert.True(File.Exists(Path.Combine(release.Folder!, name)), $"{name} was not unpacked");
        // Compared byte for byte as a sample; the other content files are checked by presence
        // only.
        Assert.Equal(File.ReadAllBytes(Path.Combine(DesktopExecutable.RepositoryRoot, "content", "heroes.json")),
            File.ReadAllBytes(Path.Combine(release.Folder!, "content", "heroes.json")));

        var text = File.ReadAllText(Path.Combine(release.Folder!, "README.txt"));
        // The two folder paths come from UserFolders itself, given a lookup that finds nothing and
        // "~" as home, so the text must agree with the code's defaults and not with this machine's
        // folders.
        foreach (var says in new[] { $"Morrowgate {GameVersion.Number}", "./Morrowgate", "« HÉBERGER »", "« REJOINDRE »", "7777", "--headless --host",
                     UserFolders.Settings(HostPlatform.Linux, _ => null, "~"), UserFolders.Logs(HostPlatform.Linux, _ => null, "~"), "content", "licenses" })
            Assert.Contains(says, text);
        Assert.DoesNotContain("{", text);

        var version = DesktopProcess.RunProgram(release.Program!, null, s_Timeout, null, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith($"Morrowgate {GameVersion.Number}", version.Stdout.Trim());
    }

    [Fact]
    public void Unpacked_elsewhere_it_hosts_and_a_headless_bot_client_plays_through_room_one()
    {
        RequireBuilt();
        using var run = new MatchRun { Program = release.Program! };
        var host = run.Host("--bot", "--time-scale", "4", "--hold-run");
        var client = run.Joined("c1", "--bot", "--time-scale", "4", "--hero", "1");
        // Both peers must see two heroes before the run is sent, so that the client takes part
        // from room 1 on.
        foreach (var peer in new[] { host, client }) peer.WaitForState(s => HeroCount(s) == 2);
        host.Send("run");

        // Room 1's waves, then its boon choice: the room was cleared, by the heroes' accepted shots.
        host.WaitFor("var", Var("Phase", 3), timeout: TimeSpan.FromMinutes(3));
        client.WaitFor("var", Var("Phase", 3), timeout: PeerProcess.DefaultWait);
        foreach (var peer in new[] { host, client })
        {
            // Phases before the first 1 are dropped and the next must be 3: 0, 1, 3 passes, while
            // 0, 1, 2, 3 fails. The client is held to the same order as the host.
            var phases = Values(peer, "Phase");
            Assert.Equal([1, 3], phases.SkipWhile(p => p != 1).Take(2));
            Assert.Contains(0, Values(peer, "ZombiesLeft"));
            var state = peer.State();
            Assert.Equal(0, state.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());
        }
        // An empty room alone could have another cause, so at least one kill must be credited to
        // heroes; a failure prints all the counts.
        var kills = host.State().GetProperty("zombieKills");
        Assert.True(kills.GetProperty("killedByHeroes").GetInt32() > 0, kills.ToString());
    }

    [Fact]
    public void Its_window_draws_in_its_own_font_with_the_systems_fonts_hidden()
    {
        RequireBuilt();
        // The first read starts the virtual display; the fixture disposes of it.
        var display = release.Display;
        Prerequisite.Require("display", display.Display != null, display.Problem);
        string scratch = Path.Combine(release.Scratch, "window");
        Directory.CreateDirectory(scratch);
        var environment = BundledFontScreenTests.HiddenSystemFonts(scratch);
        // Settings and logs go to fresh folders, so the user's own preferences cannot alter the
        // picture and the log folder holds this run's log alone.
        environment["MORROWGATE_CONFIG_DIR"] = Path.Combine(scratch, "settings");
        environment["MORROWGATE_STATE_DIR"] = Path.Combine(scratch, "logs");
        string picture = Path.Combine(scratch, "home.png");
        var result = DesktopProcess.RunProgram(release.Program!, display.Display, s_Timeout, environment, "--fixed-step", "--screenshot", picture, "--frames", "40");
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        // The full path matters: the same font found in the checkout would not pass.
        Assert.Contains($"interface font: {Path.Combine(release.Folder!, "fonts", "DejaVuSans.ttf")}", result.Stderr);
        // Enlarged pixel glyphs repeat each row several times, so few rows differ from the one
        // above; smooth outlines change on nearly every row.
        double share = GlyphShapes.RowChangeShare(PngImage.Load(picture), GlyphShapes.HomeTitle);
        Assert.True(share > 0.6, $"the title looks like the pixel font: only {share:P0} of its rows change");
        // The run left its log where the player's logs go, headed by the version.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(scratch, "logs"), "morrowgate-*.log"));
        Assert.Contains($"Morrowgate {GameVersion.Number}", File.ReadLines(log).First());
    }

    [Fact]
    public void A_platform_without_raylibs_native_library_is_refused_with_the_reason()
    {
        RequireBuilt();
        var result = release.Tool("linux-arm64");
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("no native raylib library for it", result.Stdout + result.Stderr);
        // A refusal must leave no archive behind. The out folder exists because RequireBuilt found
        // the linux-x64 archive in it, and the pattern passes over that one.
        Assert.Empty(Directory.GetFiles(Path.Combine(release.Scratch, "out"), "*linux-arm64*"));
    }
}
