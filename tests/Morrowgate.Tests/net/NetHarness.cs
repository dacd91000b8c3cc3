using System.Runtime.CompilerServices;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Tests.Net;

/// <summary>
/// Several peers in one test process, each a manager in its own scene, on 127.0.0.1: the host binds port 0 and
/// the clients join the port it got.
/// Frames tick every scene in turn, so a host and its clients advance together.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public const string ProbeTemplate = "test.probe";
    public const string MoverTemplate = "test.mover";
    public const string HeroTemplate = "test.hero";

    public readonly List<NetworkManager> Peers = new();
    /// <summary>The running host's port (0 before it runs: a manager given 0 takes any free port).</summary>
    public ushort Port
    {
        get
        {
            foreach (var peer in Peers)
                if (peer.IsServer) return (ushort)peer.LocalPort;
            return 0;
        }
    }

    public NetHarness()
    {
        Scene.Reset();
        GameTime.Reset();
        Templates.Clear();
        Probe.SpawnOrder.Clear();
        Templates.Register(ProbeTemplate, () => Build("probe", withProbe: true, authority: null));
        Templates.Register(MoverTemplate, () => Build("mover", withProbe: false, TransformAuthority.Server));
        Templates.Register(HeroTemplate, () => Build("hero", withProbe: true, TransformAuthority.Owner));
    }

    static SceneObject Build(string name, bool withProbe, TransformAuthority? authority)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<NetworkObject>();
        if (withProbe) obj.AddComponent<Probe>();
        if (authority is { } a) obj.AddComponent<NetworkTransform>().Authority = a;
        return obj;
    }

    public NetworkManager AddPeer(string name)
    {
        var scene = new Scene();
        var obj = new SceneObject(name, scene);
        var manager = obj.AddComponent<NetworkManager>();
        manager.Transport.SetConnectionData("127.0.0.1", Port, "127.0.0.1");
        Peers.Add(manager);
        return manager;
    }

    public NetworkManager StartHost(byte[]? payload = null)
    {
        var host = AddPeer("host");
        host.ConnectionPayload = payload;
        if (!host.StartHost()) throw new InvalidOperationException("host did not start");
        return host;
    }

    /// <summary>Starts a client and runs frames until the server has welcomed it.</summary>
    public NetworkManager Join(byte[]? payload = null)
    {
        if (Port == 0) throw new InvalidOperationException("start the host first");
        var client = AddPeer("client" + Peers.Count);
        client.ConnectionPayload = payload;
        if (!client.StartClient()) throw new InvalidOperationException("client did not start");
        // Connected once the host has seated it too (it answered the welcome), not only welcomed.
        WaitUntil(() => (client.IsConnectedClient && IsSeated(client)) || !client.IsClient, why: client.SceneObject.Name + " never connected");
        return client;
    }

    bool IsSeated(NetworkManager client)
    {
        foreach (var peer in Peers)
            if (peer.IsServer && peer.ConnectedClientIds.Contains(client.LocalClientId)) return true;
        return false;
    }

    /// <summary>Builds a template in that peer's scene.</summary>
    public static T Make<T>(NetworkManager peer, string template) where T : class =>
        peer.InstantiateHere(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.GetComponent<T>()!;

    /// <summary>A probe built on the host and spawned for every peer.</summary>
    public static Probe SpawnProbe(NetworkManager host)
    {
        var probe = Make<Probe>(host, ProbeTemplate);
        probe.NetworkObject!.Spawn();
        return probe;
    }

    public void Frame()
    {
        GameTime.Advance(1f / 60f);
        var previous = Scene.Current;
        foreach (var peer in Peers)
        {
            Scene.Current = peer.SceneObject.Scene;
            peer.SceneObject.Scene.RunFrame();
        }
        Scene.Current = previous;
        Thread.Sleep(1);
    }

    /// <summary>Frames until the condition holds or that many seconds have passed; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 5) =>
        Wait.Until(condition, TimeSpan.FromSeconds(seconds), Frame, TimeSpan.Zero);

    /// <summary>
    /// Frames until the condition holds, else a failure naming what was awaited (<paramref name="why"/>, or the
    /// condition as written) and where each peer stood.
    /// </summary>
    public void WaitUntil(Func<bool> condition, double seconds = 5, string? why = null,
        [CallerArgumentExpression(nameof(condition))] string expression = "") =>
        Wait.For(why ?? expression, condition, TimeSpan.FromSeconds(seconds), Whereabouts, Frame, TimeSpan.Zero);

    /// <summary>The same, with a message read once the time is up (it tells the counts as they ended).</summary>
    public void WaitUntil(Func<bool> condition, Func<string> why, double seconds = 5)
    {
        if (!RunUntil(condition, seconds)) throw new TimeoutException(Wait.Failure(why(), TimeSpan.FromSeconds(seconds), Whereabouts));
    }

    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Where each peer stood, one line each (for failure messages).</summary>
    public string Whereabouts()
    {
        var text = new System.Text.StringBuilder("where each peer stood:");
        foreach (var peer in Peers)
        {
            string role = peer.IsHost ? "host" : peer.IsServer ? "server" : peer.IsClient ? "client" : "stopped";
            text.Append($"\n  {peer.SceneObject.Name}: {role}");
            if (peer.IsClient) text.Append($" id {peer.LocalClientId}, {(peer.IsConnectedClient ? "connected" : "not connected")}");
            if (peer.IsServer) text.Append($", port {peer.LocalPort}, clients [{string.Join(", ", peer.ConnectedClientIds)}], {peer.PendingClientCount} pending");
            if (peer.DisconnectReason != null) text.Append($", last refusal '{peer.DisconnectReason}'");
            text.Append($", {peer.SpawnedObjects.Count} spawned, {peer.MessagesDropped} dropped, " +
                        $"{peer.HandlerFailures} handler and {peer.SceneObject.Scene.CallbackFailures} callback failures");
        }
        return text.ToString();
    }

    /// <summary>The copy of a spawned object on another peer.</summary>
    public static T? On<T>(NetworkManager peer, NetworkObject original) where T : class =>
        peer.GetSpawned(original.NetworkId)?.SceneObject.GetComponent<T>();

    public int CallbackFailures()
    {
        int failures = 0;
        foreach (var peer in Peers) failures += peer.SceneObject.Scene.CallbackFailures + (int)peer.HandlerFailures;
        return failures;
    }

    public void Dispose()
    {
        foreach (var peer in Peers) peer.Shutdown();
        Templates.Clear();
        Scene.Reset();
    }
}
