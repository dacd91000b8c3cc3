using System.Diagnostics;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The display the render tests draw on: the session's own DISPLAY if there is one, else an Xvfb server
/// started on a free display number for this test run and stopped with it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? m_Server;

    /// <summary>The DISPLAY value to use, or null when there is neither a display nor Xvfb.</summary>
    public string? Display { get; }

    public string? Problem { get; }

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
            Problem = "no DISPLAY and no Xvfb on PATH: the render tests cannot open a window";
            return;
        }
        for (int n = 90; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                m_Server = server;
                Display = $":{n}";
                return;
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        Problem = "Xvfb would not start on any display from :90 to :189";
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
        if (Directory.Exists(DesktopProcess.PreferencesFolder)) Directory.Delete(DesktopProcess.PreferencesFolder, true);
        if (m_Server == null) return;
        if (!m_Server.HasExited) m_Server.Kill();
        m_Server.WaitForExit(5000);
        m_Server.Dispose();
        m_Server = null;
    }
}
