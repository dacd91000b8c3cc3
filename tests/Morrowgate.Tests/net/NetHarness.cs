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
        if (!RunUntil(() => (client.IsConnectedClient && IsSeated(client)) || !client.IsClient)) throw new TimeoutException("client never connected");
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

    public bool RunUntil(Func<bool> condition, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Frame();
            if (condition()) return true;
        }
        return condition();
    }

    public void Run(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline) Frame();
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
