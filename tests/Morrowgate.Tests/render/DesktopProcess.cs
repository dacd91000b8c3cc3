using System.Diagnostics;

namespace Morrowgate.Tests.Render;

/// <summary>Runs the built desktop executable (the build output next to this test's own) and collects what it says.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The program's preferences folder during this test run; the display fixture removes it at the end.</summary>
    public static string PreferencesFolder { get; } = Path.Combine(Path.GetTempPath(), $"morrowgate-test-prefs-{Environment.ProcessId}");

    /// <summary>
    /// Starts the program; display = null removes every display variable, else sets DISPLAY to it.
    /// Preferences go to a folder of this test run, never the user's own.
    /// </summary>
    public static Result Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <summary>The same, with extra environment variables for the program.</summary>
    public static Result Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunProgram(DesktopExecutable.Path, display, timeout, environment, args);

    /// <summary>The same for another build of the program (a copy, an unpacked release).</summary>
    public static Result RunProgram(string program, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var preferences = PreferencesFolder;
        var info = DesktopExecutable.StartInfo(program, args);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;
        info.Environment["MORROWGATE_CONFIG_DIR"] = preferences;
        // Last, so a test can set any of the above itself (a Wayland session, a display of its own).
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;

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
