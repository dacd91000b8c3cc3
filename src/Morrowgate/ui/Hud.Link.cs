using System.Globalization;
using System.Text;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

// In a match, over the world: a host that has said nothing for a moment (the world frozen, before the link is
// given up), a link coming back by itself, and who is away while their seats are held.
public sealed partial class Hud
{
    public const string HostSilentTitle = "L'hôte ne répond plus";
    public const string HostSilentLine = "Le monde est figé en attendant de ses nouvelles…";
    public const string ReconnectLine = "Votre héros vous attend : encore {0} s pour le retrouver";

    public SceneObject? linkFrost, linkPanel;
    public UiText? linkTitle, linkLine, awayText;

    LinkState m_ShownLink = LinkState.None;
    int m_ShownReconnectSeconds = -1;
    string m_ShownAway = "";

    void ResetLinkState()
    {
        m_ShownLink = LinkState.None;
        m_ShownReconnectSeconds = -1;
        m_ShownAway = "";
        SetShown(linkPanel, false);
        SetShown(linkFrost, false);
        if (awayText != null) SetShown(awayText.SceneObject, false);
    }

    void UpdateLinkState()
    {
        var link = m_Session?.Link ?? LinkState.None;
        bool troubled = link is LinkState.HostSilent or LinkState.Reconnecting;
        int seconds = link == LinkState.Reconnecting ? (int)Math.Ceiling(m_Session!.ReconnectSecondsLeft) : -1;
        if (link != m_ShownLink || seconds != m_ShownReconnectSeconds)
        {
            if (link != m_ShownLink) Log.Info("hud: link " + link.ToString());
            m_ShownLink = link;
            m_ShownReconnectSeconds = seconds;
            SetShown(linkPanel, troubled);
            SetShown(linkFrost, troubled);
            if (linkTitle != null) linkTitle.Text = link == LinkState.Reconnecting ? GameSession.StatusReconnecting : HostSilentTitle;
            if (linkLine != null)
                linkLine.Text = link == LinkState.Reconnecting
                    ? string.Format(CultureInfo.InvariantCulture, ReconnectLine, Math.Max(0, seconds))
                    : HostSilentLine;
        }
        // Who is away shows over play; the waiting room lists them itself. Rebuilt only when the names change.
        var roster = MatchRoster.Current;
        string names = Shown(waitingPanel) || roster == null ? "" : roster.AwayNames.Value;
        if (ReferenceEquals(names, m_ShownAway) || awayText == null) return;
        m_ShownAway = names;
        string away = names.Length == 0 ? "" : AwayLine(roster!.Away);
        awayText.Text = away;
        SetShown(awayText.SceneObject, away.Length > 0);
    }

    /// <summary>"Absent : Bob — sa place est gardée", or the empty text when nobody is away.</summary>
    public static string AwayLine(IReadOnlyList<string>? names)
    {
        if (names == null || names.Count == 0) return "";
        var text = new StringBuilder(names.Count == 1 ? "Absent : " : "Absents : ");
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(RosterName(names[i]));
        }
        text.Append(names.Count == 1 ? " — sa place est gardée" : " — leurs places sont gardées");
        return text.ToString();
    }
}
