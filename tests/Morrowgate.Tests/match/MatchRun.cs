using System.Text.Json;
using Morrowgate.Platform.Net;

namespace Morrowgate.Tests.Match;

/// <summary>
/// The peers of one match test on 127.0.0.1: the host binds whatever port the system gives it (port 0) and
/// reports it in its "started" event, so no other process can take the port between a probe and the bind;
/// clients join that port. Every peer ends when the test ends, whatever happened.
/// </summary>
public sealed class MatchRun : IDisposable
{
    readonly List<PeerProcess> m_Peers = new();

    /// <summary>The program every peer of this run starts: the build beside the tests unless a test gives another.</summary>
    public string Program { get; init; } = DesktopExecutable.Path;

    /// <summary>The port the host reported; 0 until <see cref="Host"/> has returned.</summary>
    public ushort Port { get; private set; }

    public PeerProcess Start(string name, params string[] args)
    {
        var all = new List<string>(args) { "--listen", "127.0.0.1" };
        if (!all.Contains("--port"))
        {
            if (!all.Contains("--host") && Port == 0) throw new InvalidOperationException($"{name}: start the host first, its port is not known yet");
            all.AddRange(new[] { "--port", all.Contains("--host") ? "0" : Port.ToString() });
        }
        var peer = new PeerProcess(name, all, Program) { Context = Whereabouts };
        m_Peers.Add(peer);
        return peer;
    }

    /// <summary>A host on a port of the system's choosing, waited for until it hosts.</summary>
    public PeerProcess Host(params string[] args)
    {
        var host = Start("host", new[] { "--host" }.Concat(args).ToArray());
        var started = host.WaitFor("started");
        host.WaitForStatus("Partie hébergée");
        Port = (ushort)started.GetProperty("port").GetInt32();
        if (Port == 0) throw new InvalidOperationException("the host reported no port\n" + host.Transcript());
        return host;
    }

    /// <summary>Clients of this run join a host started some other way (a window), on the port it reported.</summary>
    public void UseHostPort(ushort port) => Port = port;

    public PeerProcess Join(string name, string address = "127.0.0.1", params string[] args) =>
        Start(name, new[] { "--join", address }.Concat(args).ToArray());

    /// <summary>A client, waited for until its connection is confirmed.</summary>
    public PeerProcess Joined(string name, params string[] args)
    {
        var client = Join(name, "127.0.0.1", args);
        client.WaitForStatus("Connecté");
        return client;
    }

    /// <summary>
    /// A host and that many clients, all bots at that time scale, joined before the held run starts; each client
    /// plays another hero, so every attack of the content is fired. Returns every peer, the host first.
    /// </summary>
    public PeerProcess[] StartBots(int clients, string timeScale, params string[] extra) =>
        StartBots(Enumerable.Range(1, clients).ToArray(), timeScale, extra);

    /// <summary>The same with the heroes the clients play, in order (the host plays hero 0).</summary>
    public PeerProcess[] StartBots(int[] clientHeroes, string timeScale, params string[] extra)
    {
        var args = new[] { "--bot", "--time-scale", timeScale }.Concat(extra).ToArray();
        var host = Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var joined = clientHeroes
            .Select((hero, i) => Joined("c" + (i + 1), args.Concat(new[] { "--hero", hero.ToString() }).ToArray())).ToArray();
        var peers = joined.Prepend(host).ToArray();
        foreach (var peer in peers) peer.WaitForState(s => HeroCount(s) == clientHeroes.Length + 1);
        host.Send("run");
        return peers;
    }

    /// <summary>A "var" event of that variable taking that value.</summary>
    public static Func<JsonElement, bool> Var(string name, int value) =>
        e => e.GetProperty("name").GetString() == name && e.GetProperty("value").GetDouble() == value;

    /// <summary>The values a peer reported for that variable, in order, from that event on.</summary>
    public static List<int> Values(PeerProcess peer, string name, int from = 0) =>
        peer.Events("var", from).Where(e => e.GetProperty("name").GetString() == name)
            .Select(e => (int)e.GetProperty("value").GetDouble()).ToList();

    /// <summary>The run's phase turning to defeat or victory.</summary>
    public static bool EndOfRun(JsonElement e) =>
        e.GetProperty("name").GetString() == "Phase" && e.GetProperty("value").GetDouble() is 2 or 4;

    public static int HeroCount(JsonElement state) => state.GetProperty("heroes").GetArrayLength();

    public static JsonElement? HeroOf(JsonElement state, int owner)
    {
        foreach (var hero in state.GetProperty("heroes").EnumerateArray())
            if (hero.GetProperty("owner").GetInt32() == owner) return hero;
        return null;
    }

    public static JsonElement? LinkOf(JsonElement state, int client)
    {
        foreach (var link in state.GetProperty("links").EnumerateArray())
            if (link.GetProperty("client").GetInt32() == client) return link;
        return null;
    }

    /// <summary>Where every peer stood at its last state summary, one line each (for failure messages).</summary>
    public string Whereabouts()
    {
        lock (m_Peers) return "where each peer stood:\n" + string.Join("\n", m_Peers.Select(p => "  " + p.Whereabouts()));
    }

    public string Transcripts() => string.Join("\n", m_Peers.Select(p => p.Transcript()));

    /// <summary>
    /// Looks (after <paramref name="step"/>, when given) until the condition holds, else a failure naming what was
    /// awaited, where each peer stood and what each said last.
    /// </summary>
    public void WaitUntil(Func<bool> condition, TimeSpan timeout, string what, Action? step = null, TimeSpan? pause = null) =>
        Wait.For(what, condition, timeout, () => Whereabouts() + "\n" + Transcripts(), step, pause);

    public void Dispose()
    {
        // Clients first, so none of them sees the host vanish while it is being torn down.
        for (int i = m_Peers.Count - 1; i >= 0; i--) m_Peers[i].Dispose();
    }
}
