/*
 * Lays the controls screen out from top to bottom with a running y that each row lowers, and hands
 * the ControlsPanel component the elements it drives. The rows come from
 * KeyBindings.KeyboardActions, then one for the pause, then the fixed texts. Buttons are stored at
 * their action's index in KeyboardActions or PadActions, because ControlsPanel wires and labels
 * them by that index. They are created blank: ControlsPanel.Show wires them and writes the key
 * names.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>
/// Builds the controls screen: a card with a table (the action, its key, its pad button), the keys a player may
/// change drawn as buttons and the fixed ones as plain text, a status line, and the reset and close buttons.
/// </summary>
public static class ControlsPanelTemplate
{
    public const float Width = 1300f;
    public const float Height = 900f;
    const float RowHeight = 60f;
    const float ActionX = 40f;
    /// <summary>
    /// Both key columns are measured from the card's centre. They stand 380 apart with boxes 360
    /// wide, which leaves a gap of 20.
    /// </summary>
    const float KeyColumn = 40f;
    const float PadColumn = 420f;
    const float ColumnWidth = 360f;

    static readonly Rgba KeyColor = new(0.3f, 0.34f, 0.55f, 1f);
    /// <summary>
    /// Read in threes: the action, its keyboard and mouse text, its pad text. The length must stay
    /// a multiple of three, or the loop in Create would index past the end.
    /// </summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly string[] s_Fixed =
    {
        "Viser et tirer", "Clic gauche, tenu pour viser", "Stick droit ou gâchette droite",
        "Autre touche de super", "Clic droit", "Gâchette gauche",
        "Choisir un bonus", "1, 2, 3 ou un clic", "Croix puis A",
        "Menus", "Tab, flèches, Entrée, Échap", "Croix, A, B",
    };

    public static ControlsPanel Create(SceneObject parent)
    {
        var overlay = UiBuild.Fill(parent, "ControlsPanel");
        UiBuild.Group(overlay);
        UiBuild.Image(overlay, null, new Rgba(0.01f, 0f, 0.05f, 0.6f));
        var card = UiKit.Panel(overlay.SceneObject, "Content", UiBuild.Center, Vector2.Zero, new Vector2(Width, Height), UiKit.PanelColor);
        var c = card.SceneObject;
        // The component sits on the overlay, not the card: Show looks for the UiGroup on its own
        // object, and Hide switches that object off, dimmed background and card together.
        var panel = overlay.SceneObject.AddComponent<ControlsPanel>();
        panel.content = card.Element;

        UiKit.Label(c, "Title", "COMMANDES", 50f, UiKit.Gold, UiBuild.TopCenter, new Vector2(0f, -30f), new Vector2(Width, 64f),
            bold: true).Wrap = false;
        // y is negative downwards from the card's top. Headings are at -100, the first action at
        // -150 and each action row takes 60; with five keyboard actions, for example, the pause
        // row is at -450.
        float y = -100f;
        Cell(c, "Head0", "", y, ActionX, UiTextAnchor.MiddleLeft, UiKit.MutedText);
        Cell(c, "HeadKeys", "Clavier et souris", y, KeyColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
        Cell(c, "HeadPad", "Manette", y, PadColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
        y -= 50f;

        panel.keyButtons = new PushButton?[KeyBindings.KeyboardActions.Length];
        panel.padButtons = new PushButton?[KeyBindings.PadActions.Length];
        for (int i = 0; i < KeyBindings.KeyboardActions.Length; i++)
        {
            var action = KeyBindings.KeyboardActions[i];
            Cell(c, "Action" + i, ActionNames.Of(action), y, ActionX, UiTextAnchor.MiddleLeft, UiKit.TextColor);
            panel.keyButtons[i] = KeyButton(c, "Key" + action, y, KeyColumn);
            // The two tables have their own orders, so the pad button's place is looked up rather
            // than taken from i. An action missing from PadActions shows the left stick as fixed
            // text.
            int pad = Array.IndexOf(KeyBindings.PadActions, action);
            if (pad >= 0) panel.padButtons[pad] = KeyButton(c, "Pad" + action, y, PadColumn);
            else Cell(c, "PadFixed" + i, "Stick gauche", y, PadColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
            y -= RowHeight;
        }
        // The pause: Escape on the keyboard stays (it is also the menus' back), the pad's button can move.
        Cell(c, "ActionPause", ActionNames.Of(GameAction.Pause), y, ActionX, UiTextAnchor.MiddleLeft, UiKit.TextColor);
        Cell(c, "KeyPause", "Échap", y, KeyColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
        // PadActions must contain Pause: otherwise IndexOf gives -1 and this assignment throws.
        panel.padButtons[Array.IndexOf(KeyBindings.PadActions, GameAction.Pause)] = KeyButton(c, "PadPause", y, PadColumn);
        y -= RowHeight;
        // Fixed rows are tighter, 48 each, so the four of them take 192.
        for (int i = 0; i < s_Fixed.Length; i += 3)
        {
            Cell(c, "Fixed" + i, s_Fixed[i], y, ActionX, UiTextAnchor.MiddleLeft, UiKit.TextColor);
            Cell(c, "FixedKeys" + i, s_Fixed[i + 1], y, KeyColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
            Cell(c, "FixedPad" + i, s_Fixed[i + 2], y, PadColumn, UiTextAnchor.MiddleCenter, UiKit.MutedText);
            y -= RowHeight * 0.8f;
        }

        // Placed from the final y, so it moves down as rows are added, while the two buttons below
        // are anchored to the card's bottom; more rows bring them closer together.
        panel.status = UiKit.Label(c, "Status", "", 24f, new Rgba(1f, 0.9f, 0.55f), UiBuild.TopCenter, new Vector2(0f, y - 6f),
            new Vector2(Width - 80f, 40f), bold: true);
        panel.status.Wrap = false;
        panel.resetButton = UiKit.PillButton(c, "Reset", "PAR DÉFAUT", new Rgba(0.55f, 0.45f, 1f), UiBuild.BottomCenter,
            new Vector2(-180f, 30f), new Vector2(320f, 84f), Rgba.White);
        panel.closeButton = UiKit.PillButton(c, "Close", "FERMER", UiKit.Gold, UiBuild.BottomCenter, new Vector2(180f, 30f),
            new Vector2(320f, 84f));
        return panel;
    }

    // A text cell of the table, its box the column's width; x is from the card's left edge, or its centre for
    // the key columns.
    static void Cell(SceneObject card, string name, string text, float y, float x, UiTextAnchor alignment, Rgba color)
    {
        // The alignment also chooses the anchor and the box width, so a left-aligned cell is
        // always measured from the left edge.
        bool left = alignment == UiTextAnchor.MiddleLeft;
        var label = UiKit.Label(card, name, text, 24f, color, left ? UiBuild.TopLeft : UiBuild.TopCenter,
            new Vector2(x, y), new Vector2(left ? 330f : ColumnWidth, 52f), alignment);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MinShrink = 0.8f;
    }

    static PushButton KeyButton(SceneObject card, string name, float y, float x)
    {
        var button = UiKit.PillButton(card, name, "", KeyColor, UiBuild.TopCenter, new Vector2(x, y), new Vector2(ColumnWidth, 50f),
            Rgba.White);
        // ControlsPanel finds the label by this same child lookup when it writes the key's name.
        button.SceneObject.GetComponentInChildren<UiText>()!.FontSize = 22f;
        return button;
    }
}
