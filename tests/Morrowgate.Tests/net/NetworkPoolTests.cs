using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// Pooled templates: a despawned object is parked on its shelf on the host and on every client, and the next spawn
/// of its template and key takes it back with a new network id and the values of a new one, everywhere.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkPoolTests
{
    const string Pooled = "test.pooled";

    static NetHarness Harness()
    {
        var net = new NetHarness();
        Templates.Register(Pooled, () =>
        {
            var obj = new SceneObject("pooled");
            obj.AddComponent<NetworkObject>().Pooled = true;
            obj.AddComponent<Probe>();
            obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;
            return obj;
        });
        return net;
    }

    static Probe Take(NetworkManager host, byte key, Vector3 at) =>
        host.InstantiatePooled(Pooled, key, at, Quaternion.Identity)!.GetComponent<Probe>()!;

    [Fact]
    public void A_despawned_object_comes_back_off_each_peers_shelf_as_a_new_spawn_with_a_new_id_and_none_of_its_old_values()
    {
        using var net = Harness();
        var host = net.StartHost();
        var client = net.Join();

        var first = Take(host, 3, new Vector3(1f, 0f, 2f));
        first.Count.Value = 5;
        first.NetworkObject!.Spawn();
        first.Mood.Value = ProbeMood.Angry;
        first.Label.Value = "Vieux";
        first.Spot.Value = new Vector3(9f, 9f, 9f);
        first.SceneObject.Position = new Vector3(6f, 0f, 6f);
        ulong firstId = first.NetworkObject.NetworkId;
        net.WaitUntil(() => NetHarness.On<Probe>(client, first.NetworkObject) is { Mood.Value: ProbeMood.Angry, Label.Value: "Vieux" });
        var copy = NetHarness.On<Probe>(client, first.NetworkObject)!;

        first.NetworkObject.Despawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 0);
        Assert.True(first.NetworkObject.IsParked);
        Assert.True(copy.NetworkObject!.IsParked);
        Assert.False(copy.SceneObject.IsDestroyed);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(1, host.ParkedCount(Pooled, 3));
        Assert.Equal(1, client.ParkedCount(Pooled, 3));

        // Another key is another shelf: a new object.
        var other = Take(host, 4, Vector3.Zero);
        Assert.NotSame(first, other);

        var second = Take(host, 3, new Vector3(-3f, 0f, 1f));
        Assert.Same(first, second);
        Assert.True(second.SceneObject.ActiveSelf);
        // Taken back with the values it was declared with, not those of its first life.
        Assert.Equal(0, second.Count.Value);
        Assert.Equal(ProbeMood.Calm, second.Mood.Value);
        Assert.Equal("", second.Label.Value);
        second.Count.Value = 7;
        second.NetworkObject!.Spawn();
        Assert.NotEqual(firstId, second.NetworkObject.NetworkId);

        net.WaitUntil(() => client.SpawnedObjects.Count == 1);
        var again = NetHarness.On<Probe>(client, second.NetworkObject)!;
        Assert.Same(copy, again);
        Assert.False(again.NetworkObject!.IsParked);
        Assert.Equal(0, client.ParkedCount(Pooled, 3));
        Assert.Equal(7, again.CountAtSpawn);
        Assert.Equal(ProbeMood.Calm, again.MoodAtSpawn);
        Assert.Equal(Vector3.Zero, again.SpotAtSpawn);
        Assert.Equal("", again.Label.Value);
        // Where the new one stands, at once: no slide from where the old one left.
        Assert.True(Vector3.Distance(new Vector3(-3f, 0f, 1f), again.SceneObject.Position) < 0.01f, $"{again.SceneObject.Position}");
        Assert.Equal(0, again.GetComponent<NetworkTransform>()!.TeleportCount);

        // A late joiner sees the object once, as it is now; nothing of the first life reaches it.
        var late = net.Join();
        net.WaitUntil(() => late.SpawnedObjects.Count == 1);
        var lateCopy = NetHarness.On<Probe>(late, second.NetworkObject)!;
        Assert.Equal(7, lateCopy.CountAtSpawn);
        Assert.Equal(ProbeMood.Calm, lateCopy.Mood.Value);
        Assert.Null(late.GetSpawned(firstId));
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void A_shelf_warmed_ahead_gives_its_objects_out_one_by_one_and_builds_only_when_empty()
    {
        using var net = Harness();
        var host = net.StartHost();
        int prepared = 0;
        Assert.Equal(3, host.Prewarm(Pooled, 1, 3, prepare: _ => prepared++));
        Assert.Equal(3, prepared);
        Assert.Equal(0, host.Prewarm(Pooled, 1, 3));
        Assert.Equal(3, host.ParkedCount(Pooled, 1));
        // Spread over frames: at most that many now.
        Assert.Equal(1, host.Prewarm(Pooled, 1, 5, most: 1));

        int objects = host.SceneObject.Scene.Objects.Count;
        var taken = new HashSet<Probe>();
        for (int i = 0; i < 4; i++)
        {
            var probe = Take(host, 1, Vector3.Zero);
            probe.NetworkObject!.Spawn();
            taken.Add(probe);
        }
        Assert.Equal(4, taken.Count);
        Assert.Equal(objects, host.SceneObject.Scene.Objects.Count);
        Assert.Equal(0, host.ParkedCount(Pooled, 1));
        Take(host, 1, Vector3.Zero);
        Assert.Equal(objects + 1, host.SceneObject.Scene.Objects.Count);

        // A parked object destroyed meanwhile (a scene unload) is never handed out.
        var gone = taken.First();
        gone.NetworkObject!.Despawn();
        host.SceneObject.Scene.DestroyImmediate(gone.SceneObject);
        Assert.Equal(0, host.ParkedCount(Pooled, 1));
        Assert.NotSame(gone, Take(host, 1, Vector3.Zero));
    }

    [Fact]
    public void Objects_warmed_ahead_are_taken_and_spawned_to_a_client_without_the_host_allocating()
    {
        using var net = new NetHarness();
        const string Mover = "test.pooled.mover";
        Templates.Register(Mover, () =>
        {
            var obj = new SceneObject("mover");
            obj.AddComponent<NetworkObject>().Pooled = true;
            obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;
            return obj;
        });
        var host = net.StartHost();
        net.Join();
        NetworkObject Spawn(byte key)
        {
            var obj = host.InstantiatePooled(Mover, key, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkObject>()!;
            obj.Spawn();
            return obj;
        }
        // As many objects of another shelf spawned, sent for a while and parked first: the scene, the transport and
        // the code have met that many, so only what the warmed objects themselves bring is measured.
        var earlier = Enumerable.Range(0, 4).Select(_ => Spawn(2)).ToList();
        net.Run(0.25);
        earlier.ForEach(obj => obj.Despawn());
        net.Run(0.1);
        // Built ahead as between rooms: a frame passes before the fight takes them.
        Assert.Equal(4, host.Prewarm(Mover, 1, 4));
        net.Frame();

        var scene = host.SceneObject.Scene;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
        {
            Spawn(1);
            scene.Tick(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, host.SpawnedObjects.Count);
        Assert.Equal(4, host.ParkedCount(Mover, 2));
    }

    [Fact]
    public void The_transport_of_a_host_and_of_a_client_starts_with_its_packets_ready()
    {
        // The pool is filled through the library's private methods: a version without them would fill nothing.
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        Assert.True(host.TransportPooledPackets >= TransportPacketPool.Ready - 16, $"{host.TransportPooledPackets} packets ready on the host");
        Assert.True(client.TransportPooledPackets >= TransportPacketPool.Ready - 16, $"{client.TransportPooledPackets} packets ready on the client");
    }
}
