using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>Transform frames between a real host and client on 127.0.0.1: reused ids, late joiners, standing objects.</summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkFrameTests
{
    const string Walker = "test.walker";

    static NetHarness Harness()
    {
        var net = new NetHarness();
        // Its probe's count says which row it walks along, so every peer can tell one life from another.
        Templates.Register(Walker, () =>
        {
            var obj = new SceneObject("walker");
            obj.AddComponent<NetworkObject>();
            obj.AddComponent<Probe>();
            obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Server;
            return obj;
        });
        return net;
    }

    static Probe Spawn(NetworkManager host, int row, int every = 1)
    {
        var probe = NetHarness.Make<Probe>(host, Walker);
        probe.Count.Value = row;
        probe.SceneObject.Position = new Vector3(0f, 0f, row);
        probe.GetComponent<NetworkTransform>()!.SendEvery = every;
        probe.NetworkObject!.Spawn();
        return probe;
    }

    [Fact]
    public void Objects_that_come_and_go_in_the_same_slots_never_take_another_lifes_place_under_loss_and_reordering()
    {
        using var net = Harness();
        var host = net.StartHost();
        // Slots come straight back: only the generation tells one life of a slot from the next.
        host.Ids.RestSeconds = 0;
        var client = net.Join();
        foreach (var peer in new[] { host, client })
        {
            peer.Faults.DropChance = 0.2f;
            peer.Faults.DelayChance = 0.5f;
            peer.Faults.MinDelaySeconds = 0.01f;
            peer.Faults.MaxDelaySeconds = 0.12f;
            peer.Faults.Enabled = true;
        }

        var random = new Random(3);
        var living = new List<(Probe probe, double until)>();
        var slotsSeen = new HashSet<int>();
        var idsSeen = new HashSet<ulong>();
        int row = 0, copiesChecked = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 4.0)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Each life walks along its own row; lives end and begin in the same frame, so slots are taken again at once.
            for (int i = living.Count - 1; i >= 0; i--)
            {
                if (living[i].until > now) continue;
                living[i].probe.NetworkObject!.Despawn();
                living.RemoveAt(i);
            }
            while (living.Count < 3)
            {
                var probe = Spawn(host, ++row, every: row % 2 == 0 ? 3 : 1);
                slotsSeen.Add(NetworkIds.SlotOf(probe.NetworkObject!.NetworkId));
                idsSeen.Add(probe.NetworkObject.NetworkId);
                living.Add((probe, now + 0.1 + random.NextDouble() * 0.25));
            }
            foreach (var (probe, _) in living)
            {
                var position = probe.SceneObject.Position;
                probe.SceneObject.Position = new Vector3(position.X + 0.02f, 0f, position.Z);
            }
            net.Frame();
            foreach (var obj in client.SpawnedObjects)
            {
                var copy = obj.SceneObject.GetComponent<Probe>()!;
                Assert.True(MathF.Abs(obj.SceneObject.Position.Z - copy.Count.Value) < 0.01f,
                    $"life {copy.Count.Value} (id {obj.NetworkId}) shown on row {obj.SceneObject.Position.Z:F2}");
                copiesChecked++;
            }
        }
        Assert.True(row > 30, $"{row} lives");
        Assert.True(slotsSeen.Count < 8 && idsSeen.Count > slotsSeen.Count * 2, $"{idsSeen.Count} ids in {slotsSeen.Count} slots");
        Assert.True(copiesChecked > 1000, $"{copiesChecked} copies checked");
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void A_late_joiner_is_sent_every_object_where_it_stands_and_standing_objects_cost_nothing_after()
    {
        using var net = Harness();
        var host = net.StartHost();
        var early = net.Join();
        var walkers = new List<Probe>();
        for (int i = 0; i < 6; i++) walkers.Add(Spawn(host, i, every: i % 2 == 0 ? 3 : 1));
        // They walk a while, out of the places they were spawned at.
        for (int f = 0; f < 40; f++)
        {
            foreach (var walker in walkers) walker.SceneObject.Position += new Vector3(0.05f, 0f, 0.03f);
            net.Frame();
        }
        net.Run(0.3);

        var late = net.Join();
        Assert.True(net.RunUntil(() => late.SpawnedObjects.Count == walkers.Count && walkers.TrueForAll(w =>
            NetHarness.On<Probe>(late, w.NetworkObject!) is { } copy && Vector3.Distance(copy.SceneObject.Position, w.SceneObject.Position) < 0.01f), 3),
            "the late joiner does not see everyone where they stand");
        net.Run(0.3);
        var (entries, _) = host.FrameEntriesSent;
        net.Run(0.5);
        Assert.Equal(entries, host.FrameEntriesSent.Entries);
        Assert.True(host.FramePartsSent > 0);
    }
}
