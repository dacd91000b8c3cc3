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
    /// <summary>
    /// A line ending in "hud: button play 'Play' at 640,360" gives the name play and the point 640,
    /// 360. Names have no spaces, and coordinates may be negative.
    /// </summary>
    static readonly Regex s_At = new(@"hud: (?:button|field) (\S+) '.*' at (-?\d+),(-?\d+)$");

    static int s_Opened;

    readonly Process m_Process;
    /// <summary>
    /// Guarded by m_Lock. Lines are only ever appended, so an index returned by Mark stays valid.
    /// </summary>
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
        // A folder of this window's own: two windows of one name in tests side by side must not share a file.
        m_Preferences = Path.Combine(Path.GetTempPath(), $"morrowgate-window-{name}-{Environment.ProcessId}-{Interlocked.Increment(ref s_Opened)}");
        // Each frame that took a click or key says so: the clicks and keys below wait for that frame.
        var info = DesktopExecutable.StartInfo(args.Append("--trace-input"));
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
        // Null marks the end of a stream, not a line.
        if (line == null) return;
        lock (m_Lock)
        {
            m_Lines.Add(line);
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>
    /// Taken before an action and passed on as the start of a wait, it keeps older lines with the
    /// same text from matching.
    /// </summary>
    public int Mark()
    {
        lock (m_Lock) return m_Lines.Count;
    }

    /// <summary>The first log line from the mark on that contains the text, waiting for it if need be.</summary>
    public string WaitFor(string text, int from = 0, double seconds = 60)
    {
        int next = from;
        string? found = null;
        bool Arrived()
        {
            for (; next < m_Lines.Count; next++)
                if (m_Lines[next].Contains(text, StringComparison.Ordinal))
                {
                    found = m_Lines[next];
                    return true;
                }
            return false;
        }
        if (Wait.Signalled(m_Lock, Arrived, TimeSpan.FromSeconds(seconds), () => m_Process.HasExited)) return found!;
        throw new TimeoutException(Wait.Failure($"{Name}: no line with '{text}'{(m_Process.HasExited ? " (the program ended)" : "")}",
            TimeSpan.FromSeconds(seconds), () => Whereabouts() + "\n" + Transcript()));
    }

    /// <summary>Where the window stood by its log: the last screen, room and phase, focus and session text it told.</summary>
    public string Whereabouts()
    {
        string Last(string prefix)
        {
            for (int i = m_Lines.Count - 1; i >= 0; i--)
            {
                int at = m_Lines[i].IndexOf(prefix, StringComparison.Ordinal);
                if (at >= 0) return m_Lines[i][(at + prefix.Length)..];
            }
            return "none";
        }
        lock (m_Lock)
            return $"where {Name} stood: screen {Last("hud: screen ")}; room {Last("hud: room ")}; focus {Last("hud: focus ")}; " +
                   $"session '{Last("session: ")}'; last input {Last("input: ")}";
    }

    /// <summary>Where the interface last said that button or field is, once the screen settled (from the mark on).</summary>
    public (int X, int Y) WaitForControl(string name, int from = 0)
    {
        // The space before and the quote after keep play from matching inside replay; the captured
        // name is compared again below.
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
        string found = "";
        if (!Wait.Until(() => (found = Xdotool("search", "--pid", m_Process.Id.ToString(CultureInfo.InvariantCulture)).Trim()).Length > 0,
                TimeSpan.FromSeconds(30), pause: TimeSpan.FromMilliseconds(200)))
            throw new TimeoutException(Wait.Failure($"{Name}: its window never appeared", TimeSpan.FromSeconds(30), Transcript));
        return m_Window = found.Split('\n')[^1].Trim();
    }

    /// <summary>
    /// Raises the window, gives it the keyboard, and presses the left button at that window point: held until a
    /// frame took the press, let go until a frame took the release.
    /// </summary>
    public void Click((int X, int Y) at)
    {
        Front();
        Xdotool("mousemove", "--window", Window(), at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        int mark = Mark();
        Xdotool("mousedown", "1");
        WaitFor(" left down at ", mark, InputSeconds);
        mark = Mark();
        Xdotool("mouseup", "1");
        WaitFor(" left up at ", mark, InputSeconds);
    }

    /// <summary>
    /// Presses and lets go of the left button at that window point in one go, far quicker than a frame: the window
    /// must still see the click (the wait is for the frame that took the release).
    /// </summary>
    public void Tap((int X, int Y) at)
    {
        Front();
        Xdotool("mousemove", "--window", Window(), at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        int mark = Mark();
        Xdotool("mousedown", "1", "mouseup", "1");
        WaitFor(" left up at ", mark, InputSeconds);
    }

    /// <summary>
    /// Presses and lets go of a key (xdotool's names: Tab, Return, Escape, shift+Tab…) as quickly as xdotool can,
    /// then waits for the frame that took it.
    /// </summary>
    public void Key(string name)
    {
        Front();
        int mark = Mark();
        Xdotool("key", "--delay", "0", name);
        WaitFor($" key {GameKey(name)};", mark, InputSeconds);
    }

    /// <summary>Types the text, then waits for the frames that took every character of it.</summary>
    public void Type(string text)
    {
        Front();
        int mark = Mark();
        Xdotool("type", "--delay", "120", text);
        if (!Wait.Signalled(m_Lock, () => TypedSince(mark) >= text.Length, TimeSpan.FromSeconds(InputSeconds), () => m_Process.HasExited))
            throw new TimeoutException(Wait.Failure($"{Name}: {TypedSince(mark)} of the {text.Length} characters typed were taken",
                TimeSpan.FromSeconds(InputSeconds), () => Whereabouts() + "\n" + Transcript()));
    }

    /// <summary>Seconds a frame has to take a click or key: the window draws many frames a second, even loaded.</summary>
    const double InputSeconds = 20;

    static readonly Regex s_Typed = new(@"^.*input: frame \d+ took.* (\d+) typed;");

    int TypedSince(int mark)
    {
        lock (m_Lock)
        {
            int typed = 0;
            for (int i = mark; i < m_Lines.Count; i++)
                if (s_Typed.Match(m_Lines[i]) is { Success: true } m) typed += int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return typed;
        }
    }

    /// <summary>The game's name for a key xdotool names (the last of a chord such as shift+Tab).</summary>
    static string GameKey(string xdotool)
    {
        string key = xdotool[(xdotool.LastIndexOf('+') + 1)..];
        return key switch
        {
            "Return" or "KP_Enter" => "Enter",
            "BackSpace" => "Backspace",
            "space" => "Space",
            "Shift_L" or "Shift_R" => "Shift",
            "Control_L" or "Control_R" => "Control",
            "Alt_L" or "Alt_R" => "Alt",
            { Length: 1 } when char.IsDigit(key[0]) => "Digit" + key,
            { Length: 1 } => key.ToUpperInvariant(),
            _ => key,
        };
    }

    void Front()
    {
        var window = Window();
        Xdotool("windowraise", window);
        // With --sync the command returns only once the window has the focus, so the input that
        // follows does not go elsewhere.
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
        // The exit code is not looked at: a search that finds nothing gives empty text, which
        // Window takes as a reason to try again.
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
                // The process should be gone before its preferences folder is deleted below.
                m_Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
        if (Directory.Exists(m_Preferences)) Directory.Delete(m_Preferences, true);
    }

    public static bool XdotoolPresent()
    {
        // Looks only for a file of that name in each PATH folder, skipping empty entries; it does
        // not run it.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }
}
