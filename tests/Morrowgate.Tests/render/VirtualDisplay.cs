using System.Diagnostics;
using Morrowgate.Platform;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The display the window tests draw on: the session's own DISPLAY if there is one, else an Xvfb server started
/// for this test run and stopped with it. Xvfb picks its own free display (-displayfd), so lock files left by
/// servers of other runs never make us run out of numbers.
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
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        // Two servers starting at once may both try the same free number, and the loser's clean-up can take the
        // winner's socket: one starts at a time.
        lock (s_Starting)
            Start(info);
    }

    void Start(ProcessStartInfo info)
    {
        var server = Process.Start(info)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the display number it took once it is ready for clients.
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out int n))
        {
            m_Server = server;
            Display = $":{n}";
            return;
        }
        if (!server.HasExited) server.Kill();
        server.Dispose();
        Problem = "Xvfb did not report a display within 20 s";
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
