/*
 * Draws the ally rows and the panel of a fallen local player. OnUpdate calls UpdateTeam on each
 * frame of a match; it gives each hero but the local one a row through ShowAlly, hides the rows
 * left over, then lets UpdateDown handle the local player. The m_Party and m_Down fields hold what
 * is on display, so names, colours and panels are touched only on a change, while health bars are
 * set each frame. OnInGameChanged calls ResetTeam to forget that state between matches.
 */
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The team on the in-game display: the other heroes' health and who is down, and, for a player who fell, how
// they come back and whom the camera follows meanwhile.
public sealed partial class Hud
{
    public const string DownTag = "À TERRE";
    public const string DownTitle = "TU ES À TERRE";
    public const string NextRoomHalf = "Tu reviendras à la salle suivante avec la moitié de ta vie.";

    static readonly Rgba s_AllyFill = new(0.35f, 0.62f, 1f, 1f);
    static readonly Rgba s_LowFill = new(1f, 0.45f, 0.3f, 1f);

    /// <summary>
    /// Three rows at most: partyRows must not be longer than this, and partyNames, partyFills and
    /// partyStates must not be shorter than partyRows, as ShowAlly indexes them all unchecked.
    /// </summary>
    readonly HeroController?[] m_PartyShown = new HeroController?[3];
    readonly bool[] m_PartyDown = new bool[3];
    bool m_DownShown;
    string? m_DownHealer, m_DownFollowed;

    /// <summary>How a fallen player comes back: a healer's pulse when one stands, otherwise the next room at half health.</summary>
    public static string DownHowText(string? healer) => healer == null ? NextRoomHalf
        : "L'onde de soin de " + healer + " peut te relever\u00a0; sinon, tu reviendras à la salle suivante avec la moitié de ta vie.";

    public static string FollowingText(string ally) => "La caméra suit " + ally;

    void UpdateTeam()
    {
        var heroes = HeroController.All;
        var local = HeroController.Local;
        int row = 0;
        for (int i = 0; i < heroes.Count && row < partyRows.Length; i++)
        {
            var hero = heroes[i];
            // The local hero takes no row: with the local player second of three, the others land
            // on rows 0 and 1.
            if (hero == local) continue;
            ShowAlly(row++, hero);
        }
        for (; row < partyRows.Length; row++)
        {
            SetShown(partyRows[row], false);
            m_PartyShown[row] = null;
        }
        UpdateDown(local, heroes);
    }

    void ShowAlly(int row, HeroController hero)
    {
        SetShown(partyRows[row], true);
        var health = hero.Health;
        bool down = health is { IsDead: true };
        string name = hero.PlayerName;
        if (!ReferenceEquals(m_PartyShown[row], hero) || partyNames[row] is { } t && !ReferenceEquals(t.Text, name))
        {
            m_PartyShown[row] = hero;
            if (partyNames[row] != null) partyNames[row]!.Text = name;
            // Storing the opposite of the real state makes the test below succeed, so a row given
            // to another hero gets its tag, bar and colour redrawn.
            m_PartyDown[row] = !down;
        }
        if (down != m_PartyDown[row])
        {
            m_PartyDown[row] = down;
            if (partyStates[row] != null) SetShown(partyStates[row]!.SceneObject, down);
            // Hides the fill's parent, so whatever else sits under that parent disappears with the
            // fill.
            if (partyFills[row] != null) SetShown(partyFills[row]!.SceneObject.Parent, !down);
            if (partyNames[row] != null) partyNames[row]!.Color = down ? UiKit.MutedText : UiKit.TextColor;
        }
        if (!down && health != null && partyFills[row] is { } fill)
        {
            float n = Math.Clamp(health.Normalized, 0f, 1f);
            fill.FillAmount = n;
            // The low colour starts strictly below 0.3: a quarter of full health gets it, half
            // does not.
            fill.Color = n < 0.3f ? s_LowFill : s_AllyFill;
        }
    }

    void UpdateDown(HeroController? local, IReadOnlyList<HeroController> heroes)
    {
        // The camera asks the same question after the updates; asking it here too names the ally this frame.
        Spectating.Update(local, heroes);
        var director = GameDirector.Instance;
        // The "or" belongs to the pattern, so the null check covers both phases. Once the run has
        // ended, the down panel gives way even if the hero is still dead.
        bool ended = director != null && director.Phase.Value is GamePhase.GameOver or GamePhase.Victory;
        bool down = local != null && local.Health is { IsDead: true } && !ended;
        if (down != m_DownShown)
        {
            m_DownShown = down;
            SetShown(downPanel, down);
            m_DownHealer = m_DownFollowed = null;
            // Written here because the healer test below sees null equal to null when nobody can
            // heal, and would leave the text of an earlier fall.
            if (down && downHow != null) downHow.Text = DownHowText(null);
        }
        if (!down) return;

        string? healer = null;
        // Stops at the first living hero, other than the local one, whose super is a
        // HealPulseAbility; list order decides between several.
        for (int i = 0; i < heroes.Count && healer == null; i++)
            if (heroes[i] != local && heroes[i].Health is { IsDead: false } && heroes[i].Definition?.super is HealPulseAbility)
                healer = heroes[i].PlayerName;
        if (!ReferenceEquals(healer, m_DownHealer))
        {
            m_DownHealer = healer;
            if (downHow != null) downHow.Text = DownHowText(healer);
        }
        string? followed = Spectating.Followed?.PlayerName;
        if (!ReferenceEquals(followed, m_DownFollowed))
        {
            m_DownFollowed = followed;
            if (downFollow != null)
            {
                // With nobody to follow, the line is hidden and keeps its old text, which is
                // replaced before anyone sees it again.
                SetShown(downFollow.SceneObject, followed != null);
                if (followed != null) downFollow.Text = FollowingText(followed);
            }
        }
    }

    void ResetTeam()
    {
        // m_PartyDown needs no clearing: with no hero remembered, ShowAlly sets it afresh for the
        // next one.
        Array.Clear(m_PartyShown);
        m_DownShown = false;
        m_DownHealer = m_DownFollowed = null;
        // Hidden directly, because with m_DownShown already false UpdateDown would see no change
        // and leave the panel open.
        SetShown(downPanel, false);
    }
}
