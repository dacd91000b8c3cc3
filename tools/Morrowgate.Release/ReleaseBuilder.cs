/*
 * Turns one platform into a finished archive: Build empties a staging folder, has dotnet publish
 * fill it, renames the program, adds licences and the players' text, and hands the folder to
 * ReleaseArchive. The order matters, because the licence step reads the runtime version from files
 * that the publish leaves in the work folder. Whatever is in the staging folder at the end is
 * shipped, and the folder's name becomes the top folder of the archive. Failures the builder
 * detects itself are thrown as ReleaseException, which the caller reports per platform.
 */
using System.Diagnostics;
using System.Text.Json;
using Morrowgate.Platform;

namespace Morrowgate.Release;

/// <summary>
/// Builds one platform's release: a self-contained, single-file, trimmed publish of the desktop program into a
/// folder of its own with the content, the font, every licence of what it ships and the players' text, then the
/// archive. Intermediate files go to the work folder, never into the checkout's own build folders.
/// </summary>
public sealed class ReleaseBuilder(string repository, string work, string output, bool trim)
{
    public string Repository { get; } = repository;

    /// <summary>
    /// Bytes is the size of the packed archive, and Took covers the whole build, from clearing the
    /// stage to packing.
    /// </summary>
    public sealed record Result(ReleasePlatform Platform, string Archive, long Bytes, TimeSpan Took);

    public Result Build(ReleasePlatform platform)
    {
        var clock = Stopwatch.StartNew();
        string name = $"Morrowgate-{GameVersion.Number}-{platform.Rid}";
        string stage = Path.Combine(work, "stage", name);
        // Files left from an earlier run would be packed too, and a program already renamed there
        // would make the File.Move below fail, as it does not overwrite.
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        Publish(platform, stage);

        File.Move(Path.Combine(stage, platform.BuiltExecutable), Path.Combine(stage, platform.Executable));
        // Debug symbols at the top of the stage are removed before packing, so players do not
        // download them.
        foreach (var symbols in Directory.GetFiles(stage, "*.pdb")) File.Delete(symbols);
        CopyLicences(platform, Path.Combine(stage, "licenses"));
        File.WriteAllText(Path.Combine(stage, "README.txt"), PlayersText(platform));

        Directory.CreateDirectory(output);
        string archive = Path.Combine(output, $"morrowgate-{GameVersion.Number}-{platform.Rid}{platform.ArchiveExtension}");
        // Must hold the name after renaming, relative to the stage: the tar gives the executable
        // bit only to paths in this set, and the zip ignores it.
        var executables = new HashSet<string>(StringComparer.Ordinal) { platform.Executable };
        ReleaseArchive.Write(stage, archive, executables);
        return new Result(platform, archive, new FileInfo(archive).Length, clock.Elapsed);
    }

    void Publish(ReleasePlatform platform, string stage)
    {
        // Arguments go through ArgumentList one by one, so paths with spaces need no quoting.
        // Output is not redirected: dotnet's errors appear on this console, which the failure
        // message below relies on.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     "publish", Path.Combine(Repository, "src", "Morrowgate.Desktop", "Morrowgate.Desktop.csproj"),
                     "-c", "Release", "-r", platform.Rid, "--self-contained",
                     "-p:PublishSingleFile=true", "-p:EnableCompressionInSingleFile=true",
                     $"-p:PublishTrimmed={(trim ? "true" : "false")}", "-p:DebugType=none",
                     "--artifacts-path", Path.Combine(work, "build"), "-o", stage, "-nologo", "-v", "quiet",
                 })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new ReleaseException("cannot start dotnet");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new ReleaseException($"publishing for {platform.Rid} failed (dotnet publish exit code {process.ExitCode}; its errors are above)");
    }

    /// <summary>The game's dependencies' licences from the checkout, and the .NET runtime's from the runtime pack it was built with.</summary>
    void CopyLicences(ReleasePlatform platform, string folder)
    {
        Directory.CreateDirectory(folder);
        // Copies only the files directly in that folder. The runtime's own licences get a dotnet-
        // prefix below, which keeps their names apart from these.
        foreach (var file in Directory.GetFiles(Path.Combine(Repository, "packaging", "licenses")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        string pack = RuntimePack(platform);
        File.Copy(Path.Combine(pack, "LICENSE.TXT"), Path.Combine(folder, "dotnet-LICENSE.txt"));
        File.Copy(Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT"), Path.Combine(folder, "dotnet-THIRD-PARTY-NOTICES.txt"));
    }

    /// <summary>The runtime pack the publish bundled, found from the version its runtime configuration names.</summary>
    string RuntimePack(ReleasePlatform platform)
    {
        // The publish's --artifacts-path puts each platform's output in its own folder here, such
        // as release_linux-x64, so the parent folder's ending tells which configuration belongs to
        // this platform.
        string bin = Path.Combine(work, "build", "bin", "Morrowgate.Desktop");
        string? config = Directory.Exists(bin)
            ? Directory.GetFiles(bin, "Morrowgate.Desktop.runtimeconfig.json", SearchOption.AllDirectories)
                .FirstOrDefault(p => Path.GetFileName(Path.GetDirectoryName(p)!).EndsWith(platform.Rid, StringComparison.Ordinal))
            : null;
        if (config == null) throw new ReleaseException($"no runtime configuration of the {platform.Rid} build under {bin}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(config));
        // A self-contained build lists the frameworks it bundles under includedFrameworks; the
        // first entry's version also names the pack's folder.
        string version = json.RootElement.GetProperty("runtimeOptions").GetProperty("includedFrameworks")[0].GetProperty("version").GetString()!;
        // NuGet's cache can be moved with this variable; unset or empty, it falls back to
        // .nuget/packages in the user's home.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } own
            ? own
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string pack = Path.Combine(packages, $"microsoft.netcore.app.runtime.{platform.Rid}", version);
        // Stops the build here instead of letting an archive go out without the runtime's licence.
        if (!File.Exists(Path.Combine(pack, "LICENSE.TXT")))
            throw new ReleaseException($"the .NET runtime's licence is not in {pack}: a release ships it, so it stops here");
        return pack;
    }

    string PlayersText(ReleasePlatform platform)
    {
        var template = File.ReadAllText(Path.Combine(Repository, "packaging", "README.txt"));
        // The command is padded to 14 characters, the length of Morrowgate.exe, so ./Morrowgate
        // gets two spaces and the text after it lines up the same on all platforms.
        var text = template
            .Replace("{VERSION}", GameVersion.Number, StringComparison.Ordinal)
            .Replace("{PLATFORM}", platform.Name, StringComparison.Ordinal)
            .Replace("{START}", platform.Start, StringComparison.Ordinal)
            .Replace("{COMMAND}", platform.Command.PadRight(14), StringComparison.Ordinal)
            .Replace("{SETTINGS}", platform.SettingsFolder, StringComparison.Ordinal)
            .Replace("{LOGS}", platform.LogFolder, StringComparison.Ordinal);
        // Notepad still likes its line ends.
        return platform.IsWindows ? text.Replace("\n", "\r\n", StringComparison.Ordinal) : text;
    }
}
