/*
 * Starts a child process under dotnet and talks to it through its standard streams: commands go in
 * as lines, and each non-blank output line is parsed as one JSON event. Output handlers append to
 * the event list on background threads while callers read it, so both sides take m_Lock. The list
 * only grows, which keeps an index from Mark valid as the starting point of a later Events or
 * WaitFor. Dispose ends the child.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Morrowgate.Bench;

/// <summary>A headless peer process for the match benchmark: collects its JSON lines, takes commands.</summary>
public sealed class BenchPeer : IDisposable
{
    readonly Process m_Process;
    readonly List<JsonElement> m_Events = new();
    readonly object m_Lock = new();
    readonly StringBuilder m_Errors = new();

    public BenchPeer(string executable, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // The program's path has to be the first argument, since dotnet passes what follows it on
        // to the program.
        info.ArgumentList.Add(executable);
        // Under dotnet-trace this process was handed a diagnostic port; a client given it too would wait for a tracer.
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        info.ArgumentList.Add("--headless");
        foreach (var a in args) info.ArgumentList.Add(a);
        m_Process = new Process { StartInfo = info };
        m_Process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            using var document = JsonDocument.Parse(e.Data);
            lock (m_Lock)
            {
                // The clone outlives the document, which is disposed when the handler returns.
                m_Events.Add(document.RootElement.Clone());
                Monitor.PulseAll(m_Lock);
            }
        };
        // Reading stderr continuously keeps the child from blocking on a full pipe, and the text
        // goes into WaitFor's timeout message.
        m_Process.ErrorDataReceived += (_, e) =>
        {
            lock (m_Lock) m_Errors.AppendLine(e.Data);
        };
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    public int Mark()
    {
        lock (m_Lock) return m_Events.Count;
    }

    public List<JsonElement> Events(string name, int from = 0)
    {
        lock (m_Lock) return m_Events.Skip(from).Where(e => e.GetProperty("event").GetString() == name).ToList();
    }

    /// <summary>
    /// Returns the first matching event at or after the given index, including one that has already
    /// arrived. The match callback runs under the lock, so it should be quick.
    /// </summary>
    public JsonElement WaitFor(string name, Func<JsonElement, bool> match, int from = 0, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (m_Lock)
        {
            // The position survives each wait, so an event is tested only once.
            int next = from;
            while (DateTime.UtcNow < deadline)
            {
                for (; next < m_Events.Count; next++)
                    if (m_Events[next].GetProperty("event").GetString() == name && match(m_Events[next])) return m_Events[next];
                // Waiting releases the lock so the output handler can add events; the 100 ms limit
                // lets the deadline be checked even when the child is silent.
                Monitor.Wait(m_Lock, 100);
            }
        }
        throw new TimeoutException($"no '{name}' event within {seconds} s; {m_Events.Count} events; stderr:\n{m_Errors}");
    }

    public JsonElement State()
    {
        // The mark is taken before sending, so an earlier state event cannot be mistaken for the
        // reply.
        int mark = Mark();
        Send("state");
        return WaitFor("state", _ => true, mark);
    }

    public void Send(string command)
    {
        m_Process.StandardInput.WriteLine(command);
        m_Process.StandardInput.Flush();
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                Send("quit");
                // The child gets three seconds to quit by itself, then it is killed along with its
                // own children.
                if (!m_Process.WaitForExit(3000)) m_Process.Kill(true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        m_Process.Dispose();
    }
}
