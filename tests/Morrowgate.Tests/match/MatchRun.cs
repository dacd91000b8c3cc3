using Morrowgate.Platform.Net;
using System.Text.Json;

namespace Morrowgate.Tests.Match;

/// <summary>
/// The peers of one match test on a free port of 127.0.0.1: starts them, and ends every one of them when the
/// test ends, whatever happened.
/// </summary>
public sealed class MatchRun : IDisposable
{
    readonly List<PeerProcess> m_Peers = new();

    public readonly ushort Port = LoopbackPort.Free();

    public PeerProcess Start(string name, params string[] args)
    {
        var all = new List<string>(args) { "--listen", "127.0.0.1" };
        if (!all.Contains("--port")) all.AddRange(new[] { "--port", Port.ToString() });
        var peer = new PeerProcess(name, all);
        m_Peers.Add(peer);
        return peer;
    }

    /// <summary>A host, waited for until it hosts.</summary>
    public PeerProcess Host(params string[] args)
    {
        var host = Start("host", new[] { "--host" }.Concat(args).ToArray());
        host.WaitForStatus("Partie hébergée");
        return host;
    }

    public PeerProcess Join(string name, string address = "127.0.0.1", params string[] args) =>
        Start(name, new[] { "--join", address }.Concat(args).ToArray());

    /// <summary>A client, waited for until its connection is confirmed.</summary>
    public PeerProcess Joined(string name, params string[] args)
    {
        var client = Join(name, "127.0.0.1", args);
        client.WaitForStatus("Connecté");
        return client;
    }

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

    public string Transcripts() => string.Join("\n", m_Peers.Select(p => p.Transcript()));

    public void Dispose()
    {
        // Clients first, so none of them sees the host vanish while it is being torn down.
        for (int i = m_Peers.Count - 1; i >= 0; i--) m_Peers[i].Dispose();
    }
}
