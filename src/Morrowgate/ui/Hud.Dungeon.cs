/*
 * Keeps three parts of the dungeon display in step with the game: the challenge line, the boon
 * offer and the crystal instruction. UpdateDungeonUi polls the director, the local hero and the
 * boss, and the m_Last fields remember what was shown so that texts change only with their values.
 * A click wired by InitializeDungeonUi, or a digit key, goes through ChooseBoon to the server. The
 * cards show a choice as made only once the hero's own values say so, not when the request is
 * sent.
 */
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Session;

namespace Morrowgate.UI;

// The room's challenge line, the boon panel and the crystal-shield instruction.
public sealed partial class Hud
{
    public const string ChallengePrefix = "Défi : ";
    public const string NoDownsName = "Personne ne tombe";
    public const string UnderTimeName = "Moins de 45 s";
    public const string BoonReceived = "Bonus reçu ! En attente de l'équipe…";
    public const string BoonPrompt = "Choisis un bonus pour cette expédition";
    public const string SingleCrystal = "BOUCLIER : détruis le cristal bleu !";
    public const string ChosenBadge = "✓ CHOISI";

    /// <summary>Each boon card's rim (shown while pointed at or focused, gold once chosen) and its « choisi » badge.</summary>
    public UiImage?[] boonBorders = [];
    public SceneObject?[] boonBadges = [];

    static readonly Rgba s_HotRim = new(1f, 1f, 1f, 0.9f);
    static readonly Rgba s_ChosenRim = new(1f, 0.82f, 0.18f, 1f);
    /// <summary>
    /// The look last applied to each card; -1 matches no look, so filling with it makes
    /// UpdateCardLooks apply them all again.
    /// </summary>
    readonly int[] m_CardLook = { -1, -1, -1 };

    /// <summary>
    /// The index is the card's slot, so the order here must follow the cards from left to right.
    /// </summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly Key[] s_BoonKeys = { Key.Digit1, Key.Digit2, Key.Digit3 };
    static readonly Rgba s_Met = new(0.4f, 1f, 0.5f, 1f);
    static readonly Rgba s_Failed = new(1f, 0.45f, 0.35f, 1f);
    static readonly IntTextCache s_BoonCountdown = new("Choix automatique dans {0} s — portail ouvert", 1000);
    /// <summary>
    /// Keeps the texts of one window length at a time; asking for another length remakes all three.
    /// </summary>
    static readonly CrystalTexts s_TwoCrystals = new();

    /// <summary>Remote calls sent by the boon cards since start (tests read it).</summary>
    public int BoonChoicesSent { get; private set; }

    /// <summary>
    /// Call once, after boonCards is filled: a card added later gets no handler, and a second call
    /// would add a second one.
    /// </summary>
    public void InitializeDungeonUi()
    {
        for (int i = 0; i < boonCards.Length; i++)
        {
            var card = boonCards[i];
            if (card == null) continue;
            // A for loop's variable is shared by the lambdas made in it. Capturing i would make
            // each card of three choose slot 3, for which Offer gives -1.
            int slot = i;
            card.Clicked += () => ChooseBoon(slot);
        }
    }

    void ChooseBoon(int slot)
    {
        var hero = HeroController.Local;
        if (hero == null) return;
        // One choice per offer from this side; the server validates it again.
        if (hero.BoonChosen.Value || m_BoonSentRoom == hero.OfferRoom.Value) return;
        // Noted before the call goes out, so a second click or key press is dropped while
        // BoonChosen has yet to change.
        m_BoonSentRoom = hero.OfferRoom.Value;
        BoonChoicesSent++;
        // Sends the boon's index rather than the card's slot, with the room the offer belongs to.
        hero.ChooseBoonRpc(hero.OfferRoom.Value, Offer(hero, slot));
    }

    /// <summary>
    /// The room whose offer was already answered from here, or -1; it is cleared when the panel
    /// opens.
    /// </summary>
    int m_BoonSentRoom = -1;

    /// <summary>The offer in a slot (0, 1, 2), or −1 for any other slot.</summary>
    public static int Offer(HeroController hero, int slot) => slot switch
    {
        0 => hero.OfferA.Value,
        1 => hero.OfferB.Value,
        2 => hero.OfferC.Value,
        _ => -1,
    };

    /// <summary>"Défi : " with the challenge's name, two spaces and its mark.</summary>
    public static string ChallengeLine(RoomChallenge challenge, byte result) =>
        ChallengePrefix + (challenge == RoomChallenge.NoDowns ? NoDownsName : UnderTimeName) + "  "
        + (result == 1 ? "✓" : result == 2 ? "✗" : "•");

    /// <summary>
    /// Uses the same codes as ChallengeLine's marks: 1 is met, 2 is failed, and any other value is
    /// still open and stays white.
    /// </summary>
    public static Rgba ChallengeColor(byte result) => result == 1 ? s_Met : result == 2 ? s_Failed : Rgba.White;

    /// <summary>
    /// The crystal instruction for the shield's state; the time it names is the boss's own window, so the
    /// words and the rule agree whatever the content sets (3 s reads « à moins de 3 s », 3.5 s « 3,5 s »).
    /// </summary>
    public static string CrystalLine(int required, int broken, int seconds, float windowSeconds = 3f) =>
        required == 1 ? SingleCrystal
        : broken > 0 ? s_TwoCrystals.Get(windowSeconds, Math.Clamp(broken, 0, 2)) + CrystalSeconds(seconds)
        : s_TwoCrystals.Get(windowSeconds, 0);

    /// <summary>
    /// Appended only once a crystal is broken: with 1 of 2 broken, a window of 3 s and 2 s left,
    /// the line ends « à moins de 3 s !  1/2 — 2 s ».
    /// </summary>
    static readonly IntTextCache s_CrystalSeconds = new(" — {0} s", 100);
    static string CrystalSeconds(int seconds) => s_CrystalSeconds.Get(seconds);

    /// <summary>
    /// Without a director or a local hero it returns at once and leaves the display as it stands.
    /// </summary>
    public void UpdateDungeonUi()
    {
        var director = GameDirector.Instance;
        var hero = HeroController.Local;
        if (director == null || hero == null) return;

        int room = director.Wave.Value;
        int result = director.ChallengeResult.Value;
        if (room != m_LastChallengeRoom || result != m_LastChallengeResult)
        {
            if (challengeText != null)
            {
                challengeText.Text = ChallengeLine(director.Challenge.Value, (byte)result);
                challengeText.Color = ChallengeColor((byte)result);
            }
            m_LastChallengeRoom = room;
            m_LastChallengeResult = result;
        }

        // The phase alone is not enough: the hero's offer must be for the director's current room,
        // so an offer left from another room does not open the panel.
        bool offering = director.Phase.Value == GamePhase.BoonChoice && room == hero.OfferRoom.Value;
        if (boonPanel != null && offering != boonPanel.ActiveSelf)
        {
            // This block runs on the change only; the work done once per opening belongs here, and
            // the work repeated during the offer below.
            boonPanel.SetActive(offering);
            if (offering)
            {
                Tween.Pop(boonPanel, null, 0.6f, 0.35f, 0f);
                InputHub.Clear();
                // The -1 values make the looks and the countdown be drawn afresh, and let
                // ChooseBoon send again.
                Array.Fill(m_CardLook, -1);
                m_LastBoonSeconds = -1;
                m_BoonSentRoom = -1;
            }
        }
        if (offering)
        {
            // The keyboard's 1, 2 and 3 pick the cards from left to right.
            var devices = InputState.Current;
            // A key obeys the same Interactable state as a click. That state comes from the
            // previous pass, since UpdateOffers runs after this loop.
            for (int slot = 0; slot < s_BoonKeys.Length; slot++)
                if (devices.WasKeyPressed(s_BoonKeys[slot]) && slot < boonCards.Length && boonCards[slot] is { IsInteractable: true })
                    ChooseBoon(slot);
            // Offers come first: they set each card's Interactable, which UpdateCardLooks reads
            // and whose dimming it overrides on the chosen card.
            UpdateOffers(director, hero, room);
            UpdateCardLooks(hero);
        }
        UpdateCrystals(director);
    }

    void UpdateOffers(GameDirector director, HeroController hero, int room)
    {
        int a = hero.OfferA.Value, b = hero.OfferB.Value, c = hero.OfferC.Value;
        bool chosen = hero.BoonChosen.Value;
        if (room != m_LastOfferRoom || a != m_LastOfferA || b != m_LastOfferB || c != m_LastOfferC || chosen != m_LastChosen)
        {
            var boons = GameSession.Config?.boons;
            int count = boons?.Count ?? 0;
            for (int slot = 0; slot < 3; slot++)
            {
                int index = Offer(hero, slot);
                // An index outside the configured list, -1 included, gives no boon: the card then
                // shows « … », has no description and cannot be pressed.
                var boon = index >= 0 && index < count ? boons![index] : null;
                if (slot < boonTitles.Length && boonTitles[slot] is { } title) title.Text = boon?.displayName ?? "…";
                if (slot < boonDescriptions.Length && boonDescriptions[slot] is { } description) description.Text = boon?.description ?? "";
                if (slot < boonCards.Length && boonCards[slot] is { } card)
                {
                    card.Interactable = !chosen && boon != null;
                    if (boon != null && card.GetComponent<UiImage>() is { } image) image.Color = boon.color;
                }
            }
            if (boonStatus != null) boonStatus.Text = chosen ? BoonReceived : BoonPrompt;
            m_LastOfferRoom = room;
            m_LastOfferA = a;
            m_LastOfferB = b;
            m_LastOfferC = c;
            m_LastChosen = chosen;
        }

        // Handled apart from the offers, since the seconds change while the offers stay the same.
        int seconds = CountdownSeconds(director.SecondsLeft);
        if (seconds == m_LastBoonSeconds) return;
        if (boonCountdown != null) boonCountdown.Text = s_BoonCountdown.Get(seconds);
        m_LastBoonSeconds = seconds;
    }

    // 0 plain, 1 pointed at or focused, 2 chosen; each card's look is set again only when it changes.
    void UpdateCardLooks(HeroController hero)
    {
        bool chosen = hero.BoonChosen.Value;
        for (int slot = 0; slot < boonCards.Length && slot < m_CardLook.Length; slot++)
        {
            var card = boonCards[slot];
            if (card == null) continue;
            // Matched by boon index, as ChooseBoon sends it. Once a choice is made, pointing and
            // focus no longer count, so the other cards fall back to plain.
            int look = chosen && hero.ChosenBoon.Value == Offer(hero, slot) ? 2
                : !chosen && card.IsInteractable && (Pointed(card.SceneObject) || Focused(card)) ? 1 : 0;
            if (look == m_CardLook[slot]) continue;
            m_CardLook[slot] = look;
            if (slot < boonBorders.Length && boonBorders[slot] is { } rim)
            {
                rim.Enabled = look > 0;
                rim.Color = look == 2 ? s_ChosenRim : s_HotRim;
            }
            if (slot < boonBadges.Length) SetShown(boonBadges[slot], look == 2);
            card.GetComponent<UiButton>()?.SetBaseScale(look > 0 ? 1.06f : 1f, true);
            // The chosen card stays bright while the others dim with their buttons.
            if (look == 2 && card.GetComponent<UiElement>() is { } element) element.StateTint = Rgba.White;
        }
    }

    /// <summary>
    /// Focus counts only while its ring is shown, so a remembered but hidden pad focus does not
    /// light a card.
    /// </summary>
    bool Focused(PushButton card) => padFocus != null && padFocus.RingShown && ReferenceEquals(padFocus.Navigator.Focused, card);

    // Whether the mouse pointer lies over the object or one of its children.
    static bool Pointed(SceneObject target)
    {
        var devices = InputState.Current;
        if (!devices.MousePresent) return false;
        var p = devices.PointerPosition;
        // The pointer's y runs opposite to the one Raycast takes, so it is flipped: on a screen
        // 1080 high, 100 becomes 980.
        var hit = UiSystem.Raycast(new System.Numerics.Vector2(p.X, UiScreen.Height - p.Y));
        // The hit is often a child such as the card's title, so the walk goes up through the
        // parents; hitting nothing gives false.
        for (var o = hit?.SceneObject; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    void UpdateCrystals(GameDirector director)
    {
        var boss = BossStatus.Current;
        bool shield = boss != null && boss.ShieldActive;
        if (crystalInstruction != null) SetShown(crystalInstruction.SceneObject, shield);
        int required, broken;
        if (!shield)
        {
            // With no shield the remembered values all become -1, here and at the end of the
            // method, so the next shield writes its text even if its numbers equal the last one's.
            m_LastCrystalSeconds = -1;
            required = broken = -1;
        }
        else
        {
            required = boss!.CrystalsRequired;
            broken = boss.CrystalsBroken;
            // Rounded up, so 1.4 s left reads 2 and 0 appears only when the window has run out; a
            // window already past is held at 0.
            int seconds = (int)MathF.Ceiling(MathF.Max(0f, boss.CrystalWindowEnd - director.ServerTime));
            if (seconds == m_LastCrystalSeconds && required == m_LastRequired && broken == m_LastBroken) return;
            if (crystalInstruction != null)
                crystalInstruction.Text = CrystalLine(required, broken, seconds, boss.CrystalWindowSeconds);
            m_LastCrystalSeconds = seconds;
        }
        m_LastBroken = broken;
        m_LastRequired = required;
    }
}
