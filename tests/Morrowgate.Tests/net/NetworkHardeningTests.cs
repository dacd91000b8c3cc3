/*
 * Feeds malformed, unauthorized and random traffic to a running host or client over loopback, then
 * checks that the session still works. Two tests use a raw transport peer, which has to be polled
 * by hand inside the waits because the harness does not drive it; the third fires bare UDP
 * datagrams at the host's port. Each test first brings up a working session, then sends its
 * traffic, and ends by checking connection state and that no callback failed. The random
 * generators have fixed seeds, so each run builds the same bytes.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

[Collection(SceneCollection.Name)]
public sealed class NetworkHardeningTests
{
    /// <summary>
    /// The runtime type of each part picks its encoding, so the casts at the call sites matter:
    /// (byte)5 writes one byte, while a plain 5 is boxed as an int and throws. A ulong goes out as
    /// a variable-length integer, not as eight fixed bytes.
    /// </summary>
    internal static byte[] Message(params object[] parts)
    {
        var writer = new NetWriter();
        foreach (var part in parts)
        {
            switch (part)
            {
                case byte b: writer.WriteByte(b); break;
                case uint u: writer.WriteUInt(u); break;
                case double d: writer.WriteDouble(d); break;
                case Vector3 v: writer.WriteVector3(v); break;
                case ulong varint: writer.WriteVarUInt(varint); break;
                case byte[] raw: writer.WriteBytes(raw); break;
                default: throw new ArgumentException(part.GetType().Name);
            }
        }
        return writer.Span.ToArray();
    }

    /// <summary>
    /// The session holds the host, a player who owns the probe, and a raw peer that owns nothing.
    /// The raw peer first sends messages built by hand, where the drop count must match exactly,
    /// then random ones, where only a lower bound can be asked for.
    /// </summary>
    [Fact]
    public void Bad_messages_from_a_connected_peer_are_dropped_and_counted_while_a_real_client_plays_on()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var player = net.Join();
        var probe = NetHarness.Make<Probe>(host, NetHarness.ProbeTemplate);
        probe.NetworkObject!.SpawnWithOwnership(player.LocalClientId);
        var mover = NetHarness.Make<NetworkObject>(host, NetHarness.MoverTemplate);
        mover.Spawn();
        net.WaitUntil(() => player.SpawnedObjects.Count == 2);

        using var raw = new RawPeer();
        raw.Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        raw.Connect(net.Port, new byte[] { 1 });
        net.WaitUntil(() => { raw.Net.PollEvents(); return raw.Server != null; });
        // Being connected at transport level is not enough: the host is expected to list a third
        // client only once this hello has gone out.
        raw.SayHello();
        net.WaitUntil(() => { raw.Net.PollEvents(); return host.ConnectedClientIds.Count == 3; });
        // Ids are listed in order of joining, host first and player second, so index 2 is the raw
        // peer. Joining anyone else earlier would make the statistics below those of another
        // client.
        ulong rawId = host.ConnectedClientIds[2];
        ulong id = probe.NetworkObject!.NetworkId;

        // Sixteen messages, each built to be refused for its own reason: unknown kind, cut short,
        // unknown object or component, unknown call, surplus bytes, a NaN, or a sender without the
        // right. The exact count below holds only if each one is dropped once.
        byte[][] bad =
        {
            Message((byte)200),
            Message((byte)5),
            Message((byte)5, id, (byte)0, new byte[] { 1, 2 }),
            Message((byte)5, 999ul, (byte)0, Probe.AnyoneToServer),
            Message((byte)5, id, (byte)7, Probe.AnyoneToServer),
            Message((byte)5, id, (byte)0, 12345u),
            Message((byte)5, id, (byte)0, Probe.AnyoneToServer, new byte[11]),
            Message((byte)5, id, (byte)0, Probe.AnyoneToServer, new Vector3(float.NaN, 0, 0)),
            Message((byte)5, id, (byte)0, Probe.OwnerToServer, Vector3.One),
            Message((byte)5, id, (byte)0, Probe.ServerToEveryone, Vector3.One),
            Message((byte)7, 1.0, mover.NetworkId, (byte)0, TransformCodec.HasRotation, new byte[16]),
            Message((byte)8, new byte[3]),
            Message((byte)2, id),
            Message((byte)4, id, (byte)0, (byte)1, (byte)4, new byte[4]),
            Message((byte)15, new byte[] { 0xE7, 0x03 }, 0u), // a transform frame never sent
            Message((byte)15, new byte[3]),
        };
        foreach (var message in bad) raw.Server!.Send(message, DeliveryMethod.ReliableOrdered);
        raw.Net.TriggerUpdate();
        var stats = host.GetStatistics(rawId)!;
        net.WaitUntil(() => { raw.Net.PollEvents(); return stats.MessagesDropped >= bad.Length; });
        // The wait ends as soon as the count reaches the target, so these extra frames give a
        // message counted twice the time to show up in the equality check.
        net.Run(0.1);
        Assert.Equal(bad.Length, stats.MessagesDropped);
        Assert.Equal(2, stats.UnauthorizedDropped);
        Assert.Empty(probe.Calls);

        // Then a few thousand random ones, reliable and not.
        var random = new Random(7);
        // Half of 3000 plus the 16 above means more than 1516 drops are required. The bound is
        // loose because half the messages are unreliable and may be lost, and random bytes can
        // happen to form a valid message.
        const int fuzz = 3000;
        for (int i = 0; i < fuzz; i++)
        {
            var bytes = new byte[random.Next(1, 48)];
            random.NextBytes(bytes);
            // Every third message starts with a value from 1 to 9, so that more of them get past
            // the first byte and reach the code that reads the rest.
            if (i % 3 == 0) bytes[0] = (byte)random.Next(1, 10);
            raw.Server!.Send(bytes, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            if (i % 100 == 0) { raw.Net.TriggerUpdate(); net.Frame(); raw.Net.PollEvents(); }
        }
        raw.Net.TriggerUpdate();
        net.Run(0.5);
        raw.Net.PollEvents();
        Assert.True(stats.MessagesDropped > bad.Length + fuzz / 2, $"dropped {stats.MessagesDropped}");

        // Traffic must still flow both ways: a value from host to player, and an owner's call from
        // player to host. The wait wants exactly one such call, so one let through from the raw
        // peer would make it time out.
        var copy = NetHarness.On<Probe>(player, probe.NetworkObject!)!;
        probe.Count.Value = 77;
        copy.Call(Probe.OwnerToServer, Vector3.UnitY);
        net.WaitUntil(() => copy.Count.Value == 77 && probe.CallsOf(Probe.OwnerToServer) == 1);
        Assert.True(host.IsServer);
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void Random_datagrams_and_garbage_connection_requests_do_not_stop_the_host()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        int approvals = 0;
        host.ConnectionApprovalCallback = (request, response) => approvals++;
        var player = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        net.WaitUntil(() => player.SpawnedObjects.Count == 1);

        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, net.Port);
        var random = new Random(11);
        for (int i = 0; i < 5000; i++)
        {
            var bytes = new byte[random.Next(0, 200)];
            // For even i the first byte runs through 0 to 31 and starts again: i = 62 gives 31, i
            // = 64 gives 0. An empty datagram has no first byte to set, hence the length check.
            random.NextBytes(bytes);
            // Every transport packet kind gets its share, connection requests included.
            if (bytes.Length > 0 && i % 2 == 0) bytes[0] = (byte)(i / 2 % 32);
            udp.Send(bytes, bytes.Length, target);
            if (i % 250 == 0) net.Frame();
        }
        net.Run(0.3);

        probe.Count.Value = 5;
        var copy = NetHarness.On<Probe>(player, probe.NetworkObject!)!;
        net.WaitUntil(() => copy.Count.Value == 5);
        Assert.True(host.IsServer);
        // Only the first two ids are compared, so a random connection request that got accepted
        // would not fail the test, but losing the host or the player would.
        Assert.Equal(new ulong[] { 0, 1 }, host.ConnectedClientIds.Take(2));
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void A_client_survives_a_host_that_speaks_garbage()
    {
        using var net = new NetHarness();
        var client = net.AddPeer("client");
        using var raw = new RawPeer();
        raw.Listener.ConnectionRequestEvent += request => request.Accept();
        raw.Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        // The raw host binds to port 0 and gets a free port from the system, so the client can be
        // pointed at it only after the start above and before its own start below.
        client.Transport.Port = (ushort)raw.Net.LocalPort;
        Assert.True(client.StartClient());
        net.WaitUntil(() => { raw.Net.PollEvents(); return raw.Server != null; });

        raw.Server!.Send(Message((byte)2, 1ul), DeliveryMethod.ReliableOrdered); // before the welcome
        raw.Server.Send(Message((byte)1, 4ul, 10.0), DeliveryMethod.ReliableOrdered);
        raw.Server.Send(Message((byte)11), DeliveryMethod.ReliableOrdered); // seated
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(1, 64)];
            random.NextBytes(bytes);
            // The first byte is 0 to 10, which leaves out the 11 sent above but includes 1, the
            // welcome. The client must still hold id 4 at the end, so no later welcome may give it
            // another.
            bytes[0] = (byte)random.Next(0, 11);
            raw.Server.Send(bytes, DeliveryMethod.ReliableOrdered);
        }
        raw.Net.TriggerUpdate();
        net.WaitUntil(() => { raw.Net.PollEvents(); return client.MessagesDropped > 1500; });
        Assert.True(client.IsConnectedClient);
        Assert.Equal(4ul, client.LocalClientId);
        Assert.Equal(0, net.CallbackFailures());
    }
}
