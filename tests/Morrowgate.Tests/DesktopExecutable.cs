using System.Diagnostics;

namespace Morrowgate.Tests;

/// <summary>The built desktop program, as the tests that run it as a process start it.</summary>
public static class DesktopExecutable
{
    /// <summary>The checkout this test assembly was built in (its bin/&lt;configuration&gt;/&lt;framework&gt; is five folders down).</summary>
    public static string RepositoryRoot
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            return here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        }
    }

    /// <summary>The programs' log folder during this test run, never the user's own; the display fixture removes it.</summary>
    public static string LogFolder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"morrowgate-test-logs-{Environment.ProcessId}");

    /// <summary>src/Morrowgate.Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Morrowgate.Desktop.dll, found from this assembly's folder.</summary>
    public static string Path
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            string framework = here.Name;
            string configuration = here.Parent!.Name;
            var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return System.IO.Path.Combine(root, "src", "Morrowgate.Desktop", "bin", configuration, framework, "Morrowgate.Desktop.dll");
        }
    }

    /// <summary>
    /// `dotnet` running the program with these arguments from the temporary folder, its output and errors
    /// redirected; the caller adds what else it needs (standard input, environment).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args) => StartInfo(Path, args);

    /// <summary>
    /// The same for another build of the program: a .dll runs under `dotnet`, anything else (a release build's own
    /// executable) runs as it is.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        // A test run started in the background by a non-interactive shell ignores SIGINT, and a child inherits
        // that: the program would never see the Ctrl+C the leaving tests send. env puts the default back and then
        // becomes the program (same process id), so signals sent to the child's id still reach it.
        bool restoreInterrupt = InterruptIgnored();
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        string first = managed ? "dotnet" : program;
        var info = new ProcessStartInfo(restoreInterrupt ? "env" : first)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetTempPath(),
        };
        info.Environment["MORROWGATE_STATE_DIR"] = LogFolder;
        if (restoreInterrupt)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(first);
        }
        if (managed) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Whether this test process ignores SIGINT (signal 2), as read from the SigIgn mask of /proc/self/status.</summary>
    public static bool InterruptIgnored()
    {
        const string field = "SigIgn:";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return (Convert.ToUInt64(line[field.Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
