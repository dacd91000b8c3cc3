/*
 * Runs the waiting room's companion strip: choosing a hero, adding a bot, removing one. Clicks
 * wired by InitializeCompanions change the choice or call the session, and UpdateCompanions then
 * reads the session back and brings the strip in line. The m_Shown fields hold what was last
 * displayed, so elements are touched only when a value differs. When the strip or the set of
 * remove buttons changes, RebuildWaitingButtons remakes the list of buttons in use.
 * ResetCompanions returns the choice and most of those fields to their unset values.
 */
using System.Globalization;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

// The waiting room's bot companions, for the host: one per empty seat, with the hero shown on the add button (the
// arrows choose another), each removable until the launch. The session starts and ends them.
public sealed partial class Hud
{
    public const string AddCompanionLabel = "Ajouter un compagnon";
    public const string BotMark = " (bot)";

    public static string RemoveCompanionLabel(int slot) => "Retirer " + slot.ToString(CultureInfo.InvariantCulture);

    public SceneObject? companionStrip;
    public PushButton? addCompanionButton, companionPrevious, companionNext;
    public PushButton?[] removeCompanionButtons = [];
    public UiText? companionHero, waitingAway;

    /// <summary>
    /// Index of the chosen hero; -1 means none yet, and UpdateCompanions then picks the first free
    /// one.
    /// </summary>
    int m_CompanionHero = -1;
    /// <summary>
    /// Starts at -2 so that it differs even from an unset choice of -1, and the first update writes
    /// the text.
    /// </summary>
    int m_ShownCompanionHero = -2;
    bool m_ShownCanAdd;
    /// <summary>
    /// Bit n stands for slot n. Bit 0 is not used, so the starting -1, with all its bits set,
    /// differs from a computed mask and forces the first refresh.
    /// </summary>
    int m_ShownRemovable = -1;
    bool m_ShownStrip;

    /// <summary>The hero the next companion will play.</summary>
    public int CompanionHeroChoice => m_CompanionHero;

    /// <summary>
    /// Call once: the handlers are added without being removed, so a second call would make each
    /// click act twice.
    /// </summary>
    void InitializeCompanions()
    {
        if (addCompanionButton != null) addCompanionButton.Clicked += AddCompanionClicked;
        if (companionPrevious != null) companionPrevious.Clicked += () => StepCompanionHero(-1);
        if (companionNext != null) companionNext.Clicked += () => StepCompanionHero(1);
        for (int i = 0; i < removeCompanionButtons.Length; i++)
        {
            // Slots count from 1 here, so button 0 removes slot 1. The local gives each handler
            // its own number.
            int slot = i + 1;
            if (removeCompanionButtons[i] != null) removeCompanionButtons[i]!.Clicked += () => m_Session?.RemoveCompanion(slot);
        }
    }

    void ResetCompanions()
    {
        m_CompanionHero = -1;
        m_ShownCompanionHero = -2;
        m_ShownRemovable = -1;
        m_ShownStrip = false;
        SetShown(companionStrip, false);
    }


    void StepCompanionHero(int step)
    {
        int count = HeroCount;
        if (count == 0) return;
        // Wraps both ways, adding count because % keeps the sign: with 5 heroes, stepping back
        // from 0 gives -1, then 4. An unset choice steps as if from 0.
        m_CompanionHero = ((Math.Max(0, m_CompanionHero) + step) % count + count) % count;
    }

    void AddCompanionClicked()
    {
        if (m_Session == null || m_CompanionHero < 0) return;
        // The choice moves on only when the session accepted the companion; a refusal leaves the
        // hero shown. Passing an index equal to count is fine, as FirstFreeHero wraps it.
        if (m_Session.AddCompanion(m_CompanionHero)) m_CompanionHero = FirstFreeHero(m_CompanionHero + 1);
    }

    // The next hero nobody plays yet, from that index on (any hero when all are taken).
    int FirstFreeHero(int from)
    {
        // With 4 heroes, 0 and 2 taken and from = 4, it tries 0, then returns 1. from must not be
        // negative, since % would keep the sign.
        int count = HeroCount;
        for (int k = 0; k < count; k++)
        {
            int index = (from + k) % count;
            bool taken = false;
            foreach (var hero in Heroes.HeroController.All)
                if (hero.HeroIndex.Value == index) taken = true;
            if (!taken) return index;
        }
        // Reached when each hero is taken, where doubles are accepted, or when there are no
        // heroes, which gives -1.
        return count > 0 ? from % count : -1;
    }

    /// <summary>In the waiting room, on the host that can start companions: the strip follows the seats.</summary>
    void UpdateCompanions(bool host)
    {
        var session = m_Session;
        bool strip = host && session?.CompanionLauncher != null;
        if (strip != m_ShownStrip)
        {
            // Stored before the rebuild, which reads m_ShownStrip to decide whether the strip's
            // buttons belong in the list.
            m_ShownStrip = strip;
            SetShown(companionStrip, strip);
            RebuildWaitingButtons();
        }
        if (!strip || session == null) return;
        if (m_CompanionHero < 0) m_CompanionHero = FirstFreeHero(0);
        if (m_CompanionHero != m_ShownCompanionHero && companionHero != null)
        {
            m_ShownCompanionHero = m_CompanionHero;
            var definition = session.config?.GetHero(m_CompanionHero);
            companionHero.Text = definition == null ? ""
                : (definition.displayName ?? "?").ToUpper(CultureInfo.InvariantCulture) + " — " + HeroCard.RoleLabel(definition.role);
        }
        bool canAdd = session.CanAddCompanion;
        if (canAdd != m_ShownCanAdd && addCompanionButton != null)
        {
            m_ShownCanAdd = canAdd;
            addCompanionButton.Interactable = canAdd;
        }
        // Companions in slots 1 and 3 give 2 + 8 = 10; one integer comparison then tells whether
        // any button must appear or go.
        int removable = 0;
        for (int slot = 1; slot <= removeCompanionButtons.Length; slot++)
            if (session.IsCompanionStarted(slot)) removable |= 1 << slot;
        if (removable == m_ShownRemovable) return;
        m_ShownRemovable = removable;
        // Visibility is set before the rebuild, because RebuildWaitingButtons lists only the
        // remove buttons whose object is active.
        for (int i = 0; i < removeCompanionButtons.Length; i++)
            SetShown(removeCompanionButtons[i]?.SceneObject, (removable & (1 << (i + 1))) != 0);
        RebuildWaitingButtons();
    }

    /// <summary>
    /// Refills the same list in a fixed order: previous, add, next, the visible remove buttons,
    /// then launch, which is present with or without the strip.
    /// </summary>
    void RebuildWaitingButtons()
    {
        waitingButtons.Clear();
        if (m_ShownStrip)
        {
            if (companionPrevious != null) waitingButtons.Add(companionPrevious);
            if (addCompanionButton != null) waitingButtons.Add(addCompanionButton);
            if (companionNext != null) waitingButtons.Add(companionNext);
            foreach (var remove in removeCompanionButtons)
                if (remove != null && remove.SceneObject.ActiveSelf) waitingButtons.Add(remove);
        }
        if (launchButton != null) waitingButtons.Add(launchButton);
        m_ButtonsTraced = false;
        m_ScreenSince = GameTime.RealTime;
    }

    // The host launches; a dedicated host's clients ask it to.
    void LaunchPressed()
    {
        var director = GameDirector.Instance;
        if (director == null) return;
        if (director.IsServer) director.Launch();
        else MatchRoster.Current?.LaunchRpc();
    }
}
