/*
 * Polls the local hero and the game director each frame and mirrors their boon choice into text.
 * Build creates the panel and its labels and hands them to the component; OnUpdate then decides
 * whether the panel shows, passes key presses to the hero and refreshes the lines. The hero holds
 * the offers and the choice, while this class keeps only the values it last drew, so that
 * unchanged frames leave the texts alone.
 */
using System.Globalization;
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// A plain readout of the local hero's boon offers between rooms, until the real boon panel arrives: the three
/// offers with their keys (1, 2, 3 choose), the countdown, and once chosen the boon taken. Each text remembers
/// what it shows and is rebuilt only when that changes.
/// </summary>
public sealed class BoonReadout : Component
{
    public const string ChooseText = "Choisis un bonus pour cette expédition";
    public const string WaitText = "Bonus reçu ! En attente de l'équipe…";
    public const string CountdownFormat = "Choix automatique dans {0} s — portail ouvert";

    static readonly Key[] s_Keys = { Key.Digit1, Key.Digit2, Key.Digit3 };
    static readonly Rgba s_Dimmed = new(0.55f, 0.53f, 0.68f);

    public SceneObject? panel;
    public UiText? statusText;
    public UiText? countdownText;
    public readonly UiText?[] offerTexts = new UiText?[3];

    bool m_Shown;
    /// <summary>
    /// These starting values stand for nothing drawn yet; a single difference from the hero's
    /// values redraws the status and all three offers.
    /// </summary>
    int m_LastRoom = -1;
    int m_LastA = -2, m_LastB = -2, m_LastC = -2, m_LastChosen = -2;
    bool m_LastBoonChosen;
    int m_LastSeconds = -1;

    /// <summary>Builds the readout's canvas, centred low on the screen, hidden until a boon choice.</summary>
    public static BoonReadout Build()
    {
        var canvas = UiBuild.Canvas("BoonReadout", 1080f, 11);
        var root = canvas.SceneObject;
        var bottom = UiBuild.BottomCenter;
        var box = UiKit.Panel(root, "BoonPanel", bottom, new Vector2(0f, 60f), new Vector2(1040f, 330f), UiKit.PanelColor, shadow: false).SceneObject;
        // The component sits on the canvas root rather than on the box, so hiding the box leaves
        // the object that carries OnUpdate active.
        var readout = root.AddComponent<BoonReadout>();
        readout.panel = box;
        var top = UiBuild.TopLeft;
        readout.statusText = UiKit.Label(box, "Status", "", 36f, UiKit.Gold, top, new Vector2(30f, -14f), new Vector2(980f, 50f),
            UiTextAnchor.MiddleLeft, bold: true);
        readout.countdownText = UiKit.Label(box, "Countdown", "", 26f, UiKit.MutedText, top, new Vector2(30f, -64f), new Vector2(980f, 38f),
            UiTextAnchor.MiddleLeft);
        // Lines start at -114, -184 and -254; each is 64 high, which leaves a gap of 6 and ends at
        // 318 inside the 330-high panel.
        for (int i = 0; i < 3; i++)
            readout.offerTexts[i] = UiKit.Label(box, "Offer" + i, "", 28f, UiKit.TextColor, top, new Vector2(30f, -114f - 70f * i),
                new Vector2(980f, 64f), UiTextAnchor.MiddleLeft);
        // Must agree with m_Shown starting false: OnUpdate touches the panel only when that flag
        // flips, so a box left active would stay visible until a choice had opened and closed.
        box.SetActive(false);
        return readout;
    }

    /// <summary>One offer line: its key, the boon's name and what it does.</summary>
    public static string OfferLine(int slot, Session.BoonDefinition? boon) =>
        boon == null ? (slot + 1).ToString(CultureInfo.InvariantCulture) + "   …"
            : (slot + 1).ToString(CultureInfo.InvariantCulture) + "   " + boon.displayName + " — " + boon.description;

    public override void OnUpdate()
    {
        var hero = HeroController.Local;
        var director = GameDirector.Instance;
        // The hero's offers count only when they were made for the director's current wave, so
        // offers from another room stay hidden.
        bool offering = hero != null && director != null && director.BoonChoiceOpen && director.Wave.Value == hero.OfferRoom.Value;
        if (offering != m_Shown)
        {
            m_Shown = offering;
            panel?.SetActive(offering);
            // Forgetting the last second and room makes a reopened panel redraw even if its values
            // match the previous ones.
            m_LastSeconds = -1;
            m_LastRoom = -1;
        }
        if (!offering) return;

        var devices = InputState.Current;
        for (int slot = 0; slot < s_Keys.Length; slot++)
            if (devices.WasKeyPressed(s_Keys[slot])) hero!.ChooseOffer(slot);

        int room = hero!.OfferRoom.Value, a = hero.OfferA.Value, b = hero.OfferB.Value, c = hero.OfferC.Value;
        int chosen = hero.ChosenBoon.Value;
        bool done = hero.BoonChosen.Value;
        if (room != m_LastRoom || a != m_LastA || b != m_LastB || c != m_LastC || done != m_LastBoonChosen || chosen != m_LastChosen)
        {
            m_LastRoom = room;
            m_LastA = a;
            m_LastB = b;
            m_LastC = c;
            m_LastBoonChosen = done;
            m_LastChosen = chosen;
            if (statusText != null) statusText.Text = done ? WaitText : ChooseText;
            for (int slot = 0; slot < 3; slot++)
            {
                var line = offerTexts[slot];
                if (line == null) continue;
                var boon = hero.OfferedBoon(slot);
                line.Text = OfferLine(slot, boon);
                // The taken line is found by comparing the offer's value with the chosen one, and
                // only once done is set.
                bool taken = done && hero.Offer(slot) == chosen;
                line.Color = taken ? UiKit.Gold : done ? s_Dimmed : boon?.color ?? UiKit.TextColor;
                line.Bold = taken;
            }
        }
        // Rounding up turns 4.2 seconds into 5, so 0 appears only once no time is left.
        int seconds = (int)MathF.Ceiling(director!.SecondsLeft);
        if (seconds != m_LastSeconds)
        {
            m_LastSeconds = seconds;
            if (countdownText != null) countdownText.Text = string.Format(CultureInfo.InvariantCulture, CountdownFormat, seconds);
        }
    }
}
