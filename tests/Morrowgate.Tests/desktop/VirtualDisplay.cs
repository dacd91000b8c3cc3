/*
 * Finds an X display for window tests: the one named by DISPLAY if it is set, otherwise an Xvfb
 * server started here on the first number from 91 to 139 that works. The caller passes the name on
 * to the program under test and disposes the object after that program has ended, which stops a
 * server started here.
 */
using System.Diagnostics;

namespace Morrowgate.Tests.Desktop;

/// <summary>The display window tests draw on: the session's own, or an Xvfb started on a free display number.</summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Null when the session's own display is used, which Dispose must leave running.
    /// </summary>
    readonly Process? m_Server;

    VirtualDisplay(string name, Process? server)
    {
        Name = name;
        m_Server = server;
    }

    public string Name { get; }

    public static VirtualDisplay Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, null);

        for (int n = 91; n < 140; n++)
        {
            // A lock file or a socket marks the number as taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // A missing program would be missing for the other numbers too, so the search ends
                // here.
                throw new InvalidOperationException("no DISPLAY and no Xvfb: install xvfb (the CI script does) to run the window tests");
            }
            // Output is drained and dropped, so that a full pipe cannot stall the server.
            server.StandardError.BaseStream.CopyToAsync(Stream.Null);
            server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            // The socket's appearance shows that the server accepts clients. One that exits first,
            // for instance because another process took the number, sends the loop to the next.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!server.HasExited) return new VirtualDisplay($":{n}", server);
        }
        throw new InvalidOperationException("could not start Xvfb on any display from :91 to :139");
    }

    public void Dispose()
    {
        if (m_Server == null) return;
        try
        {
            if (!m_Server.HasExited)
            {
                // A terminated (not killed) server removes its lock file and socket.
                using (var term = Process.Start("kill", ["-TERM", m_Server.Id.ToString()])) term?.WaitForExit(2000);
                // The forced kill is only for a server still running five seconds later.
                if (!m_Server.WaitForExit(5000)) m_Server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        m_Server.Dispose();
    }
}
