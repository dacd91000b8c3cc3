/*
 * Fills the end-of-run table and the pause's boon list from HeroController.All, one row per hero
 * in list order. OnUpdate calls UpdateSummary and UpdatePauseBoons on each frame of a match, and
 * each returns at once while its panel is hidden. A row has a RowShown snapshot: Same compares it
 * with the live record, and Remember overwrites it just before the row's texts are set. Rows
 * without a hero are hidden and their snapshots made invalid; OnInGameChanged invalidates all of
 * them through ResetSummary.
 */
using System.Globalization;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

// What each hero did: the end-of-run summary (figures and boons per hero, victory and game over alike) and the
// pause's list of the boons each hero holds. Texts are rebuilt only when a hero's figures change.
public sealed partial class Hud
{
    public const int SummaryColumns = 6;

    /// <summary>
    /// Its length sets how many heroes fit. The same row indexes m_SummaryShown unchecked, so it
    /// may hold at most four entries.
    /// </summary>
    public SceneObject?[] summaryRows = [];
    /// <summary>Row by row, the cells: the hero, damage, kills, downs, allies raised, time.</summary>
    public UiText?[] summaryCells = [];
    public UiText?[] summaryBoons = [];
    /// <summary>
    /// Its length bounds the pause rows. The same row indexes pauseBoonLists and m_PauseShown
    /// unchecked, so both must be at least as long.
    /// </summary>
    public UiText?[] pauseBoonNames = [];
    public UiText?[] pauseBoonLists = [];

    readonly RowShown[] m_SummaryShown = new RowShown[4];
    /// <summary>
    /// Kept apart from the summary's snapshots: with one shared set, filling one panel would make
    /// the other look up to date.
    /// </summary>
    readonly RowShown[] m_PauseShown = new RowShown[4];

    struct RowShown
    {
        public HeroController? Hero;
        public string? Name;
        public float Damage, Seconds;
        public int Kills, Downs, Revives;
        public BoonStacks Boons;
        /// <summary>
        /// False forces a rewrite whatever the other fields hold, so a new array fills each row on
        /// first use.
        /// </summary>
        public bool Valid;
    }

    /// <summary>The hero's line title: its player's name and the hero played.</summary>
    public static string HeroTitle(HeroController hero) =>
        hero.Definition is { displayName.Length: > 0 } d ? hero.PlayerName + " · " + d.displayName : hero.PlayerName;

    void UpdateSummary()
    {
        if (!Shown(gameOverPanel)) return;
        var heroes = HeroController.All;
        var boons = GameSession.Config?.boons;
        int row = 0;
        for (int i = 0; i < heroes.Count && row < summaryRows.Length; i++, row++)
        {
            var hero = heroes[i];
            var record = hero.RunRecord;
            SetShown(summaryRows[row], true);
            ref var shown = ref m_SummaryShown[row];
            // The continue still advances both i and row, so an unchanged row counts as used and
            // is not hidden below.
            if (Same(ref shown, hero, record)) continue;
            Remember(ref shown, hero, record);
            Cell(row, 0, HeroTitle(hero));
            // The figures come from the snapshot just taken, where a missing record reads as
            // zeros.
            Cell(row, 1, RunFigures.Number(shown.Damage));
            Cell(row, 2, shown.Kills.ToString(CultureInfo.InvariantCulture));
            Cell(row, 3, shown.Downs.ToString(CultureInfo.InvariantCulture));
            Cell(row, 4, shown.Revives.ToString(CultureInfo.InvariantCulture));
            Cell(row, 5, RunFigures.Duration(shown.Seconds));
            if (row < summaryBoons.Length && summaryBoons[row] is { } list) list.Text = "Bonus\u00a0: " + RunFigures.Boons(record, boons);
        }
        for (; row < summaryRows.Length; row++)
        {
            SetShown(summaryRows[row], false);
            m_SummaryShown[row].Valid = false;
        }
    }

    void UpdatePauseBoons()
    {
        if (!Shown(pausePanel)) return;
        var heroes = HeroController.All;
        var boons = GameSession.Config?.boons;
        int row = 0;
        for (int i = 0; i < heroes.Count && row < pauseBoonNames.Length; i++, row++)
        {
            var hero = heroes[i];
            ref var shown = ref m_PauseShown[row];
            if (Same(ref shown, hero, hero.RunRecord)) continue;
            Remember(ref shown, hero, hero.RunRecord);
            if (pauseBoonNames[row] is { } name)
            {
                SetShown(name.SceneObject, true);
                name.Text = HeroTitle(hero);
                name.Color = hero == HeroController.Local ? UiKit.Gold : UiKit.TextColor;
            }
            if (pauseBoonLists[row] is { } list)
            {
                SetShown(list.SceneObject, true);
                list.Text = RunFigures.Boons(hero.RunRecord, boons);
            }
        }
        for (; row < pauseBoonNames.Length; row++)
        {
            if (pauseBoonNames[row] != null) SetShown(pauseBoonNames[row]!.SceneObject, false);
            if (pauseBoonLists[row] != null) SetShown(pauseBoonLists[row]!.SceneObject, false);
            // A row is shown again only after Same fails, so without this a hero returning with
            // unchanged figures would stay hidden.
            m_PauseShown[row].Valid = false;
        }
    }

    static bool Same(ref RowShown shown, HeroController hero, HeroRunRecord? record)
    {
        // The name is compared by reference, which is cheap on each frame; an equal name in a new
        // string costs just one extra rebuild.
        if (!shown.Valid || !ReferenceEquals(shown.Hero, hero) || !ReferenceEquals(shown.Name, hero.PlayerName)) return false;
        // With no record there is nothing to compare, so the row keeps the figures last written.
        if (record == null) return true;
        var stacks = record.Boons.Value;
        return shown.Damage == record.DamageDealt.Value && shown.Kills == record.Kills.Value && shown.Downs == record.Downs.Value
            && shown.Revives == record.Revives.Value && shown.Seconds == record.Seconds.Value
            && ((ReadOnlySpan<byte>)shown.Boons).SequenceEqual(stacks);
    }

    static void Remember(ref RowShown shown, HeroController hero, HeroRunRecord? record)
    {
        shown.Valid = true;
        shown.Hero = hero;
        shown.Name = hero.PlayerName;
        shown.Damage = record?.DamageDealt.Value ?? 0f;
        shown.Kills = record?.Kills.Value ?? 0;
        shown.Downs = record?.Downs.Value ?? 0;
        shown.Revives = record?.Revives.Value ?? 0;
        shown.Seconds = record?.Seconds.Value ?? 0f;
        shown.Boons = record?.Boons.Value ?? default;
    }

    void Cell(int row, int column, string text)
    {
        // Cells lie flat, row after row: row 2, column 3 is 2 * 6 + 3 = 15. An index past the end
        // or a null cell is skipped.
        int at = row * SummaryColumns + column;
        if (at < summaryCells.Length && summaryCells[at] is { } cell) cell.Text = text;
    }

    /// <summary>
    /// Clears only the flags; the old texts and hero references stay until the next Remember.
    /// </summary>
    void ResetSummary()
    {
        for (int i = 0; i < m_SummaryShown.Length; i++) m_SummaryShown[i].Valid = false;
        for (int i = 0; i < m_PauseShown.Length; i++) m_PauseShown[i].Valid = false;
    }
}
