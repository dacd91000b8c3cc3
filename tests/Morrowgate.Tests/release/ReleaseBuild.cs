using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Morrowgate.Platform;
using Morrowgate.Tests.Render;

namespace Morrowgate.Tests.Release;

/// <summary>
/// The linux-x64 release, built once for the tests that need it with the same command a developer runs, and
/// unpacked into a folder of the system's temporary directory, outside the checkout, as a player would.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Platform = "linux-x64";

    readonly Lazy<VirtualDisplay> m_Display = new(() => new VirtualDisplay());

    public ReleaseBuild()
    {
        Scratch = Path.Combine(Path.GetTempPath(), $"morrowgate-release-test-{Environment.ProcessId}");
        if (Directory.Exists(Scratch)) Directory.Delete(Scratch, true);
        Directory.CreateDirectory(Scratch);
        var clock = Stopwatch.StartNew();
        Built = Tool(Platform);
        BuildTime = clock.Elapsed;
        Archive = Path.Combine(Scratch, "out", $"morrowgate-{GameVersion.Number}-{Platform}.tar.gz");
        if (Built.ExitCode != 0 || !File.Exists(Archive)) return;

        Players = Path.Combine(Scratch, "players");
        Directory.CreateDirectory(Players);
        using (var file = File.OpenRead(Archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, Players, overwriteFiles: false);
        Folder = Path.Combine(Players, $"Morrowgate-{GameVersion.Number}-{Platform}");
        Program = Path.Combine(Folder, "Morrowgate");
    }

    /// <summary>This run's own folder: the build's work files, the archive, the unpacked game.</summary>
    public string Scratch { get; }

    public DesktopProcess.Result Built { get; }

    public TimeSpan BuildTime { get; }

    public string Archive { get; }

    public string? Players { get; }

    /// <summary>The unpacked game's folder and its executable.</summary>
    public string? Folder { get; }

    public string? Program { get; }

    /// <summary>A display for the window tests of the unpacked game, started only when one asks.</summary>
    public VirtualDisplay Display => m_Display.Value;

    /// <summary>Runs the release command for these platforms into this run's folders.</summary>
    public DesktopProcess.Result Tool(params string[] platforms)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tool = Path.Combine(DesktopExecutable.RepositoryRoot, "tools", "Morrowgate.Release", "bin", here.Parent!.Name, here.Name, "Morrowgate.Release.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { tool, "--out", Path.Combine(Scratch, "out"), "--work", Path.Combine(Scratch, "work") }.Concat(platforms))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(true);
            throw new TimeoutException("the release command did not finish within 10 minutes");
        }
        process.WaitForExit();
        return new DesktopProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (m_Display.IsValueCreated) m_Display.Value.Dispose();
        try { Directory.Delete(Scratch, true); }
        catch (IOException) { }
    }
}
