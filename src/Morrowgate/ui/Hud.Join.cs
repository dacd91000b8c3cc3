using System.Globalization;
using System.Net;
using System.Text;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.Settings;

namespace Morrowgate.UI;

// The join screen: the games the local network answers with, about once a second, each a button that joins it;
// below, an address to type (IPv4, IPv6, a host name, with :port) prefilled with the last one joined; and the
// status with its second line when a join did not get in.
public sealed partial class Hud
{
    public const string GamesHeader = "Parties sur le réseau local";
    public const string AddressLabel = "Ou tapez l'adresse de l'hôte : IPv4, IPv6 ou nom de machine, avec :port si besoin";
    public const string SearchingGames = "Recherche des parties sur le réseau local…";
    public const string NoGames = "Aucune partie trouvée pour l'instant.\nHébergez-en une, ou tapez l'adresse de l'hôte ci-dessous.";
    public const string JoinableWord = "REJOINDRE";
    public const string FullWord = "COMPLÈTE";
    public const string RunningWord = "EN COURS";
    public const string OtherContentWord = "AUTRE CONTENU";

    /// <summary>After this long without an answer the list stops saying it is searching and says it found nothing.</summary>
    const double SearchingSeconds = 3;

    public SceneObject? joinPanel;
    public PushButton? joinScreenButton, joinBackButton;
    public UiText? gamesHeader, gamesCount, gamesEmpty, joinStatus, joinDetail;
    public LanGameRow[] gameRows = [];
    public readonly List<Component> joinButtons = new();

    LanGames? m_Lan;
    int m_ShownLanVersion = -1;
    bool m_ShownSearching;
    bool m_JoinedFromJoinScreen;

    /// <summary>The games the join screen lists now (for tests and tools).</summary>
    public IReadOnlyList<LanGameInfo> ListedGames => m_Lan?.Games ?? s_NoGames;
    [ProcessWide("an empty list that stands for none; never filled")]
    static readonly List<LanGameInfo> s_NoGames = new();

    void InitializeJoin()
    {
        if (joinScreenButton != null) joinScreenButton.Clicked += ShowJoin;
        if (joinBackButton != null) joinBackButton.Clicked += ShowSelect;
        for (int i = 0; i < gameRows.Length; i++)
        {
            int index = i;
            if (gameRows[i].button != null) gameRows[i].button!.Clicked += () => JoinListed(index);
        }
        if (addressField != null) addressField.Text = JoinMemory.LastAddress;
        if (m_Session != null)
        {
            m_Session.StatusChanged += text =>
            {
                if (joinStatus != null) joinStatus.Text = text ?? "";
            };
            m_Session.StatusDetailChanged += text =>
            {
                if (joinDetail != null) joinDetail.Text = text ?? "";
            };
        }
        RebuildJoinButtons();
    }

    /// <summary>Opens the join screen and starts listening for the games of the local network.</summary>
    public void ShowJoin()
    {
        SetShown(homePanel, false);
        SetShown(selectPanel, false);
        SetShown(joinPanel, true);
        FadeIn(joinPanel);
        StartLookingForGames();
        m_ShownLanVersion = -1;
        UpdateJoinScreen();
    }

    // A join that did not get in lands back where it was tried, its reason in the status lines.
    void ShowWhereJoinWasTried()
    {
        if (m_JoinedFromJoinScreen) ShowJoin();
        else ShowSelect();
    }

    void StartLookingForGames()
    {
        if (m_Lan is { IsRunning: true }) return;
        m_Lan ??= new LanGames();
        int port = GameSession.Config?.port ?? NetworkTransportConfig.DefaultPort;
        // A game kept to this machine (--listen 127.0.0.1) looks only on this machine; otherwise the whole local network.
        bool local = IPAddress.TryParse(m_Session?.listenAddress, out var listen) && IPAddress.IsLoopback(listen);
        m_Lan.Port = local ? 0 : port;
        m_Lan.Targets.Clear();
        m_Lan.Targets.Add(new IPEndPoint(IPAddress.Loopback, port));
        if (!m_Lan.Start()) Log.Warning("hud: cannot look for games on the local network (no socket)");
    }

    void StopLookingForGames()
    {
        if (m_Lan is not { IsRunning: true }) return;
        m_Lan.Stop();
    }

    /// <summary>Each frame in the menus: the list follows the answers while the join screen is open.</summary>
    void UpdateJoinScreen()
    {
        if (!Shown(joinPanel) || m_InGame)
        {
            StopLookingForGames();
            return;
        }
        if (m_Lan == null) return;
        m_Lan.Poll();
        var games = m_Lan.Games;
        bool searching = games.Count == 0 && m_Lan.SearchingSeconds < SearchingSeconds;
        if (m_Lan.Version == m_ShownLanVersion && searching == m_ShownSearching) return;
        m_ShownLanVersion = m_Lan.Version;
        m_ShownSearching = searching;
        var digest = m_Session?.Digest;
        for (int i = 0; i < gameRows.Length; i++)
        {
            var row = gameRows[i];
            bool shown = i < games.Count;
            SetShown(row.Root, shown);
            if (!shown) continue;
            var game = games[i];
            bool sameContent = game.SameContentAs(digest);
            row.address = game.Address == null ? "" : new NetAddress(game.Address.Address.ToString(), game.Port).ToString();
            if (row.host != null) row.host.Text = RosterName(game.HostName);
            if (row.info != null) row.info.Text = GameLine(game);
            if (row.state != null)
            {
                string word = StateWord(game, sameContent);
                row.state.Text = word;
                row.state.Color = word == JoinableWord ? HudTemplate.Green : new Rgba(1f, 0.55f, 0.45f);
            }
            if (row.button != null) row.button.Interactable = game.Joinable && sameContent;
        }
        if (gamesEmpty != null)
        {
            SetShown(gamesEmpty.SceneObject, games.Count == 0);
            gamesEmpty.Text = searching ? SearchingGames : NoGames;
        }
        if (gamesCount != null)
            gamesCount.Text = games.Count == 0 ? "" : games.Count == 1 ? "1 partie" : games.Count.ToString(CultureInfo.InvariantCulture) + " parties";
        RebuildJoinButtons();
        Log.Info("hud: games listed " + games.Count.ToString(CultureInfo.InvariantCulture));
        // The rows moved: tell the window tests where the buttons are once more.
        m_ButtonsTraced = false;
        m_ScreenSince = GameTime.RealTime;
    }

    /// <summary>What the list says of a game besides its host: heroes, room, phase, who is away, a dedicated host.</summary>
    public static string GameLine(LanGameInfo game)
    {
        var text = new StringBuilder();
        text.Append(game.Heroes.ToString(CultureInfo.InvariantCulture)).Append('/').Append(game.MaxHeroes.ToString(CultureInfo.InvariantCulture))
            .Append(" héros");
        if (game.Rooms > 0)
            text.Append(" · salle ").Append(Math.Max(1, game.Wave).ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(game.Rooms.ToString(CultureInfo.InvariantCulture));
        text.Append(" · ").Append(PhaseWord(game));
        if (game.Away > 0) text.Append(" · ").Append(game.Away.ToString(CultureInfo.InvariantCulture)).Append(game.Away == 1 ? " absent" : " absents");
        if (game.Dedicated) text.Append(" · serveur");
        return text.ToString();
    }

    static string PhaseWord(LanGameInfo game) => game.Phase switch
    {
        _ when game.WaitingRoom || game.Wave == 0 => "salle d'attente",
        GamePhase.Intermission => "entre deux salles",
        GamePhase.Wave => "combat",
        GamePhase.BoonChoice => "choix des bonus",
        GamePhase.GameOver => "défaite",
        GamePhase.Victory => "victoire",
        _ => "",
    };

    /// <summary>The word on the right of a game's line: whether a newcomer gets in, and if not why.</summary>
    public static string StateWord(LanGameInfo game, bool sameContent)
    {
        if (!sameContent) return OtherContentWord;
        if (game.Joinable) return JoinableWord;
        return game.Heroes + game.Away >= game.MaxHeroes ? FullWord : RunningWord;
    }

    void JoinListed(int index)
    {
        if (index < 0 || index >= gameRows.Length || gameRows[index].address.Length == 0) return;
        if (addressField != null) addressField.Text = gameRows[index].address;
        JoinClicked();
    }

    void RebuildJoinButtons()
    {
        joinButtons.Clear();
        foreach (var row in gameRows)
            if (row.button != null && row.Root!.ActiveSelf) joinButtons.Add(row.button);
        // The buttons before the field: the focus comes to the screen on a button, and Tab then starts the typing.
        if (joinButton != null) joinButtons.Add(joinButton);
        if (joinBackButton != null) joinButtons.Add(joinBackButton);
        if (addressField != null) joinButtons.Add(addressField);
    }
}
