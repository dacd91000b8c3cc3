/*
 * Plays through the real window using named controls for clicks and the program's log lines as the
 * sign that each step has happened. The log also gives the process id of each companion, which the
 * test uses to check that both live through the room and end once the window is closed. The
 * finally block prints the transcript and kills companions still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>A player alone, driven from the home screen as a player would: two bot companions, the launch, room 1.</summary>
[Collection(DesktopCollection.Name)]
public sealed class CompanionWindowTests
{
    /// <summary>
    /// Group 1 is the companion's number, one digit; group 2 is its process id.
    /// </summary>
    static readonly Regex s_Started = new(@"companions: Compagnon (\d) started \(process (\d+)");

    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public CompanionWindowTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException for an id that is not running, so an ended companion
    /// counts as false either way.
    /// </summary>
    static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public void A_host_adds_two_companions_launches_and_three_heroes_play_room_one_and_closing_the_window_ends_the_companions()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        Prerequisite.Require("xdotool", GameWindow.XdotoolPresent(), "xdotool is not installed (.ci/run installs it)");
        var port = TestPorts.Free().ToString();
        using var host = new GameWindow("host", m_Display.Display!, "--listen", "127.0.0.1", "--port", port, "--time-scale", "3");
        var companions = new List<int>();
        try
        {
            host.Click(host.WaitForControl("Play"));
            host.Click(host.WaitForControl("Host"));
            host.WaitFor("session: Partie hébergée");
            host.WaitFor("hud: waiting room, heroes 1");
            var add = host.WaitForControl("AddCompanion");
            for (int i = 1; i <= 2; i++)
            {
                // Taken before the click, so the wait cannot miss a line logged straight after it.
                int mark = host.Mark();
                host.Click(add);
                var match = s_Started.Match(host.WaitFor($"companions: Compagnon {i} started", mark));
                companions.Add(int.Parse(match.Groups[2].Value));
            }
            // The host's own hero and the two companions.
            host.WaitFor("hud: waiting room, heroes 3", 0, 60);
            host.WaitFor("hud: waiting room, companions 2");

            int launched = host.Mark();
            host.Click(host.WaitForControl("Launch"));
            host.WaitFor("hud: room 1, phase Wave", launched);
            // The companions fight room 1 through; the host's own hero stands where the player left it.
            host.WaitFor("hud: room 1, phase BoonChoice", launched, 240);
            Assert.All(companions, pid => Assert.True(Running(pid), $"companion {pid} ended during the room"));

            host.Close();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(20)), "the window did not close");
            // Polled, because the companions may take a moment to end after the window's process
            // has gone.
            Assert.True(Wait.Until(() => !companions.Any(Running), TimeSpan.FromSeconds(10)), "a companion outlived the window\n" + host.Transcript());
            Assert.Contains("companions: companion 1 ended", host.Transcript());
        }
        finally
        {
            m_Output.WriteLine(host.Transcript());
            // Reached with companions alive when a step above failed. One may end between the
            // filter and the lookup, hence the catch.
            foreach (var pid in companions.Where(Running))
                try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
        }
    }
}
