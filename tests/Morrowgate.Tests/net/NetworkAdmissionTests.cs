using System.Numerics;
using Morrowgate.Platform.Net;
using Xunit;
using DeliveryMethod = LiteNetLib.DeliveryMethod;

namespace Morrowgate.Tests.Net;

/// <summary>
/// Who gets in and what is believed: a seat only for a client that answers the welcome, messages no larger than
/// the game sends, and a message taken whole or not at all.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkAdmissionTests
{
    /// <summary>
    /// Pumps the raw peers before it asks the condition, so one call per step of RunUntil both
    /// moves their side on and tests the outcome. A condition on Server or Disconnected needs this,
    /// as those change while the raw peer handles its events.
    /// </summary>
    static bool Pumped(IEnumerable<RawPeer> raws, Func<bool> condition)
    {
        foreach (var raw in raws) raw.Pump();
        return condition();
    }

    [Fact]
    public void Bare_connection_requests_get_no_seat_their_reservations_lapse_within_two_seconds_and_a_real_client_still_gets_in()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var connected = new List<ulong>();
        var abandoned = new List<ulong>();
        host.OnClientConnected += connected.Add;
        host.OnClientAbandoned += abandoned.Add;

        var raws = new[] { RawPeer.Connecting(net.Port), RawPeer.Connecting(net.Port), RawPeer.Connecting(net.Port) };
        try
        {
            // The transport accepts them, the game does not seat them.
            net.WaitUntil(() => Pumped(raws, () => raws.All(r => r.Server != null)));
            Assert.Equal(3, host.PendingClientCount);
            Assert.Empty(connected);
            Assert.Equal(new ulong[] { 0 }, host.ConnectedClientIds);

            net.WaitUntil(() => Pumped(raws, () => abandoned.Count == 3), () => $"abandoned {abandoned.Count}", 10);
            Assert.Equal(0, host.PendingClientCount);
            net.WaitUntil(() => Pumped(raws, () => raws.All(r => r.Disconnected)), 10);

            var player = net.Join();
            Assert.Equal(new[] { player.LocalClientId }, connected);
            Assert.Equal(new ulong[] { 0, player.LocalClientId }, host.ConnectedClientIds);
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void Requests_that_answer_the_challenge_but_never_say_hello_hold_only_a_few_places_and_nothing_once_they_lapse()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var raws = Enumerable.Range(0, 30).Select(_ => RawPeer.Connecting(net.Port)).ToList();
        try
        {
            int most = 0;
            net.WaitUntil(() => Pumped(raws, () =>
            {
                most = Math.Max(most, host.PendingClientCount);
                return raws.Count(r => r.Disconnected) >= raws.Count - NetworkManager.MaxPendingPerAddress;
            }), () => $"{raws.Count(r => r.Disconnected)} refused");
            // All from this one address: a few wait for their hello, the others hear at once that the door is full.
            Assert.Equal(NetworkManager.MaxPendingPerAddress, most);
            Assert.All(raws.Where(r => r.Disconnected), r => Assert.Equal(host.BusyReason, r.Reason));

            // The few lapse, and the transport lets go of every peer it made for them.
            net.WaitUntil(() => Pumped(raws, () => host.PendingClientCount == 0 && host.TransportPeerCount == 0), () => $"{host.PendingClientCount} pending, {host.TransportPeerCount} transport peers", 10);
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
        var player = net.Join();
        Assert.Contains(player.LocalClientId, host.ConnectedClientIds);
    }

    [Fact]
    public void A_reservation_whose_link_fails_frees_its_seat_at_once()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var abandoned = new List<ulong>();
        host.OnClientAbandoned += abandoned.Add;
        var raw = RawPeer.Connecting(net.Port);
        net.WaitUntil(() => Pumped(new[] { raw }, () => raw.Server != null));
        raw.Net.DisconnectAll();
        raw.Pump();
        net.WaitUntil(() => abandoned.Count == 1, 1.5, why: "the seat was held after the link closed");
        raw.Dispose();
        Assert.Equal(0, host.PendingClientCount);
    }

    [Fact]
    public void Oversized_messages_are_dropped_and_counted_and_a_client_that_keeps_sending_them_is_disconnected()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var player = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        using var raw = RawPeer.Connecting(net.Port);
        net.WaitUntil(() => Pumped(new[] { raw }, () => raw.Server != null));
        raw.SayHello();
        net.WaitUntil(() => Pumped(new[] { raw }, () => host.ConnectedClientIds.Count == 3));
        ulong rawId = host.ConnectedClientIds[2];
        var stats = host.GetStatistics(rawId)!;

        // A call to the probe padded past anything the game sends: a few fragments, then very many (dropped
        // before reassembly, they are never acknowledged and jam their channel, so each goes on its own).
        var call = NetworkHardeningTests.Message((byte)5, probe.NetworkObject!.NetworkId, (byte)0, Probe.AnyoneToServer);
        foreach (var (size, channel) in new[] { (6_000, DeliveryMethod.ReliableOrdered), (200_000, DeliveryMethod.ReliableUnordered) })
        {
            raw.Send(call.Concat(new byte[size]).ToArray(), channel);
            long before = stats.OversizedDropped;
            net.WaitUntil(() => Pumped(new[] { raw }, () => stats.OversizedDropped > before), () => $"{size} bytes were not counted");
        }
        Assert.Empty(probe.Calls);
        Assert.Contains(rawId, host.ConnectedClientIds);

        // The third is one too many.
        raw.Send(call.Concat(new byte[100_000]).ToArray());
        net.WaitUntil(() => Pumped(new[] { raw }, () => !host.ConnectedClientIds.Contains(rawId) && raw.Disconnected));
        Assert.Empty(probe.Calls);

        // The real client plays on.
        probe.Count.Value = 9;
        var copy = NetHarness.On<Probe>(player, probe.NetworkObject!)!;
        net.WaitUntil(() => copy.Count.Value == 9);
        Assert.Equal(0, net.CallbackFailures());
    }

    [Theory]
    [InlineData(20_000)]
    [InlineData(200_000)]
    public void A_client_that_keeps_sending_messages_of_too_many_parts_on_one_channel_is_disconnected_not_jammed(int size)
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var probe = NetHarness.SpawnProbe(host);
        using var raw = RawPeer.Connecting(net.Port);
        net.WaitUntil(() => Pumped(new[] { raw }, () => raw.Server != null));
        raw.SayHello();
        net.WaitUntil(() => Pumped(new[] { raw }, () => host.ConnectedClientIds.Count == 2));
        ulong rawId = host.ConnectedClientIds[1];
        var stats = host.GetStatistics(rawId)!;

        // Each many more parts than a client's message may have (over 64 for the larger), one after the other on
        // the ordered channel: the first must not hold up the ones behind it.
        var call = NetworkHardeningTests.Message((byte)5, probe.NetworkObject!.NetworkId, (byte)0, Probe.AnyoneToServer);
        for (int i = 0; i < NetworkManager.OversizeStrikes; i++) raw.Send(call.Concat(new byte[size]).ToArray(), DeliveryMethod.ReliableOrdered);
        net.WaitUntil(() => Pumped(new[] { raw }, () => raw.Disconnected && !host.ConnectedClientIds.Contains(rawId)), () => $"{size} bytes: still connected after {stats.OversizedDropped} oversized messages counted", 15);
        Assert.Equal(NetworkManager.OversizeStrikes, stats.OversizedDropped);
        Assert.Empty(probe.Calls);
        Assert.True(host.OversizedFragments > NetworkManager.OversizeStrikes * NetworkManager.MaxClientFragments);
    }

    /// <summary>
    /// Builds a transforms message: the leading byte 7, one time stamp shared by all entries, then
    /// the entries back to back. No entry count is written, so a message cut near its end still
    /// starts with whole entries.
    /// </summary>
    static byte[] Transforms(double time, params (ulong id, byte teleports, Vector3 position)[] entries)
    {
        var writer = new NetWriter();
        writer.WriteByte(7);
        writer.WriteDouble(time);
        foreach (var (id, teleports, position) in entries)
        {
            writer.WriteVarUInt(id);
            writer.WriteByte(teleports);
            TransformCodec.Write(writer, TransformCodec.Quantise(position, Quaternion.Identity), TransformCodec.All | TransformCodec.HasYaw);
        }
        return writer.Span.ToArray();
    }

    /// <summary>A host, a raw client that owns two heroes, and its statistics on the host.</summary>
    sealed class OwnedHeroes : IDisposable
    {
        public readonly NetHarness Net = new();
        public readonly NetworkManager Host;
        public readonly RawPeer Raw;
        public readonly NetworkObject First;
        public readonly NetworkObject Second;
        public readonly NetStatistics Stats;

        public OwnedHeroes()
        {
            Host = Net.StartHost();
            Raw = RawPeer.Connecting(Net.Port);
            Net.WaitUntil(() => Pumped(new[] { Raw }, () => Raw.Server != null));
            Raw.SayHello();
            Net.WaitUntil(() => Pumped(new[] { Raw }, () => Host.ConnectedClientIds.Count == 2));
            ulong rawId = Host.ConnectedClientIds[1];
            First = NetHarness.Make<NetworkObject>(Host, NetHarness.HeroTemplate);
            First.SpawnWithOwnership(rawId);
            Second = NetHarness.Make<NetworkObject>(Host, NetHarness.HeroTemplate);
            Second.SpawnWithOwnership(rawId);
            Stats = Host.GetStatistics(rawId)!;
        }

        public double Now => Host.ServerTimeAsDouble;

        /// <summary>Sends the message and runs until the host has counted it, one way or the other.</summary>
        public void Deliver(byte[] message)
        {
            // The counter and both positions are noted before sending, because a change in any of
            // them ends the wait.
            long dropped = Stats.MessagesDropped;
            var second = Second.SceneObject.Position;
            var first = First.SceneObject.Position;
            Raw.Send(message, DeliveryMethod.ReliableOrdered);
            // The result is not asserted. A sample that repeats the present position changes
            // nothing visible, so the wait runs to its limit of 3 and the caller judges the
            // outcome.
            Net.RunUntil(() => Pumped(new[] { Raw }, () => Stats.MessagesDropped > dropped
                || First.SceneObject.Position != first || Second.SceneObject.Position != second), 3);
        }

        public void Dispose()
        {
            Raw.Dispose();
            Net.Dispose();
        }
    }

    [Fact]
    public void A_transforms_message_with_one_bad_entry_changes_nothing_at_all()
    {
        using var set = new OwnedHeroes();
        var good = new Vector3(1f, 0f, 1f);
        // A good entry, then one cut short.
        var message = Transforms(set.Now, (set.First.NetworkId, 0, good), (set.Second.NetworkId, 0, Vector3.One));
        set.Deliver(message[..^3]);
        Assert.Equal(Vector3.Zero, set.First.SceneObject.Position);
        Assert.Equal(1, set.Stats.MalformedDropped);

        // A good entry, then one for an object the sender does not own.
        var foreign = NetHarness.Make<NetworkObject>(set.Host, NetHarness.HeroTemplate);
        foreign.Spawn();
        set.Deliver(Transforms(set.Now, (set.First.NetworkId, 0, good), (foreign.NetworkId, 0, good)));
        Assert.Equal(Vector3.Zero, set.First.SceneObject.Position);
        Assert.Equal(1, set.Stats.UnauthorizedDropped);

        // Whole and good, it is applied.
        set.Deliver(Transforms(set.Now, (set.First.NetworkId, 0, good), (set.Second.NetworkId, 0, good)));
        set.Net.WaitUntil(() => set.First.SceneObject.Position == good && set.Second.SceneObject.Position == good);
    }

    /// <summary>
    /// Each row gives a label for failure messages, the seconds added to the first stamp, and the
    /// position. The first two rows keep a position inside the limits, so only the stamp can
    /// condemn them; the rows with 0 repeat the first stamp and lie far outside the box.
    /// </summary>
    public static readonly TheoryData<string, double, Vector3> Unbelievable = new()
    {
        { "stamped 1000 s ahead", 1000, new Vector3(1f, 0f, 0f) },
        { "stamped at 1e300", 1e300, new Vector3(1f, 0f, 0f) },
        { "at x = 1e30", 0, new Vector3(1e30f, 0f, 0f) },
        { "at z = 3e38", 0, new Vector3(0f, 0f, 3e38f) },
        { "at y = -1e6", 0, new Vector3(0f, -1e6f, 0f) },
        { "40 m in a frame", 0.02, new Vector3(40f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Unbelievable))]
    public void An_owners_unbelievable_sample_is_dropped_and_counted_and_its_later_good_samples_still_count(string what, double ahead, Vector3 position)
    {
        using var set = new OwnedHeroes();
        set.Host.OwnerSamples = new OwnerSampleLimits { Min = new Vector3(-25f, -5f, -25f), Max = new Vector3(25f, 25f, 25f), MaxSpeed = 10f };
        double start = set.Now;
        set.Deliver(Transforms(start, (set.First.NetworkId, 0, Vector3.Zero)));
        Assert.Equal(0, set.Stats.MessagesDropped);

        set.Deliver(Transforms(start + ahead, (set.First.NetworkId, 0, position)));
        Assert.True(set.Stats.ImplausibleDropped == 1, $"{what}: not dropped");
        Assert.Equal(Vector3.Zero, set.First.SceneObject.Position);

        // The host's view is not frozen: a sample at walking pace a moment later is believed.
        var walked = new Vector3(0.5f, 0f, 0f);
        set.Deliver(Transforms(set.Now, (set.First.NetworkId, 0, walked)));
        set.Net.WaitUntil(() => set.First.SceneObject.Position == walked, () => $"{what}: later samples refused");
        Assert.Equal(1, set.Stats.ImplausibleDropped);
    }

    [Fact]
    public void A_dash_fits_the_burst_and_a_jump_the_host_ordered_may_cross_the_arena_but_not_leave_it()
    {
        using var set = new OwnedHeroes();
        set.Host.OwnerSamples = new OwnerSampleLimits { Min = new Vector3(-25f, -5f, -25f), Max = new Vector3(25f, 25f, 25f), MaxSpeed = 10f, Burst = 8f };
        double t = set.Now;
        set.Deliver(Transforms(t, (set.First.NetworkId, 0, Vector3.Zero)));
        set.Deliver(Transforms(t + 0.05, (set.First.NetworkId, 0, new Vector3(7f, 0f, 0f))));
        set.Net.WaitUntil(() => set.First.SceneObject.Position.X == 7f, why: "a 7 m dash was refused");
        set.First.NetworkTransform!.OrderOwnerJump(new Vector3(-20f, 0f, 20f));
        set.Deliver(Transforms(t + 0.1, (set.First.NetworkId, 1, new Vector3(-20f, 0f, 20f))));
        set.Net.WaitUntil(() => set.First.SceneObject.Position.X == -20f, why: "an ordered jump was refused");
        set.First.NetworkTransform!.OrderOwnerJump(new Vector3(-40f, 0f, 20f));
        set.Deliver(Transforms(t + 0.7, (set.First.NetworkId, 2, new Vector3(-40f, 0f, 20f))));
        Assert.Equal(1, set.Stats.ImplausibleDropped);
        Assert.Equal(0, set.Stats.MessagesDropped - set.Stats.ImplausibleDropped);
        Assert.Equal(-20f, set.First.SceneObject.Position.X);
    }

    public static readonly TheoryData<string, Vector3[], Vector3> UnorderedJumps = new()
    {
        { "no jump ordered", Array.Empty<Vector3>(), new Vector3(-20f, 0f, 20f) },
        { "a jump ordered elsewhere", new[] { new Vector3(20f, 0f, -20f) }, new Vector3(-20f, 0f, 20f) },
        { "a jump ordered 3 m away", new[] { new Vector3(-17f, 0f, 20f) }, new Vector3(-20f, 0f, 20f) },
    };

    [Theory]
    [MemberData(nameof(UnorderedJumps))]
    public void A_jump_the_host_did_not_order_moves_nothing_and_is_counted(string what, Vector3[] ordered, Vector3 landing)
    {
        using var set = new OwnedHeroes();
        set.Host.OwnerSamples = new OwnerSampleLimits { Min = new Vector3(-25f, -5f, -25f), Max = new Vector3(25f, 25f, 25f), MaxSpeed = 10f };
        double t = set.Now;
        set.Deliver(Transforms(t, (set.First.NetworkId, 0, Vector3.Zero)));
        foreach (var target in ordered) set.First.NetworkTransform!.OrderOwnerJump(target);
        set.Deliver(Transforms(t + 0.05, (set.First.NetworkId, 1, landing)));
        Assert.True(set.Stats.ImplausibleDropped == 1, $"{what}: the jump was believed");
        set.Net.Run(0.2);
        Assert.Equal(Vector3.Zero, set.First.SceneObject.Position);

        // Samples that keep the owner's own counter are refused alike: the host's view stays where it was.
        set.Deliver(Transforms(t + 0.1, (set.First.NetworkId, 1, landing + new Vector3(0.1f, 0f, 0f))));
        Assert.Equal(2, set.Stats.ImplausibleDropped);
        // An order honoured where it was given is still believed.
        foreach (var target in ordered)
        {
            set.Deliver(Transforms(t + 0.15, (set.First.NetworkId, 1, target)));
            set.Net.WaitUntil(() => set.First.SceneObject.Position == target, () => $"{what}: the ordered jump was refused");
        }
    }

    [Fact]
    public void A_counter_changed_by_the_owner_every_half_second_jumps_the_hero_nowhere()
    {
        using var set = new OwnedHeroes();
        set.Host.OwnerSamples = new OwnerSampleLimits { Min = new Vector3(-25f, -5f, -25f), Max = new Vector3(25f, 25f, 25f), MaxSpeed = 9f };
        set.Deliver(Transforms(set.Now, (set.First.NetworkId, 0, Vector3.Zero)));
        for (int jump = 1; jump <= 11; jump++)
        {
            set.Net.Run(0.55);
            // 42 m from side to side of the arena, each on a new counter.
            var landing = new Vector3(jump % 2 == 0 ? -21f : 21f, 0f, 0f);
            set.Deliver(Transforms(set.Now, (set.First.NetworkId, (byte)jump, landing)));
        }
        Assert.Equal(11, set.Stats.ImplausibleDropped);
        Assert.Equal(Vector3.Zero, set.First.SceneObject.Position);
    }
}
