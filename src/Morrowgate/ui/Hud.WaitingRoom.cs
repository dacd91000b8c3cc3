/*
 * Shows or hides the waiting panel from the director's state, which UpdateWaitingRoom checks on
 * each in-game frame. The opening frame settles what depends on being host or guest: the launch
 * button, the hint and the address list. UpdateRoster then runs on every waiting frame but
 * rewrites the hero list only when it differs from the remembered one. ResetWaitingRoom clears the
 * opening flag and the remembered count, so the next opening starts afresh; Hud also calls it
 * whenever a match is entered or left.
 */
using System.Globalization;
using System.Text;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

// The waiting room: the first intermission of an expedition hosted from a window waits for the host's launch,
// showing who came and the addresses friends can type.
public sealed partial class Hud
{
    public const string LaunchLabel = "Lancer l'expédition";
    public const string WaitingTitleText = "SALLE D'ATTENTE";
    public const string WaitingForHost = "En attente du lancement par l'hôte…";
    public const string NoLanAddress = "Aucun réseau local trouvé : sur cette machine, tapez 127.0.0.1";

    public SceneObject? waitingPanel;
    public UiText? waitingHeroes, waitingAddresses, waitingHint;
    public PushButton? launchButton;

    /// <summary>
    /// Hero index and name last written for each row, compared by UpdateRoster. Rows past the
    /// array's length are still drawn, but only a change of the total count is noticed for them.
    /// </summary>
    readonly int[] m_LastRoster = new int[GameSession.MaxHeroes + 4];
    readonly string?[] m_LastNames = new string?[GameSession.MaxHeroes + 4];
    /// <summary>
    /// No real count equals -1, so the first pass after a reset writes the roster, even for 0
    /// heroes.
    /// </summary>
    int m_LastRosterCount = -1;
    bool m_AddressesShown;

    /// <summary>The addresses the waiting room offers, found once each time it opens.</summary>
    public IReadOnlyList<string> ShownAddresses => m_Addresses;
    /// <summary>
    /// Replaced only when a host opens the room; a guest's opening leaves it as it was.
    /// </summary>
    List<string> m_Addresses = new();

    void InitializeWaitingRoom()
    {
        // The director is looked up at click time, so wiring needs none yet and a click without
        // one does nothing.
        if (launchButton != null) launchButton.Clicked += () => GameDirector.Instance?.Launch();
    }

    void ResetWaitingRoom()
    {
        m_LastRosterCount = -1;
        m_AddressesShown = false;
    }

    void UpdateWaitingRoom()
    {
        var director = GameDirector.Instance;
        bool waiting = director != null && director.AwaitingLaunch.Value && director.Phase.Value == GamePhase.Intermission;
        SetShown(waitingPanel, waiting);
        if (!waiting)
        {
            // The flag is still set only on the first frame after closing, so the reset runs once
            // per closing.
            if (m_AddressesShown) ResetWaitingRoom();
            return;
        }
        bool host = director!.IsServer;
        // Host or guest is decided here once per opening, which also keeps the address search out
        // of the per-frame path.
        if (!m_AddressesShown)
        {
            m_AddressesShown = true;
            if (launchButton != null) SetShown(launchButton.SceneObject, host);
            if (waitingHint != null) waitingHint.Text = host ? "Jusqu'à 4 héros. Lance quand tout le monde est là." : WaitingForHost;
            if (waitingAddresses != null)
            {
                SetShown(waitingAddresses.SceneObject, host);
                if (host)
                {
                    m_Addresses = LanAddresses.Find();
                    waitingAddresses.Text = AddressesText(m_Addresses, GameSession.Config?.port ?? 7777);
                }
            }
        }
        UpdateRoster();
    }

    /// <summary>The addresses friends can type, with the port.</summary>
    public static string AddressesText(IReadOnlyList<string> addresses, int port)
    {
        // This message stands alone, without the port line.
        if (addresses.Count == 0) return NoLanAddress;
        var text = new StringBuilder("Adresse à donner à vos amis :");
        // At most three addresses are listed: with five found, the first three appear, then the
        // port.
        for (int i = 0; i < addresses.Count && i < 3; i++)
            text.Append('\n').Append("<color=#FFD23F>").Append(addresses[i]).Append("</color>");
        text.Append('\n').Append("port ").Append(port.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>A name as the roster shows it: "&lt;…&gt;" could read as a text tag, so its brackets become « ».</summary>
    public static string RosterName(string name) =>
        name.Contains('<') && name.Contains('>') ? name.Replace('<', '«').Replace('>', '»') : name;

    void UpdateRoster()
    {
        var heroes = HeroController.All;
        bool changed = heroes.Count != m_LastRosterCount;
        // Skipped when the count already differs, and stops at the first differing row. Names are
        // compared by reference, which is cheap; an equal name in a new string merely costs one
        // rebuild.
        for (int i = 0; i < heroes.Count && i < m_LastRoster.Length && !changed; i++)
            changed = heroes[i].HeroIndex.Value != m_LastRoster[i] || !ReferenceEquals(heroes[i].PlayerName, m_LastNames[i]);
        if (!changed) return;
        m_LastRosterCount = heroes.Count;
        var text = new StringBuilder();
        text.Append("Héros présents : ").Append(heroes.Count.ToString(CultureInfo.InvariantCulture)).Append(" / ")
            .Append(GameSession.MaxHeroes.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < heroes.Count; i++)
        {
            if (i < m_LastRoster.Length)
            {
                m_LastRoster[i] = heroes[i].HeroIndex.Value;
                m_LastNames[i] = heroes[i].PlayerName;
            }
            // Falls back to the config when the hero carries no definition; if that fails too, the
            // row shows "?" and no role.
            var definition = heroes[i].Definition ?? GameSession.Config?.GetHero(heroes[i].HeroIndex.Value);
            text.Append('\n');
            if (ReferenceEquals(heroes[i], HeroController.Local)) text.Append("<color=#FFD23F>");
            // The player's name as the host cleaned it, shown as typed (no markup of its own).
            text.Append(i + 1).Append(". ").Append(RosterName(heroes[i].PlayerName)).Append(" — ")
                .Append((definition?.displayName ?? "?").ToUpper(CultureInfo.InvariantCulture));
            if (definition != null) text.Append(" — ").Append(HeroCard.RoleLabel(definition.role));
            // Must use the same test as the opening colour tag above, or the tags would not pair
            // up.
            if (ReferenceEquals(heroes[i], HeroController.Local)) text.Append(" (vous)</color>");
        }
        if (waitingHeroes != null) waitingHeroes.Text = text.ToString();
        Log.Info("hud: waiting room, heroes " + heroes.Count.ToString(CultureInfo.InvariantCulture));
    }
}
