using System.Buffers.Binary;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// A datagram claiming a player's address is not the player: anyone on the local network can forge the source
/// of a UDP datagram, so what the host's door stops before the transport has checked it charges nobody.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkForgedDatagramTests
{
    // The transport's packet: channeled (1) with the fragment flag, its sequence, its channel, then the
    // fragment's id, part and total.
    static byte[] ForgedFragment(byte connection, ushort sequence, byte channel, ushort id, ushort part, ushort total, int data)
    {
        var datagram = new byte[10 + data];
        datagram[0] = (byte)(0x80 | (connection << 5) | 1);
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(1), sequence);
        datagram[3] = channel;
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(8), total);
        return datagram;
    }

    public static readonly TheoryData<string, byte, ushort, int> Forgeries = new()
    {
        // The first: three bare headers claiming nine parts used to get the player disconnected.
        { "bare headers claiming 9 parts on the ordered channel", 2, 9, 0 },
        { "parts of a 65-part message on the unordered channel", 0, 65, 300 },
        { "parts of a 65535-part message on a sequenced channel", 1, ushort.MaxValue, 40 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_fragment_headers_from_a_players_address_never_disconnect_it(string what, byte channel, ushort total, int data)
    {
        using var spoof = SpoofedDatagrams.TryOpen(out var problem);
        Prerequisite.Require("raw sockets", spoof != null, problem);
        using var net = new NetHarness();
        var host = net.StartHost();
        var player = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        ulong id = player.LocalClientId;
        var stats = host.GetStatistics(id)!;
        long stoppedBefore = host.OversizedFragments;

        // Sequence numbers far from the player's, every connection number: the transport would refuse them all.
        const int Forged = 24;
        for (int i = 0; i < Forged; i++)
        {
            spoof!.Send(player.LocalPort, host.LocalPort, ForgedFragment((byte)(i % 4), (ushort)(16000 + i), channel, (ushort)(500 + i), (ushort)(i % 9), total, data));
            if (i % 4 == 3) net.Frame();
        }
        net.WaitUntil(() => host.OversizedFragments - stoppedBefore >= Forged, () => $"{what}: {host.OversizedFragments - stoppedBefore} of {Forged} stopped");
        net.Run(0.5);

        Assert.Contains(id, host.ConnectedClientIds);
        Assert.True(player.IsConnectedClient, $"{what}: the player was disconnected");
        Assert.Equal(0, stats.OversizedDropped);
        Assert.Equal(0, stats.MessagesDropped);
        // Still served both ways.
        probe.Count.Value = 25;
        var copy = NetHarness.On<Probe>(player, probe.NetworkObject!)!;
        net.WaitUntil(() => copy.Count.Value == 25, () => $"{what}: the player no longer hears the host");
        copy.Call(Probe.AnyoneToServer, new System.Numerics.Vector3(7f, 0f, 0f));
        net.WaitUntil(() => probe.Calls.Count == 1, () => $"{what}: the host no longer hears the player");
        Assert.Equal(0, net.CallbackFailures());
    }
}
