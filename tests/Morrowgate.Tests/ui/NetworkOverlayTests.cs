/*
 * Checks the text and the figures of the network overlay. FormatRow is tested alone on hand-made
 * rows, then CollectRows and Compose run against a real host with two clients, and each row is
 * compared with the statistics of the link it came from.
 */
using Morrowgate.Platform.Net;
using Morrowgate.Tests.Net;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public sealed class NetworkOverlayTests
{
    /// <summary>
    /// Rates are divided by 1000, not 1024: 15049 bytes give 15,0 Ko and 999 give 1,0. A loss of
    /// 12.25 rounds up to 12,3, NaN and infinity print as 0,0, and a null offset drops the clock
    /// part altogether.
    /// </summary>
    public static TheoryData<NetworkOverlayRow, string> Rows => new()
    {
        { new NetworkOverlayRow("Hôte", 24, 0.5f, 3140f, 812f, 1.2344), "Hôte : 24 ms · perte 0,5 % · reçu 3,1 Ko/s · envoyé 0,8 Ko/s · décalage horloge +1,234 s" },
        { new NetworkOverlayRow("Hôte", 0, 0f, 0f, 0f, -0.0126), "Hôte : 0 ms · perte 0,0 % · reçu 0,0 Ko/s · envoyé 0,0 Ko/s · décalage horloge -0,013 s" },
        { new NetworkOverlayRow("Zoé (client 1)", 180, 12.25f, 15049f, 40000f, null), "Zoé (client 1) : 180 ms · perte 12,3 % · reçu 15,0 Ko/s · envoyé 40,0 Ko/s" },
        { new NetworkOverlayRow("Client 2", 3, float.NaN, float.PositiveInfinity, 999f, null), "Client 2 : 3 ms · perte 0,0 % · reçu 0,0 Ko/s · envoyé 1,0 Ko/s" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_round_trip_loss_rates_and_clock_offset_in_french_figures(NetworkOverlayRow row, string shown)
    {
        Assert.Equal(shown, NetworkOverlay.FormatRow(row));
    }

    [Fact]
    public void The_rows_carry_exactly_the_figures_of_the_layer_one_per_client_on_the_host_and_the_host_link_on_a_client()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var first = net.Join();
        var second = net.Join();
        // Past one refresh of the figures, with traffic both ways.
        net.Run(1.3);

        var rows = new List<NetworkOverlayRow>();
        Assert.Equal(2, NetworkOverlay.CollectRows(host, rows));
        // Pairing by position requires the host to list its clients in the order they joined.
        foreach (var (row, client) in rows.Zip(new[] { first, second }))
        {
            var link = host.GetStatistics(client.LocalClientId)!;
            Assert.Equal("Client " + client.LocalClientId, row.Label);
            Assert.Equal(new NetworkOverlayRow(row.Label, link.RoundTripMs, link.LossPercent, link.BytesReceivedPerSecond,
                link.BytesSentPerSecond, null), row);
            Assert.True(row.BytesOutPerSecond > 0f && row.BytesInPerSecond > 0f, $"no traffic counted: {row}");
        }

        // The list still holds the host's two rows, so a count of 1 with the host link at index 0
        // shows that old rows do not stay in front.
        Assert.Equal(1, NetworkOverlay.CollectRows(first, rows));
        var toHost = first.GetStatistics(NetworkManager.ServerClientId)!;
        Assert.Equal(new NetworkOverlayRow(NetworkOverlay.HostLabel, toHost.RoundTripMs, toHost.LossPercent,
            toHost.BytesReceivedPerSecond, toHost.BytesSentPerSecond, first.ServerTimeOffset), rows[0]);
        // Peers of one process share a clock, so the estimate is only the difference between their starts.
        Assert.InRange(rows[0].ServerTimeOffset!.Value, -1.0, 1.0);

        var overlay = new NetworkOverlay();
        var text = overlay.Compose(first, rows);
        Assert.Equal(NetworkOverlay.Title + "\n" + NetworkOverlay.FormatRow(rows[0]), text);
        first.Shutdown();
        Assert.Equal(0, NetworkOverlay.CollectRows(first, rows));
        // With no row to show, the title stays and one line says there is no connection.
        Assert.Equal(NetworkOverlay.Title + "\n" + NetworkOverlay.NotConnected, overlay.Compose(first, rows));
    }
}
