using System.Diagnostics;

namespace Morrowgate.Tests.Render;

/// <summary>Runs the built desktop executable (the build output next to this test's own) and collects what it says.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The program's preferences folder during this test run; the display fixture removes it at the end.</summary>
    public static string PreferencesFolder { get; } = Path.Combine(Path.GetTempPath(), $"morrowgate-test-prefs-{Environment.ProcessId}");

    /// <summary>src/Morrowgate.Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Morrowgate.Desktop.dll, found from this assembly's folder.</summary>
    public static string ExecutablePath
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name;
            string configuration = here.Parent!.Name;
            var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Morrowgate.Desktop", "bin", configuration, framework, "Morrowgate.Desktop.dll");
        }
    }

    /// <summary>
    /// Starts the program; display = null removes every display variable, else sets DISPLAY to it.
    /// Preferences go to a folder of this test run, never the user's own.
    /// </summary>
    public static Result Run(string? display, TimeSpan timeout, params string[] args)
    {
        var preferences = PreferencesFolder;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;
        info.Environment["MORROWGATE_CONFIG_DIR"] = preferences;

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            throw new TimeoutException($"the desktop program did not finish within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
