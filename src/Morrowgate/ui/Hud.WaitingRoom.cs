/*
 * Runs the waiting room panel while the director awaits the launch during an intermission. Wire
 * calls InitializeWaitingRoom once, then OnUpdate calls UpdateWaitingRoom on each frame of a
 * match. The first waiting frame sets the launch button, hint and addresses; each waiting frame
 * then goes through UpdateRoster, which rebuilds the hero list when it differs from the m_Last
 * arrays and has UpdateAwayList check the absent players separately. ResetWaitingRoom forgets this
 * state when the wait ends or OnInGameChanged runs, so the next wait starts afresh.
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
    public const string DedicatedHint = "Serveur dédié : n'importe quel joueur peut lancer l'expédition.";

    public SceneObject? waitingPanel;
    public UiText? waitingHeroes, waitingAddresses, waitingHint;
    public PushButton? launchButton;

    /// <summary>
    /// The three arrays describe the same hero at the same index and must keep equal lengths:
    /// UpdateRoster checks its index against this one only.
    /// </summary>
    readonly int[] m_LastRoster = new int[GameSession.MaxHeroes + 4];
    readonly string?[] m_LastNames = new string?[GameSession.MaxHeroes + 4];
    readonly byte[] m_LastCompanions = new byte[GameSession.MaxHeroes + 4];
    /// <summary>
    /// No list has a count of -1, so the first pass writes the text even for an empty list.
    /// </summary>
    int m_LastRosterCount = -1;
    string m_LastAwayText = "";
    /// <summary>
    /// Null differs from any list read, since UpdateAwayList turns a missing one into an empty
    /// string; the first pass therefore goes on to read the names.
    /// </summary>
    string? m_LastAwayRaw;
    /// <summary>
    /// Marks the whole one-time setup as done, also for players who are shown no addresses.
    /// </summary>
    bool m_AddressesShown;

    List<string> m_Addresses = new();

    void InitializeWaitingRoom()
    {
        // Must run only once: a second subscription would make one press call LaunchPressed twice.
        if (launchButton != null) launchButton.Clicked += LaunchPressed;
    }

    void ResetWaitingRoom()
    {
        m_LastRosterCount = -1;
        m_AddressesShown = false;
        m_LastAwayText = "";
        m_LastAwayRaw = null;
        ResetCompanions();
    }

    void UpdateWaitingRoom()
    {
        var director = GameDirector.Instance;
        bool waiting = director != null && director.AwaitingLaunch.Value && director.Phase.Value == GamePhase.Intermission;
        SetShown(waitingPanel, waiting);
        if (!waiting)
        {
            // The reset clears m_AddressesShown, so it runs on the first frame after the wait and
            // later frames just return.
            if (m_AddressesShown) ResetWaitingRoom();
            return;
        }
        // The director cannot be null here, because waiting is true only when it exists.
        bool host = director!.IsServer;
        bool dedicated = MatchRoster.Current is { DedicatedHost.Value: true };
        if (!m_AddressesShown)
        {
            m_AddressesShown = true;
            // On a dedicated server no player is the host, so the button goes to everyone;
            // otherwise only the host gets it.
            if (launchButton != null) SetShown(launchButton.SceneObject, host || dedicated);
            if (waitingHint != null)
                waitingHint.Text = host ? "Jusqu'à 4 héros. Lance quand tout le monde est là." : dedicated ? DedicatedHint : WaitingForHost;
            if (waitingAddresses != null)
            {
                SetShown(waitingAddresses.SceneObject, host);
                if (host)
                {
                    // The search for addresses runs once per wait, not on each frame. Without a
                    // config the text falls back to port 7777.
                    m_Addresses = LanAddresses.Find();
                    waitingAddresses.Text = AddressesText(m_Addresses, GameSession.Config?.port ?? 7777);
                }
            }
        }
        UpdateRoster();
        UpdateCompanions(host);
    }

    /// <summary>The addresses friends can type, with the port.</summary>
    public static string AddressesText(IReadOnlyList<string> addresses, int port)
    {
        // An empty list gives the fixed message, without the port. Otherwise at most three
        // addresses are listed: five of them give a heading, three coloured lines and the port
        // line.
        if (addresses.Count == 0) return NoLanAddress;
        var text = new StringBuilder("Adresse à donner à vos amis :");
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
        // The count is compared first, then hero index, name reference and companion value per
        // position, stopping at the first difference. Two heroes trading places therefore also
        // count as a change.
        bool changed = heroes.Count != m_LastRosterCount;
        for (int i = 0; i < heroes.Count && i < m_LastRoster.Length && !changed; i++)
            changed = heroes[i].HeroIndex.Value != m_LastRoster[i] || !ReferenceEquals(heroes[i].PlayerName, m_LastNames[i])
                || CompanionOf(heroes[i]) != m_LastCompanions[i];
        // Comes before the early return, because a player can be marked away or back without any
        // change among the heroes.
        UpdateAwayList();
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
                m_LastCompanions[i] = CompanionOf(heroes[i]);
            }
            // If the hero has no definition, the config is asked by hero index; if that gives none
            // either, the line shows "?" and no role.
            var definition = heroes[i].Definition ?? GameSession.Config?.GetHero(heroes[i].HeroIndex.Value);
            text.Append('\n');
            // The colour tag opened here is closed by the same test at the end of the line; the
            // two conditions must stay identical or the tag is left unbalanced.
            if (ReferenceEquals(heroes[i], HeroController.Local)) text.Append("<color=#FFD23F>");
            // The player's name as the host cleaned it, shown as typed (no markup of its own).
            text.Append(i + 1).Append(". ").Append(RosterName(heroes[i].PlayerName)).Append(" — ")
                .Append((definition?.displayName ?? "?").ToUpper(CultureInfo.InvariantCulture));
            // A companion the host started is a bot on every peer's list (its hero's role left out to keep one line).
            if (CompanionOf(heroes[i]) != 0) text.Append(BotMark);
            else if (definition != null) text.Append(" — ").Append(HeroCard.RoleLabel(definition.role));
            if (ReferenceEquals(heroes[i], HeroController.Local)) text.Append(" (vous)</color>");
        }
        if (waitingHeroes != null) waitingHeroes.Text = text.ToString();
        // Reached only after a change, so the log gets one count per rebuilt list, and no
        // companion line when there are none.
        int bots = 0;
        foreach (var hero in heroes)
            if (CompanionOf(hero) != 0) bots++;
        if (bots > 0) Log.Info("hud: waiting room, companions " + bots.ToString(CultureInfo.InvariantCulture));
        Log.Info("hud: waiting room, heroes " + heroes.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Zero means no companion, which includes a hero without a HeroSeat; callers treat any other
    /// value as a bot.
    /// </summary>
    static byte CompanionOf(HeroController hero) => hero.GetComponent<HeroSeat>()?.Companion.Value ?? 0;

    // Players whose link dropped keep their place in the list, marked as away until they are back.
    void UpdateAwayList()
    {
        // The text is rebuilt only when the host's list of names changes.
        string raw = MatchRoster.Current?.AwayNames.Value ?? "";
        if (ReferenceEquals(raw, m_LastAwayRaw)) return;
        m_LastAwayRaw = raw;
        var names = MatchRoster.Current?.Away;
        string text = "";
        if (names is { Count: > 0 })
        {
            var lines = new StringBuilder();
            foreach (var name in names)
            {
                if (lines.Length > 0) lines.Append('\n');
                lines.Append(RosterName(name)).Append(" — absent, place gardée");
            }
            text = lines.ToString();
        }
        // A second guard after the reference test: a new string holding the same names builds the
        // same text, and then neither the label nor the log is touched.
        if (text == m_LastAwayText) return;
        m_LastAwayText = text;
        if (waitingAway != null) waitingAway.Text = text;
        Log.Info("hud: waiting room, away " + (names?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
    }
}
