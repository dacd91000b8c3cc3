using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// Variables replicated as latest values: every change reaches the clients on their own sequenced channel, a
/// lost datagram is made good by the next one, late joiners get the values with the object, and the reliable
/// stream is not used for them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkLatestValuesTests
{
    [Fact]
    public void Under_heavy_loss_the_newest_value_arrives_and_intermediate_ones_may_be_skipped()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        client.Faults.DropChance = 0.5f;
        client.Faults.Enabled = true;
        var probe = NetHarness.Make<Probe>(host, NetHarness.ProbeTemplate);
        probe.ReplicateAsLatest = true;
        probe.NetworkObject!.Spawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 1);
        var copy = NetHarness.On<Probe>(client, probe.NetworkObject!)!;

        for (int i = 1; i <= 30; i++)
        {
            probe.Count.Value = i;
            probe.Level.Value = i * 0.5f;
            net.Frame();
        }
        net.WaitUntil(() => copy.Count.Value == 30 && copy.Level.Value == 15f, () => $"the client holds {copy.Count.Value}", 10);
        // Each change the client saw moved forward; none went back.
        Assert.All(copy.CountChanges, c => Assert.True(c.current > c.previous));
        Assert.Equal(0, net.CallbackFailures());

        // A late joiner has the values with the object itself.
        var late = net.Join();
        net.WaitUntil(() => late.SpawnedObjects.Count == 1);
        Assert.Equal(30, NetHarness.On<Probe>(late, probe.NetworkObject!)!.CountAtSpawn);
    }
}
