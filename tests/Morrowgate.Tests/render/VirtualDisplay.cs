using System.Diagnostics;
using Morrowgate.Platform;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The display the window tests draw on: the session's own DISPLAY if there is one, else an Xvfb server started
/// for this test run and stopped with it, on the first number from 50 that no lock file or socket claims. Asked to
/// find a number by itself (-displayfd alone), a starting Xvfb tries the numbers from 0 and unlinks the socket of a
/// live server before finding its lock taken, so that server's new clients could no longer connect.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? m_Server;

    /// <summary>The DISPLAY value to use, or null when there is neither a display nor Xvfb.</summary>
    [ProcessWide("one lock for every display a test run starts")]
    static readonly object s_Starting = new();

    public string? Display { get; private set; }

    public string? Problem { get; private set; }

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Problem = "no DISPLAY and no Xvfb on PATH: the window tests cannot open a window (install xvfb; .ci/run does)";
            return;
        }
        // Two servers starting at once could pick the same number: one starts at a time.
        lock (s_Starting)
        {
            for (int n = FirstNumber; n < FirstNumber + 100 && Display == null; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                // A server that ended at once lost the number to another: the next one is tried. One that hung is not.
                if (!Start(xvfb, n)) break;
            }
        }
        if (Display == null) Problem ??= "Xvfb found no free display number from " + FirstNumber;
    }

    const int FirstNumber = 50;

    // False when the server neither came up nor ended within the time.
    bool Start(string xvfb, int number)
    {
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // -noreset: a server resets when its last client leaves and refuses connections meanwhile, so a window's
        // start-up check, closing the only connection, would turn away a window opening beside it.
        foreach (var a in new[] { ":" + number, "-displayfd", "1", "-noreset", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the display number once it is ready for clients.
        var ready = server.StandardOutput.ReadLineAsync();
        if (ready.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(ready.Result, out int n))
        {
            m_Server = server;
            Display = $":{n}";
            Problem = null;
            return true;
        }
        bool ended = server.WaitForExit(1000);
        if (!ended) server.Kill();
        server.Dispose();
        Problem = $"Xvfb did not start on display :{number} within 20 s";
        return ended;
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
                if (!m_Server.WaitForExit(5000)) m_Server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        m_Server.Dispose();
        m_Server = null;
    }
}
