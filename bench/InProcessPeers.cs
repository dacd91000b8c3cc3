using System.Diagnostics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Bench;

/// <summary>Network peers in this process, each in a scene of its own, stepped frame by frame on 127.0.0.1.</summary>
public static class InProcessPeers
{
    public static NetworkManager New(string name, ushort port)
    {
        var manager = new SceneObject(name, new Scene()).AddComponent<NetworkManager>();
        manager.Transport.SetConnectionData("127.0.0.1", port, "127.0.0.1");
        return manager;
    }

    public static void RunFrame(NetworkManager peer)
    {
        Scene.Current = peer.SceneObject.Scene;
        peer.SceneObject.Scene.RunFrame();
    }

    /// <summary>Steps every peer at 60 frames a second of game time until done, or fails after the real seconds.</summary>
    public static void RunUntil(List<NetworkManager> peers, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            GameTime.Advance(1f / 60f);
            foreach (var peer in peers) RunFrame(peer);
            Thread.Sleep(1);
        }
        if (!done()) throw new TimeoutException("peers did not settle");
    }
}
