using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Morrowgate.Tests.Render;

/// <summary>
/// One real game window on the test display, driven by synthetic input through xdotool (press, type) and read
/// through its log: the interface tells each screen, room and phase, and where each button of a settled screen is.
/// </summary>
public sealed class GameWindow : IDisposable
{
    static readonly Regex s_At = new(@"hud: (?:button|field) (\S+) '.*' at (-?\d+),(-?\d+)$");

    readonly Process m_Process;
    readonly List<string> m_Lines = new();
    readonly object m_Lock = new();
    readonly string m_Display;
    readonly string m_Preferences;
    string? m_Window;

    public string Name { get; }

    public GameWindow(string name, string display, params string[] args)
    {
        Name = name;
        m_Display = display;
        m_Preferences = Path.Combine(Path.GetTempPath(), $"morrowgate-window-{name}-{Environment.ProcessId}");
        var info = DesktopExecutable.StartInfo(args);
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["DISPLAY"] = display;
        info.Environment["MORROWGATE_CONFIG_DIR"] = m_Preferences;
        m_Process = new Process { StartInfo = info };
        m_Process.ErrorDataReceived += (_, e) => Add(e.Data);
        m_Process.OutputDataReceived += (_, e) => Add(e.Data);
        m_Process.Start();
        m_Process.BeginErrorReadLine();
        m_Process.BeginOutputReadLine();
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (m_Lock)
        {
            m_Lines.Add(line);
            Monitor.PulseAll(m_Lock);
        }
    }

    public int Mark()
    {
        lock (m_Lock) return m_Lines.Count;
    }

    /// <summary>The first log line from the mark on that contains the text, waiting for it if need be.</summary>
    public string WaitFor(string text, int from = 0, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (m_Lock)
        {
            int next = from;
            while (true)
            {
                for (; next < m_Lines.Count; next++)
                    if (m_Lines[next].Contains(text, StringComparison.Ordinal)) return m_Lines[next];
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || m_Process.HasExited) break;
                Monitor.Wait(m_Lock, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
        throw new TimeoutException($"{Name}: no line with '{text}' within {seconds} s\n{Transcript()}");
    }

    /// <summary>Where the interface last said that button or field is, once the screen settled (from the mark on).</summary>
    public (int X, int Y) WaitForControl(string name, int from = 0)
    {
        var line = WaitFor($" {name} '", from);
        var match = s_At.Match(line);
        if (!match.Success || match.Groups[1].Value != name) throw new InvalidOperationException($"{Name}: cannot read '{line}'");
        return (int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    public string Transcript()
    {
        lock (m_Lock) return $"--- {Name} ---\n" + string.Join("\n", m_Lines.TakeLast(80));
    }

    string Window()
    {
        if (m_Window != null) return m_Window;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var found = Xdotool("search", "--pid", m_Process.Id.ToString(CultureInfo.InvariantCulture)).Trim();
            if (found.Length > 0) return m_Window = found.Split('\n')[^1].Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException($"{Name}: its window never appeared\n{Transcript()}");
    }

    /// <summary>Raises the window, gives it the keyboard, and presses the left button at that window point.</summary>
    public void Click((int X, int Y) at)
    {
        Front();
        Xdotool("mousemove", "--window", Window(), at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // Held over a few frames: the game samples the button once a frame.
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>
    /// Presses and lets go of the left button at that window point in one go, far quicker than a frame: the window
    /// must still see the click.
    /// </summary>
    public void Tap((int X, int Y) at)
    {
        Front();
        Xdotool("mousemove", "--window", Window(), at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("mousedown", "1", "mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>Presses and lets go of a key (xdotool's names: Tab, Return, Escape, shift+Tab…) as quickly as xdotool can.</summary>
    public void Key(string name)
    {
        Front();
        Xdotool("key", "--delay", "0", name);
        Thread.Sleep(120);
    }

    public void Type(string text)
    {
        Front();
        Xdotool("type", "--delay", "120", text);
        Thread.Sleep(150);
    }

    void Front()
    {
        var window = Window();
        Xdotool("windowraise", window);
        Xdotool("windowfocus", "--sync", window);
    }

    string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = m_Display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit(10000);
        return output;
    }

    /// <summary>Asks the window to close as its title bar's close button would (a WM_DELETE_WINDOW message), without killing it.</summary>
    public void Close() => X11Close.Send(m_Display, ulong.Parse(Window(), CultureInfo.InvariantCulture));

    /// <summary>Waits for the program to end by itself; false if it is still running after that long.</summary>
    public bool WaitForExit(TimeSpan timeout) => m_Process.WaitForExit(timeout);

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(true);
                m_Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
        if (Directory.Exists(m_Preferences)) Directory.Delete(m_Preferences, true);
    }

    public static bool XdotoolPresent()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }
}
