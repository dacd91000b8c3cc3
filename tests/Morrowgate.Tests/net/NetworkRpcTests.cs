using System.Numerics;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

[Collection(SceneCollection.Name)]
public sealed class NetworkRpcTests
{
    // caller, object owner, message, runs on host / client A / client B, dropped by its receiver, runs on the caller at once
    public static TheoryData<string, string, uint, int, int, int, bool, bool> Cases => new()
    {
        { "B", "A", Probe.OwnerToServer, 0, 0, 0, true, false },
        { "A", "A", Probe.OwnerToServer, 1, 0, 0, false, false },
        { "A", "A", Probe.ServerToEveryone, 0, 0, 0, true, false },
        { "A", "A", Probe.ServerToOwner, 0, 0, 0, true, false },
        { "host", "A", Probe.ServerToEveryone, 1, 1, 1, false, true },
        { "host", "A", Probe.ServerToClients, 0, 1, 1, false, false },
        { "host", "A", Probe.ServerToOwner, 0, 1, 0, false, false },
        { "host", "host", Probe.ServerToOwner, 1, 0, 0, false, true },
        { "host", "host", Probe.OwnerToServer, 1, 0, 0, false, true },
        { "host", "A", Probe.OwnerToServer, 0, 0, 0, true, false },
        { "A", "A", Probe.AnyoneToEveryone, 1, 1, 1, false, true },
        { "B", "A", Probe.AnyoneToServer, 1, 0, 0, false, false },
        { "B", "A", Probe.ServerToClients, 0, 0, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_run_where_their_destination_says_and_only_with_permission(
        string caller, string owner, uint message, int onHost, int onA, int onB, bool dropped, bool atOnce)
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var a = net.Join();
        var b = net.Join();
        var probe = NetHarness.Make<Probe>(host, NetHarness.ProbeTemplate);
        if (owner == "A") probe.NetworkObject!.SpawnWithOwnership(a.LocalClientId);
        else probe.NetworkObject!.Spawn();
        net.WaitUntil(() => NetHarness.On<Probe>(a, probe.NetworkObject!) != null && NetHarness.On<Probe>(b, probe.NetworkObject!) != null);
        var copies = new Dictionary<string, Probe>
        {
            ["host"] = probe,
            ["A"] = NetHarness.On<Probe>(a, probe.NetworkObject!)!,
            ["B"] = NetHarness.On<Probe>(b, probe.NetworkObject!)!,
        };
        var callerManager = caller switch { "host" => host, "A" => a, _ => b };
        long droppedBefore = host.MessagesDropped + a.MessagesDropped + b.MessagesDropped;

        copies[caller].Call(message, new Vector3(1, 2, 3));
        Assert.Equal(atOnce, copies[caller].CallsOf(message) == 1);
        net.Run(0.2);

        Assert.Equal(onHost, copies["host"].CallsOf(message));
        Assert.Equal(onA, copies["A"].CallsOf(message));
        Assert.Equal(onB, copies["B"].CallsOf(message));
        long droppedAfter = host.MessagesDropped + a.MessagesDropped + b.MessagesDropped;
        Assert.Equal(dropped ? 1 : 0, droppedAfter - droppedBefore);
        foreach (var copy in copies.Values)
            foreach (var call in copy.Calls)
            {
                Assert.Equal(callerManager.LocalClientId, call.sender);
                Assert.Equal(new Vector3(1, 2, 3), call.value);
            }
        if (dropped && caller != "host")
            Assert.Equal(1, host.GetStatistics(callerManager.LocalClientId)!.UnauthorizedDropped);
    }

    [Fact]
    public void Calls_keep_their_order_and_variable_length_integers_survive()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        net.WaitUntil(() => NetHarness.On<Probe>(client, probe.NetworkObject!) != null);
        int[] values = { 0, 1, -1, 63, -64, 64, 300, int.MaxValue, int.MinValue };
        foreach (var v in values) probe.CallSequence(v);
        var copy = NetHarness.On<Probe>(client, probe.NetworkObject!)!;
        net.WaitUntil(() => copy.Sequenced.Count == values.Length);
        Assert.Equal(values, copy.Sequenced);
        Assert.Equal(values, probe.Sequenced);
    }
}
