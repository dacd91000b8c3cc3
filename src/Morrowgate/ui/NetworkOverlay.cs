using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

/// <summary>
/// F3 shows or hides, over the game, how each link is doing: round trip, loss, bytes per second in and out
/// and, on a client, the offset of the server's clock. On the host there is one line per client. It reads the
/// figures the networking layer refreshes once a second, and rebuilds its text only when they change.
/// Off at start.
/// </summary>
public sealed class NetworkOverlay : Component
{
    public const string Title = "Réseau (F3)";
    public const string HostLabel = "Hôte";
    public const string HostClockLine = "Hôte : horloge de référence";
    public const string NotConnected = "Hors ligne";
    const float LineHeight = 34f;

    public UiText? text;
    public UiElement? panel;

    /// <summary>The manager whose links are shown; the session's unless set.</summary>
    public NetworkManager? manager;

    readonly List<NetworkOverlayRow> m_Rows = new();
    readonly StringBuilder m_Builder = new();
    string m_Shown = "";
    double m_NextRefresh;

    public bool Visible { get; private set; }

    /// <summary>Builds the overlay's canvas, top right, hidden, in the current scene.</summary>
    public static NetworkOverlay Build()
    {
        var canvas = UiBuild.Canvas("NetworkOverlay", 1080f, 90);
        var root = canvas.SceneObject;
        var corner = UiBuild.TopRight;
        // Under the pause button and the frame counter of the corner, and never in the way of a click or an aim.
        var body = UiKit.Panel(root, "OverlayPanel", corner, new Vector2(-24f, -190f), new Vector2(980f, 3 * LineHeight + 24f),
            new Rgba(0.05f, 0.04f, 0.12f, 0.86f), shadow: false);
        body.RaycastTarget = false;
        var overlay = root.AddComponent<NetworkOverlay>();
        overlay.panel = body.SceneObject.GetComponent<UiElement>();
        overlay.text = UiKit.Label(body.SceneObject, "Lines", "", 24f, UiKit.TextColor, UiBuild.TopLeft, new Vector2(18f, -12f),
            new Vector2(944f, 2 * LineHeight), UiTextAnchor.UpperLeft);
        overlay.text.Wrap = false;
        // Player names appear in the lines: no markup of theirs may restyle the overlay.
        overlay.text.RichText = false;
        overlay.SetVisible(false);
        return overlay;
    }

    public void SetVisible(bool visible)
    {
        Visible = visible;
        if (panel != null && panel.SceneObject.ActiveSelf != visible) panel.SceneObject.SetActive(visible);
        m_NextRefresh = 0;
    }

    public override void OnUpdate()
    {
        if (InputState.Current.WasKeyPressed(Key.F3)) SetVisible(!Visible);
        if (!Visible || GameTime.RealTime < m_NextRefresh) return;
        m_NextRefresh = GameTime.RealTime + 0.5;
        var source = manager ?? GameSession.Instance?.networkManager;
        int rows = source != null ? CollectRows(source, m_Rows) : 0;
        var shown = Compose(source, m_Rows);
        if (shown == m_Shown || text == null) return;
        m_Shown = shown;
        text.Text = shown;
        // The title, the host's clock line, then a line per link (or the one saying there is none).
        int lineCount = 1 + (source is { IsServer: true, IsListening: true } ? 1 : 0) + Math.Max(1, rows);
        if (panel != null) panel.SizeDelta = new Vector2(panel.SizeDelta.X, lineCount * LineHeight + 24f);
        if (text.SceneObject.GetComponent<UiElement>() is { } lines) lines.SizeDelta = new Vector2(lines.SizeDelta.X, lineCount * LineHeight);
    }

    /// <summary>The lines shown: the title, then one line per link (or why there is none).</summary>
    public string Compose(NetworkManager? source, List<NetworkOverlayRow> rows)
    {
        m_Builder.Clear();
        m_Builder.Append(Title);
        if (source == null || !source.IsListening) m_Builder.Append('\n').Append(NotConnected);
        else
        {
            if (source.IsServer) m_Builder.Append('\n').Append(HostClockLine);
            for (int i = 0; i < rows.Count; i++) m_Builder.Append('\n').Append(FormatRow(rows[i]));
        }
        return m_Builder.ToString();
    }

    /// <summary>
    /// The links of that manager as the overlay shows them: on the host each client's, named after its hero's
    /// player when there is one; on a client its link to the host, with the clock offset.
    /// </summary>
    public static int CollectRows(NetworkManager source, List<NetworkOverlayRow> into)
    {
        into.Clear();
        if (!source.IsListening) return 0;
        if (source.IsServer)
        {
            var clients = source.ConnectedClientIds;
            for (int i = 0; i < clients.Count; i++)
            {
                ulong id = clients[i];
                if (id == NetworkManager.ServerClientId || source.GetStatistics(id) is not { } link) continue;
                into.Add(RowOf(ClientLabel(id), link, null));
            }
        }
        else if (source.GetStatistics(NetworkManager.ServerClientId) is { } link)
            into.Add(RowOf(HostLabel, link, source.ServerTimeOffset));
        return into.Count;
    }

    static NetworkOverlayRow RowOf(string label, NetStatistics link, double? offset) =>
        new(label, link.RoundTripMs, link.LossPercent, link.BytesReceivedPerSecond, link.BytesSentPerSecond, offset);

    static string ClientLabel(ulong clientId)
    {
        var id = clientId.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < HeroController.All.Count; i++)
            if (HeroController.All[i].OwnerClientId == clientId) return HeroController.All[i].PlayerName + " (client " + id + ")";
        return "Client " + id;
    }

    /// <summary>"Zoé (client 1) : 24 ms · perte 0,5 % · reçu 3,1 Ko/s · envoyé 0,8 Ko/s [· décalage horloge +1,234 s]".</summary>
    public static string FormatRow(in NetworkOverlayRow row)
    {
        var line = row.Label + " : " + row.RoundTripMs.ToString(CultureInfo.InvariantCulture) + " ms · perte "
            + French(row.LossPercent, "0.0") + " % · reçu " + French(row.BytesInPerSecond / 1000f, "0.0") + " Ko/s · envoyé "
            + French(row.BytesOutPerSecond / 1000f, "0.0") + " Ko/s";
        if (row.ServerTimeOffset is double offset)
            line += " · décalage horloge " + (offset >= 0 ? "+" : "-") + French(Math.Abs(offset), "0.000") + " s";
        return line;
    }

    // French figures: a decimal comma.
    static string French(double value, string format) =>
        (double.IsFinite(value) ? value : 0).ToString(format, CultureInfo.InvariantCulture).Replace('.', ',');
}
