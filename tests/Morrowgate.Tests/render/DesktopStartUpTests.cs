using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The program as a player meets it before any match: its version, the one sentence and exit code 3 when the
/// window cannot open here, the log file every window run leaves, and a signal sent while the window opens.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopStartUpTests(VirtualDisplay display, ITestOutputHelper output)
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    static string BuildVersion()
    {
        var props = File.ReadAllText(Path.Combine(DesktopExecutable.RepositoryRoot, "Directory.Build.props"));
        return Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
    }

    [Fact]
    public void The_version_is_the_builds_own_and_heads_the_help()
    {
        string version = BuildVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        var result = DesktopProcess.Run(null, s_Timeout, "--version");
        Assert.Equal(0, result.ExitCode);
        Assert.Matches($@"^Morrowgate {Regex.Escape(version)}( \([0-9a-f]+\))?$", result.Stdout.Trim());

        var help = DesktopProcess.Run(null, s_Timeout, "--help");
        Assert.Equal(result.Stdout.Trim(), help.Stdout.Split('\n')[0].Trim());
        Assert.Contains("--version", help.Stdout);
    }

    /// <summary>A display number no X server of this machine holds: neither its socket nor its lock file exists.</summary>
    static string UnusedDisplay()
    {
        for (int n = 917; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    public static TheoryData<string, string> Failures => new()
    {
        // case, what the sentence must say
        { "no display", "display is needed" },
        { "a display nobody answers", "cannot be opened" },
        { "Wayland without X", "Xwayland" },
        { "OpenGL 2.1 only", "OpenGL 3.3" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_window_that_cannot_open_ends_with_one_sentence_and_exit_code_3(string situation, string says)
    {
        string? displayToUse = null;
        var environment = new Dictionary<string, string>();
        switch (situation)
        {
            case "a display nobody answers":
                displayToUse = UnusedDisplay();
                break;
            case "Wayland without X":
                environment["WAYLAND_DISPLAY"] = "wayland-0";
                break;
            case "OpenGL 2.1 only":
                Prerequisite.Require("display", display.Display != null, display.Problem);
                displayToUse = display.Display;
                // Mesa then offers no context newer than 2.1, as an old driver would.
                environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
                break;
        }
        // A log folder of this run's own: programs of the tests running beside it write theirs too.
        string logs = Path.Combine(Path.GetTempPath(), $"morrowgate-startup-logs-{Environment.ProcessId}-{Guid.NewGuid():N}");
        environment["MORROWGATE_STATE_DIR"] = logs;
        try
        {
            Fails(displayToUse, environment, says, logs);
        }
        finally
        {
            if (Directory.Exists(logs)) Directory.Delete(logs, true);
        }
    }

    void Fails(string? displayToUse, Dictionary<string, string> environment, string says, string logs)
    {
        var result = DesktopProcess.Run(displayToUse, s_Timeout, environment, "--frames", "30");
        output.WriteLine(result.Stderr);

        Assert.Equal(3, result.ExitCode);
        var line = result.Stderr.Trim();
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith("morrowgate: ", line);
        Assert.Contains(says, line);
        // What to do about it, not only what is wrong.
        Assert.Matches("install|start the game|set DISPLAY|update", line);

        // The run's log file has the heading and the same sentence, for a player who started it from an icon.
        var log = Assert.Single(Directory.Exists(logs) ? Directory.GetFiles(logs, "morrowgate-*.log") : []);
        var lines = File.ReadAllLines(log);
        Assert.Contains("Morrowgate " + BuildVersion(), lines[0]);
        Assert.Contains(lines, l => l.Contains("[error] " + line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_sent_as_the_window_opens_ends_the_program_cleanly(string signal)
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var info = DesktopExecutable.StartInfo(["--host", "--port", "0", "--listen", "127.0.0.1"]);
        info.Environment["DISPLAY"] = display.Display;
        info.Environment["MORROWGATE_CONFIG_DIR"] = DesktopProcess.PreferencesFolder;
        using var window = Process.Start(info)!;
        using var opened = new ManualResetEventSlim();
        var log = new System.Text.StringBuilder();
        window.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("window opened", StringComparison.Ordinal)) opened.Set();
        };
        window.OutputDataReceived += (_, _) => { };
        window.BeginErrorReadLine();
        window.BeginOutputReadLine();
        try
        {
            Assert.True(opened.Wait(s_Timeout, TestContext.Current.CancellationToken), "the window never opened\n" + log);
            // At once: the game is still being built, no frame is drawn yet.
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, window.Id.ToString() }, UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(window.WaitForExit(s_Timeout), "the window did not end\n" + log);
            window.WaitForExit();
            lock (log) output.WriteLine(log.ToString());
            Assert.Equal(0, window.ExitCode);
        }
        finally
        {
            if (!window.HasExited) window.Kill(true);
        }
    }
}
