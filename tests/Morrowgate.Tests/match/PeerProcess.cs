using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Morrowgate.Tests.Match;

/// <summary>
/// One headless peer: the built desktop executable run with --headless. Its JSON lines are collected as they
/// come; tests wait for the event they expect (never sleep for it) and type commands on its standard input.
/// </summary>
public sealed class PeerProcess : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

    readonly Process m_Process;
    readonly List<JsonElement> m_Events = new();
    readonly StringBuilder m_Errors = new();
    readonly object m_Lock = new();

    public string Name { get; }

    /// <param name="program">Another build of the program to run (an unpacked release); the one built beside the tests by default.</param>
    /// <param name="netns">A network namespace the test made, to run the peer inside (see LanNamespaces).</param>
    public PeerProcess(string name, IEnumerable<string> args, string? program = null, string? netns = null)
    {
        Name = name;
        // The peer ends by itself if this test process dies without disposing it (unless told another parent).
        var all = args.Prepend("--headless").ToList();
        if (!all.Contains("--parent-pid")) all.AddRange(new[] { "--parent-pid", Environment.ProcessId.ToString() });
        var info = DesktopExecutable.StartInfo(program ?? DesktopExecutable.Path, all);
        if (netns != null)
        {
            // Inside a network namespace the test made (see LanNamespaces): the same program, started through ip.
            var inside = new List<string> { "netns", "exec", netns, info.FileName };
            inside.AddRange(info.ArgumentList);
            info.FileName = "ip";
            info.ArgumentList.Clear();
            foreach (var a in inside) info.ArgumentList.Add(a);
        }
        info.RedirectStandardInput = true;
        info.StandardOutputEncoding = Encoding.UTF8;
        m_Process = new Process { StartInfo = info };
        m_Process.OutputDataReceived += (_, e) => OnLine(e.Data);
        m_Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (m_Lock) m_Errors.AppendLine(e.Data);
        };
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    void OnLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        JsonElement element;
        try
        {
            using var document = JsonDocument.Parse(line);
            element = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            lock (m_Lock) m_Errors.AppendLine("not JSON on stdout: " + line);
            return;
        }
        lock (m_Lock)
        {
            m_Events.Add(element);
            Monitor.PulseAll(m_Lock);
        }
    }

    public bool HasExited => m_Process.HasExited;

    public int Id => m_Process.Id;

    /// <summary>Where the other peers of the match stood, added to every failure message of this one.</summary>
    public Func<string>? Context { get; set; }

    // Where the match stood (or this peer alone), then what this peer said last.
    string Where() => (Context?.Invoke() ?? Whereabouts()) + "\n" + Transcript();

    /// <summary>The last state summary this peer reported, in one line: phase, wave, zombies, heroes and where they stand.</summary>
    public string Whereabouts()
    {
        // A fresh summary if the peer still answers, else the last one it gave.
        if (!HasExited)
        {
            int mark = Mark();
            try
            {
                Send("state");
                TryWaitFor("state", null, mark, TimeSpan.FromSeconds(3), out _);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
        JsonElement? last = null;
        lock (m_Lock)
            for (int i = m_Events.Count - 1; i >= 0 && last == null; i--)
                if (m_Events[i].GetProperty("event").GetString() == "state") last = m_Events[i];
        if (last is not { } state) return $"{Name}: no state reported ({(HasExited ? "exited" : "running")})";
        var text = new StringBuilder($"{Name}: status '{state.GetProperty("status").GetString()}'");
        if (state.GetProperty("director") is { ValueKind: JsonValueKind.Object } director)
            text.Append($", room {director.GetProperty("wave")} phase {director.GetProperty("phase")} zombies left {director.GetProperty("zombiesLeft")}");
        text.Append($", {state.GetProperty("zombies")} zombies here; heroes:");
        foreach (var hero in state.GetProperty("heroes").EnumerateArray())
            text.Append($" [{hero.GetProperty("owner")}] at ({hero.GetProperty("x").GetDouble():F1}, {hero.GetProperty("z").GetDouble():F1}){(hero.GetProperty("dead").GetBoolean() ? " down" : "")}");
        return text.ToString();
    }

    /// <summary>Ends the peer at once, without a word to anyone, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited) m_Process.Kill(true);
        m_Process.WaitForExit(5000);
    }

    /// <summary>The exit code once the peer has ended.</summary>
    public int ExitCode => m_Process.ExitCode;

    /// <summary>What the peer wrote to standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (m_Lock) return m_Errors.ToString();
        }
    }

    /// <summary>Closes the peer's standard input, as a service started with /dev/null would have it.</summary>
    public void CloseInput() => m_Process.StandardInput.Close();

    /// <summary>Sends the peer a signal by name ("TERM", "INT").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, m_Process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>How many events have come so far; pass it to <see cref="WaitFor"/> to look only at later ones.</summary>
    public int Mark()
    {
        lock (m_Lock) return m_Events.Count;
    }

    public List<JsonElement> Events(string name, int from = 0)
    {
        var found = new List<JsonElement>();
        lock (m_Lock)
            for (int i = from; i < m_Events.Count; i++)
                if (m_Events[i].GetProperty("event").GetString() == name) found.Add(m_Events[i]);
        return found;
    }

    /// <summary>The first event of that name (from the mark on) that matches, waiting for it if need be.</summary>
    public JsonElement WaitFor(string name, Func<JsonElement, bool>? match = null, int from = 0, TimeSpan? timeout = null)
    {
        if (TryWaitFor(name, match, from, timeout ?? DefaultWait, out var found)) return found;
        throw new TimeoutException(Wait.Failure($"{Name}: no '{name}' event matched", timeout ?? DefaultWait, Where));
    }

    bool TryWaitFor(string name, Func<JsonElement, bool>? match, int from, TimeSpan timeout, out JsonElement found)
    {
        int next = from;
        JsonElement hit = default;
        bool Arrived()
        {
            for (; next < m_Events.Count; next++)
            {
                var e = m_Events[next];
                if (e.GetProperty("event").GetString() == name && (match == null || match(e)))
                {
                    hit = e;
                    return true;
                }
            }
            return false;
        }
        bool ok = Wait.Signalled(m_Lock, Arrived, timeout, () => m_Process.HasExited);
        found = hit;
        return ok;
    }

    public JsonElement WaitForStatus(string text, int from = 0) =>
        WaitFor("status", e => e.GetProperty("text").GetString() == text, from);

    /// <summary>Asks for the state summary until one satisfies the condition.</summary>
    public JsonElement WaitForState(Func<JsonElement, bool> condition, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultWait;
        JsonElement last = default;
        if (Wait.Until(() => condition(last = State()), wait)) return last;
        throw new TimeoutException(Wait.Failure($"{Name}: the state never met the condition; last: {last}", wait, Where));
    }

    public JsonElement State()
    {
        int mark = Mark();
        Send("state");
        return WaitFor("state", null, mark);
    }

    public void Send(string command)
    {
        m_Process.StandardInput.WriteLine(command);
        m_Process.StandardInput.Flush();
    }

    public bool WaitForExit(TimeSpan timeout) => m_Process.WaitForExit(timeout);

    public string Transcript()
    {
        lock (m_Lock)
        {
            var text = new StringBuilder();
            text.AppendLine($"--- {Name} stdout ({m_Events.Count} events, last 30):");
            for (int i = Math.Max(0, m_Events.Count - 30); i < m_Events.Count; i++) text.AppendLine(m_Events[i].ToString());
            text.AppendLine($"--- {Name} stderr:");
            text.Append(m_Errors);
            return text.ToString();
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                try { Send("quit"); } catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
                if (!m_Process.WaitForExit(2000)) m_Process.Kill(true);
            }
            m_Process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        m_Process.Dispose();
    }
}
