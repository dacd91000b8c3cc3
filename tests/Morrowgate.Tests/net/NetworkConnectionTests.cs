using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

[Collection(SceneCollection.Name)]
public sealed class NetworkConnectionTests
{
    /// <summary>
    /// Pairs what a client sets with what approval must see: null arrives as an empty array, and
    /// 300 bytes are cut to the first 256. Multiplying by 7 and wrapping at 256 gives 256 different
    /// values, so a payload cut at the wrong end or shifted would not match.
    /// </summary>
    public static TheoryData<byte[]?, byte[]> Payloads => new()
    {
        { null, Array.Empty<byte>() },
        { Array.Empty<byte>(), Array.Empty<byte>() },
        { new byte[] { 200 }, new byte[] { 200 } },
        { Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray(), Enumerable.Range(0, 256).Select(i => (byte)(i * 7)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Approval_sees_the_payload_of_the_host_and_of_a_client(byte[]? sent, byte[] seen)
    {
        using var net = new NetHarness();
        var requests = new List<(ulong id, byte[] payload)>();
        var serverConnected = new List<ulong>();
        var started = 0;
        var host = net.AddPeer("host");
        host.ConnectionPayload = new byte[] { 2 };
        host.ConnectionApprovalCallback = (request, response) => requests.Add((request.ClientId, request.Payload));
        host.OnServerStarted += () => started++;
        host.OnClientConnected += id => serverConnected.Add(id);
        Assert.True(host.StartHost());
        Assert.True(host.IsHost);

        var client = net.AddPeer("client");
        var clientConnected = new List<ulong>();
        client.OnClientConnected += id => clientConnected.Add(id);
        client.ConnectionPayload = sent;
        Assert.True(client.StartClient());
        net.WaitUntil(() => clientConnected.Count > 0 && serverConnected.Count == 2);

        Assert.Equal(1, started);
        Assert.Equal(2, requests.Count);
        Assert.Equal(0ul, requests[0].id);
        Assert.Equal(new byte[] { 2 }, requests[0].payload);
        Assert.Equal(1ul, requests[1].id);
        Assert.Equal(seen, requests[1].payload);
        Assert.Equal(new ulong[] { 0, 1 }, serverConnected);
        Assert.Equal(new ulong[] { 1 }, clientConnected);
        Assert.Equal(1ul, client.LocalClientId);
        Assert.False(client.IsServer);
        Assert.Equal(new ulong[] { 0, 1 }, host.ConnectedClientIds);
        Assert.Equal(0, net.CallbackFailures());
    }

    [Fact]
    public void A_refused_client_reads_the_hosts_reason_and_stops()
    {
        using var net = new NetHarness();
        var host = net.AddPeer("host");
        host.ConnectionApprovalCallback = (request, response) =>
        {
            if (request.ClientId == 0) return;
            response.Approved = false;
            response.Reason = "Donjon en cours : attendez une nouvelle expédition";
        };
        Assert.True(host.StartHost());
        var client = net.AddPeer("client");
        string? reasonAtEvent = "unset";
        client.OnClientDisconnected += id => reasonAtEvent = client.DisconnectReason;
        Assert.True(client.StartClient());

        net.WaitUntil(() => reasonAtEvent != "unset");
        Assert.Equal("Donjon en cours : attendez une nouvelle expédition", reasonAtEvent);
        Assert.False(client.IsClient);
        Assert.False(client.IsConnectedClient);
        Assert.Equal(new ulong[] { 0 }, host.ConnectedClientIds);
    }

    [Fact]
    public void The_host_stopping_drops_its_clients_without_a_reason_and_frees_their_player_objects()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var leaver = net.Join();
        var stayer = net.Join();
        var hero = NetHarness.Make<NetworkObject>(host, NetHarness.HeroTemplate);
        hero.SpawnAsPlayerObject(leaver.LocalClientId);
        net.WaitUntil(() => leaver.LocalPlayerObject != null && stayer.GetSpawned(hero.NetworkId) != null);

        var gone = new List<ulong>();
        host.OnClientDisconnected += id => gone.Add(id);
        leaver.Shutdown();
        net.WaitUntil(() => gone.Count == 1 && stayer.GetSpawned(hero.NetworkId) == null);
        Assert.Equal(leaver.LocalClientId, gone[0]);
        Assert.Null(host.GetPlayerObject(leaver.LocalClientId));

        bool dropped = false;
        stayer.OnClientDisconnected += id => dropped = id == stayer.LocalClientId;
        host.Shutdown();
        net.WaitUntil(() => dropped);
        Assert.Null(stayer.DisconnectReason);
        Assert.Empty(stayer.SpawnedObjects);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.10.20.30", true)]
    [InlineData("", false)]
    [InlineData("localhost", false)]
    [InlineData("127.0.1", false)]
    [InlineData("127.0.0.1.5", false)]
    [InlineData("256.0.0.1", false)]
    [InlineData("127.0.0.-1", false)]
    [InlineData(" 127.0.0.1", false)]
    [InlineData("::1", false)]
    public void Only_dotted_IPv4_addresses_are_accepted(string address, bool accepted)
    {
        Assert.Equal(accepted, NetworkManager.TryParseIPv4(address, out _));
    }

    [Fact]
    public void A_malformed_join_address_is_refused_before_any_socket_opens()
    {
        using var net = new NetHarness();
        var client = net.AddPeer("client");
        // The refusal is the return value itself; no frame runs before the state is checked.
        Assert.False(client.StartClient("127.0.1", net.Port));
        Assert.False(client.IsClient);
        Assert.False(client.IsListening);
    }

    [Fact]
    public void Joining_a_port_where_nobody_hosts_ends_in_a_disconnection_without_a_reason()
    {
        using var net = new NetHarness();
        var client = net.AddPeer("client");
        client.Transport.Port = TestPorts.Free();
        client.Transport.ConnectTimeoutMs = 750;
        bool ended = false;
        client.OnClientDisconnected += id => ended = true;
        Assert.True(client.StartClient());
        net.WaitUntil(() => ended, 4);
        Assert.Null(client.DisconnectReason);
        Assert.False(client.IsClient);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_platform_spawns_a_player_object_only_when_approval_asks_for_it(bool create)
    {
        using var net = new NetHarness();
        var host = net.AddPeer("host");
        host.PlayerTemplate = NetHarness.HeroTemplate;
        host.ConnectionApprovalCallback = (request, response) => response.CreatePlayerObject = create;
        Assert.True(host.StartHost());
        var client = net.Join();
        if (create) net.WaitUntil(() => client.SpawnedObjects.Count == 2);
        Assert.Equal(create, host.GetPlayerObject(0) != null);
        Assert.Equal(create, client.LocalPlayerObject != null);
        Assert.Equal(create ? 2 : 0, client.SpawnedObjects.Count);
    }

    [Fact]
    public void Two_hosts_cannot_share_a_port()
    {
        using var net = new NetHarness();
        net.StartHost();
        var second = net.AddPeer("second");
        // The first host keeps the port; the second learns of it from the return value and is left
        // not being a server.
        Assert.False(second.StartHost());
        Assert.False(second.IsServer);
    }
}
