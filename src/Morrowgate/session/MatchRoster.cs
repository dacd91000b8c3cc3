using System.Text;
using Morrowgate.Director;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

/// <summary>
/// Who the match is waiting for, on every peer: the names of the players whose link dropped and whose seats the
/// host holds, and whether the host plays no hero of its own (a dedicated host), in which case any client may
/// launch the expedition from the waiting room. It sits on the director's object, so late joiners get it with
/// the director.
/// </summary>
public sealed class MatchRoster : NetworkBehaviour
{
    public const uint LaunchRpcId = 3511207349;

    /// <summary>Room for three held seats' names (a fourth player is the one who came back or is the host).</summary>
    public const int AwayBytes = 3 * 64 + 2;

    public static MatchRoster? Current { get; private set; }

    /// <summary>The away players' names, one a line, as the host cleaned them.</summary>
    public NetText AwayNames { get; }

    /// <summary>The host plays no hero: the waiting room opens to every client's launch.</summary>
    public NetVar<bool> DedicatedHost { get; }

    readonly List<string> m_Away = new();
    string m_AwayRead = "";

    public MatchRoster()
    {
        AwayNames = Text("", AwayBytes);
        DedicatedHost = Var(false);
        RegisterRpc(LaunchRpcId, RpcPermission.Anyone, RpcDestination.Server, OnLaunch);
    }

    /// <summary>The away names as a list (read each time the text changes).</summary>
    public IReadOnlyList<string> Away
    {
        get
        {
            var text = AwayNames.Value;
            if (!ReferenceEquals(text, m_AwayRead))
            {
                m_AwayRead = text;
                m_Away.Clear();
                foreach (var name in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) m_Away.Add(name);
            }
            return m_Away;
        }
    }

    public override void OnNetworkSpawn() => Current = this;

    public override void OnNetworkDespawn()
    {
        if (Current == this) Current = null;
    }

    public override void OnDestroy() => OnNetworkDespawn();

    /// <summary>Server: the names of the seats held now, in the order they were held; what does not fit is left out.</summary>
    internal void SetAway(IEnumerable<string> names)
    {
        if (!IsServer) return;
        var text = new StringBuilder();
        foreach (var name in names)
        {
            if (Encoding.UTF8.GetByteCount(text.ToString()) + Encoding.UTF8.GetByteCount(name) + 1 > AwayBytes) break;
            if (text.Length > 0) text.Append('\n');
            text.Append(name);
        }
        AwayNames.Value = text.ToString();
    }

    /// <summary>A client asks to start the expedition; a dedicated host's waiting room takes it.</summary>
    public void LaunchRpc() => SendRpc(LaunchRpcId);

    void OnLaunch(NetReader reader, ulong sender)
    {
        if (!reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        // Only where nobody else could press it: a host with a hero of its own launches by itself.
        if (!DedicatedHost.Value || GameDirector.Instance is not { } director) return;
        director.Launch();
    }

    internal static void ResetStatics() => Current = null;
}
