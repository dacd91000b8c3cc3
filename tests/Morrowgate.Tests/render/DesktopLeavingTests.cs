/*
 * Starts the built desktop program on the shared virtual display and judges it from outside, by
 * exit code, stderr and what a joined client reports. The font test leaves a whole two-frame run
 * to DesktopProcess.Run. The signal test needs the process alive, so it starts it directly, reads
 * the port from stderr, joins a client through MatchRun, and only then signals the window and
 * checks both ends.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Morrowgate.Tests.Match;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>The windowed program: its glyphs are ready for the first frame, and a signal leaves the match cleanly.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopLeavingTests(VirtualDisplay display)
{
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_interface_font_is_loaded_before_the_first_frame_lays_out_its_texts()
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var result = DesktopProcess.Run(display.Display, s_Timeout, "--frames", "2");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("glyphs ready before the first frame", result.Stderr);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_window_hosting_a_match_ended_by_a_signal_leaves_it_and_its_client_hears_the_goodbye(string signal)
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        // Port 0 lets the host take any free port, so the real number is known only from its log.
        var info = DesktopExecutable.StartInfo(new[] { "--host", "--port", "0", "--listen", "127.0.0.1" });
        info.Environment["DISPLAY"] = display.Display;
        info.Environment["MORROWGATE_CONFIG_DIR"] = DesktopProcess.PreferencesFolder;
        using var window = Process.Start(info)!;
        using var hosted = new ManualResetEventSlim();
        ushort port = 0;
        var log = new System.Text.StringBuilder();
        // Runs on another thread: port is stored before Set, so the test reads it only after Wait
        // returns. "hosting on port 41234" gives 41234.
        window.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            var match = Regex.Match(e.Data, @"hosting on port (\d+)");
            if (!match.Success) return;
            port = ushort.Parse(match.Groups[1].Value);
            hosted.Set();
        };
        // Discards stdout but keeps it drained, since a full pipe would block the program.
        window.OutputDataReceived += (_, _) => { };
        window.BeginErrorReadLine();
        window.BeginOutputReadLine();
        try
        {
            Assert.True(hosted.Wait(s_Timeout, TestContext.Current.CancellationToken), "the window never hosted\n" + log);
            using var run = new MatchRun();
            run.UseHostPort(port);
            var client = run.Joined("c1");
            client.WaitForState(s => MatchRun.HeroCount(s) == 2);

            // Process.Kill would end the program outright, with no chance to say goodbye; the kill
            // command sends the named signal.
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, window.Id.ToString() }, UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(window.WaitForExit(s_Timeout), "the window did not end\n" + log);
            Assert.Equal(0, window.ExitCode);

            client.WaitForStatus("Déconnecté de l'hôte");
            var state = client.State();
            Assert.True(state.GetProperty("linkEnded").GetString() == "closed", $"link ended {state.GetProperty("linkEnded")}\n{log}");
        }
        finally
        {
            // Still running only if a step above failed; true ends its child processes too.
            if (!window.HasExited) window.Kill(true);
        }
    }
}
