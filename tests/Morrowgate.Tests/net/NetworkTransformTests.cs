using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

[Collection(SceneCollection.Name)]
public sealed class NetworkTransformTests
{
    [Fact]
    public void A_server_driven_object_is_shown_a_little_in_the_past_smoothly_and_jumps_on_teleport()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var mover = NetHarness.Make<NetworkTransform>(host, NetHarness.MoverTemplate);
        mover.NetworkObject!.Spawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 1);
        var copy = client.SpawnedObjects[0].SceneObject;

        // One metre a second along x, by the wall clock, for a second and a half.
        var clock = Stopwatch.StartNew();
        var lags = new List<float>();
        float previous = float.NegativeInfinity;
        bool monotonic = true;
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            mover.SceneObject.Position = new Vector3((float)clock.Elapsed.TotalSeconds, 0, 0);
            net.Frame();
            float shown = copy.Position.X;
            monotonic &= shown >= previous - 1e-4f;
            previous = shown;
            if (clock.Elapsed.TotalSeconds > 0.5) lags.Add(mover.SceneObject.Position.X - shown);
        }
        Assert.True(monotonic, "the copy went backwards");
        lags.Sort();
        float median = lags[lags.Count / 2];
        Assert.InRange(median, 0.06f, 0.2f); // about the interpolation delay plus half a send interval
        Assert.True(lags[^1] < 0.3f, $"worst lag {lags[^1]}");

        // A teleport: the copy goes from about 1.5 to 100 with nothing in between.
        float before = copy.Position.X;
        mover.Teleport(new Vector3(100, 0, 0), Quaternion.Identity);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            mover.SceneObject.Position = new Vector3(100 + i * 0.01f, 0, 0);
            net.Frame();
            seen.Add(copy.Position.X);
        }
        Assert.Contains(seen, x => x >= 100f);
        Assert.DoesNotContain(seen, x => x > before + 0.2f && x < 99.99f);
    }

    [Fact]
    public void An_owner_driven_hero_moves_on_the_host_and_on_other_clients_and_nobody_else_can_move_it()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var owner = net.Join();
        var other = net.Join();
        var hero = NetHarness.Make<NetworkTransform>(host, NetHarness.HeroTemplate);
        hero.NetworkObject!.SpawnAsPlayerObject(owner.LocalClientId);
        net.WaitUntil(() => owner.LocalPlayerObject != null && other.SpawnedObjects.Count == 1);
        var mine = owner.LocalPlayerObject!.SceneObject;
        var theirs = other.SpawnedObjects[0].SceneObject;
        Assert.True(mine.GetComponent<NetworkTransform>()!.HasAuthority);
        Assert.False(hero.HasAuthority);

        var target = new Vector3(5, 0, -3);
        var facing = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        mine.SetPositionAndRotation(target, facing);
        net.WaitUntil(() => Vector3.Distance(hero.SceneObject.Position, target) < 1e-3f
                                        && Vector3.Distance(theirs.Position, target) < 1e-3f, 2);
        Assert.True(Quaternion.Dot(theirs.Rotation, facing) > 0.9999f);

        // Walking steadily: the other client follows smoothly, one hop further behind than the host.
        var clock = Stopwatch.StartNew();
        var lags = new List<float>();
        float previous = float.NegativeInfinity;
        bool monotonic = true;
        while (clock.Elapsed.TotalSeconds < 1.2)
        {
            mine.Position = target + new Vector3((float)clock.Elapsed.TotalSeconds, 0, 0);
            net.Frame();
            monotonic &= theirs.Position.X >= previous - 1e-4f;
            previous = theirs.Position.X;
            if (clock.Elapsed.TotalSeconds > 0.4) lags.Add(mine.Position.X - theirs.Position.X);
        }
        lags.Sort();
        Assert.True(monotonic, "the other client's copy went backwards");
        Assert.InRange(lags[lags.Count / 2], 0.05f, 0.3f);
        target = mine.Position;
        // Positions travel to the centimetre: a stop anywhere shows within half of one.
        float near = TransformCodec.PositionStep * 0.5f * MathF.Sqrt(3f) + 1e-4f;
        net.WaitUntil(() => Vector3.Distance(theirs.Position, target) < near, 2);

        // The host moving someone else's hero locally changes nothing for anyone.
        hero.SceneObject.Position = new Vector3(-50, 0, 0);
        net.Run(0.3);
        Assert.Equal(target, mine.Position);
        Assert.True(Vector3.Distance(theirs.Position, target) < near);
    }

    [Fact]
    public void Shared_server_time_agrees_within_fifty_milliseconds()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        net.Run(0.3); // the host's clock has a head start the client must learn
        var client = net.Join();
        net.Run(1.0);
        double difference = client.ServerTimeAsDouble - host.ServerTimeAsDouble;
        Assert.InRange(difference, -0.05, 0.05);
        // Shows that the clock really advanced: about 0.3 s before the join and 1.0 s after it.
        // Two clocks stuck at zero would also agree.
        Assert.True(host.ServerTimeAsDouble > 1.2);
        Assert.InRange(client.GetStatistics(0)!.RoundTripMs, 0, 50);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0.1f)]
    [InlineData(0f, 1f, 0f)] // every datagram twice
    [InlineData(0f, 0f, 1f)] // every datagram late: only the re-injection path delivers anything
    public void Reliable_messages_arrive_once_and_in_order_under_loss_duplication_and_delay(float drop, float duplicate, float delay)
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        net.WaitUntil(() => client.SpawnedObjects.Count == 1);
        var copy = NetHarness.On<Probe>(client, probe.NetworkObject!)!;

        foreach (var peer in new[] { host, client })
        {
            peer.Faults.DropChance = drop;
            peer.Faults.DuplicateChance = duplicate;
            peer.Faults.DelayChance = delay;
            peer.Faults.Enabled = true;
        }
        const int count = 150;
        for (int i = 1; i <= count; i++)
        {
            probe.Count.Value = i;
            probe.CallSequence(i);
            net.Frame();
        }
        net.WaitUntil(() => copy.Sequenced.Count >= count && copy.Count.Value == count, 10);
        net.Run(0.3);

        Assert.Equal(Enumerable.Range(1, count), copy.Sequenced);
        for (int i = 0; i < copy.CountChanges.Count; i++)
            Assert.True(copy.CountChanges[i].current > copy.CountChanges[i].previous);
        Assert.Equal(drop > 0, client.Faults.Dropped > 0 && host.Faults.Dropped > 0);
        Assert.Equal(duplicate > 0, client.Faults.Duplicated > 0 && host.Faults.Duplicated > 0);
        Assert.Equal(delay > 0, client.Faults.Delayed > 0 && host.Faults.Delayed > 0);
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void Corrupted_datagrams_never_raise_into_the_game()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        var mover = NetHarness.Make<NetworkTransform>(host, NetHarness.MoverTemplate);
        mover.NetworkObject!.Spawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 2);
        client.Faults.CorruptChance = 0.3f;
        client.Faults.Enabled = true;
        host.Faults.CorruptChance = 0.3f;
        host.Faults.Enabled = true;
        for (int i = 0; i < 120; i++)
        {
            probe.Count.Value = i;
            probe.Spot.Value = new Vector3(i, -i, 0.5f * i);
            probe.Call(Probe.ServerToEveryone, new Vector3(i, 0, 0));
            mover.SceneObject.Position = new Vector3(i * 0.1f, 0, 0);
            net.Frame();
        }
        Assert.True(client.Faults.Corrupted > 0);
        Assert.Equal(0, net.CallbackFailures());
        foreach (var obj in client.SpawnedObjects)
            Assert.True(float.IsFinite(obj.SceneObject.Position.X));
    }
}
