/*
 * Floods a running host with malformed input on two levels and checks that it still serves a real
 * client. A raw transport peer sends messages over an accepted connection, then a plain UDP socket
 * sends datagrams straight to the host's port. The host's own counters, read through State(), then
 * show the drops, and a variable changed on the host must still reach the client.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Match;

public sealed class MatchFuzzTests(ITestOutputHelper output)
{
    const int RandomDatagrams = 100_000;

    [Fact]
    public void A_host_flooded_with_random_datagrams_and_bad_messages_keeps_serving_its_client_and_counts_the_drops()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var client = run.Joined("client");

        // A bare transport peer that connects like a client and then speaks nonsense.
        using var raw = RawPeer.Connecting(run.Port);
        run.WaitUntil(() => raw.Server != null, TimeSpan.FromSeconds(20), "the raw peer connected", raw.Pump, TimeSpan.FromMilliseconds(5));

        // Messages of ours that must each be dropped: unknown kinds and known kinds cut short.
        var random = new Random(1234);
        int mustDrop = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] message;
            // Each third of the 3000 takes one form: kinds 10 to 255 (the upper bound of Next is
            // exclusive), kind 5 with one byte after it, kind 8 with two. Each is counted, so
            // mustDrop ends at 3000.
            if (i % 3 == 0) message = new[] { (byte)random.Next(10, 256) };
            else if (i % 3 == 1) message = new[] { (byte)5, (byte)random.Next(0, 128) };
            else message = new[] { (byte)8, (byte)1, (byte)2 };
            raw.Server!.Send(message, DeliveryMethod.ReliableOrdered);
            mustDrop++;
            if (i % 100 == 0) raw.Pump();
        }
        // And random application bytes, which may or may not make sense.
        for (int i = 0; i < 2000; i++)
        {
            var message = new byte[random.Next(1, 64)];
            random.NextBytes(message);
            // First bytes 0 to 11 straddle 10, where the unknown kinds begin; as some may parse,
            // these 2000 are left out of mustDrop.
            message[0] = (byte)random.Next(0, 12);
            raw.Server!.Send(message, DeliveryMethod.ReliableOrdered);
            if (i % 100 == 0) raw.Pump();
        }

        // Random datagrams, and truncated ones that begin like the transport's own packet kinds.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, run.Port);
            var buffer = new byte[600];
            for (int i = 0; i < RandomDatagrams; i++)
            {
                // Even turns send 1 to 599 random bytes, odd turns only 1 to 11.
                int length = i % 2 == 0 ? random.Next(1, buffer.Length) : random.Next(1, 12);
                random.NextBytes(buffer.AsSpan(0, length));
                if (i % 2 == 1) buffer[0] = (byte)random.Next(0, 20);
                udp.Send(buffer, length, target);
                if (i % 5000 == 0) raw.Pump();
            }
        }

        var state = host.State();
        // The condition stores each snapshot in state, so the checks below read the one that
        // reached the count. That count is a minimum, since the random messages may add drops.
        run.WaitUntil(() => (state = host.State()).GetProperty("dropped").GetInt64() >= mustDrop, TimeSpan.FromSeconds(30),
            $"the host dropped at least {mustDrop} messages", raw.Pump, TimeSpan.FromMilliseconds(20));
        output.WriteLine($"host dropped {state.GetProperty("dropped")} messages; links: {state.GetProperty("links")}");
        Assert.False(host.HasExited);
        Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());

        // Still serving the real client.
        int mark = client.Mark();
        host.Send("zombies 11");
        client.WaitFor("var", e => e.GetProperty("name").GetString() == "ZombiesLeft" && e.GetProperty("value").GetInt32() == 11, mark);
        Assert.Equal(0, client.State().GetProperty("dropped").GetInt32());
    }
}
