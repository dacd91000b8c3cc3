/*
 * Returns a fixed sentence while the bindings are the defaults, and otherwise one made from the
 * names of the bound keys or buttons. Each device keeps its last custom sentence beside a
 * signature, the joined names it was made from. A call to For composes the signature again from
 * KeyBindings and remakes the sentence only when the signature differs, so a rebinding shows at
 * the next call without any event.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Settings;

namespace Morrowgate.UI;

/// <summary>The in-game reminder of the controls, for the device the player used last.</summary>
public static class ControlHints
{
    /// <summary>
    /// KeyboardHint repeats this wording around the bound names, so a change of phrase here belongs
    /// there too.
    /// </summary>
    public const string KeyboardMouse =
        "ZQSD ou WASD : se déplacer · clic gauche : viser et tirer · clic droit ou Espace : super · Échap : pause";

    public const string Gamepad =
        "Stick gauche : se déplacer · stick droit ou gâchette droite : tirer · X ou gâchette gauche : super · Start : pause";

    [ProcessWide("the hints' text, rebuilt whenever the bindings it was made from change")]
    static string? s_Keyboard, s_Pad;
    [ProcessWide("the hints' text, rebuilt whenever the bindings it was made from change")]
    static string s_KeyboardKeys = "", s_PadKeys = "";

    /// <summary>The hint for the device, with the keys and buttons the player bound (the shipped texts when none were).</summary>
    public static string For(InputDevice device) => device == InputDevice.Gamepad ? PadHint() : KeyboardHint();

    static string KeyboardHint()
    {
        if (KeyBindings.KeysAreDefault) return KeyboardMouse;
        // Holds each name the sentence shows; a name added to the sentence must enter here as
        // well, or the cached text would go stale.
        string keys = KeyNames.Of(KeyBindings.KeyFor(GameAction.MoveUp)) + KeyNames.Of(KeyBindings.KeyFor(GameAction.MoveLeft))
            + KeyNames.Of(KeyBindings.KeyFor(GameAction.MoveDown)) + KeyNames.Of(KeyBindings.KeyFor(GameAction.MoveRight))
            + "|" + KeyNames.Of(KeyBindings.KeyFor(GameAction.Super));
        // The null test covers the first custom call. The default path leaves the cache alone, so
        // coming back to the same custom keys reuses it.
        if (s_Keyboard == null || keys != s_KeyboardKeys)
        {
            s_KeyboardKeys = keys;
            s_Keyboard = Moves() + " : se déplacer · clic gauche : viser et tirer · clic droit ou "
                + KeyNames.Of(KeyBindings.KeyFor(GameAction.Super)) + " : super · Échap : pause";
        }
        return s_Keyboard;
    }

    static string Moves()
    {
        var up = KeyBindings.KeyFor(GameAction.MoveUp);
        var left = KeyBindings.KeyFor(GameAction.MoveLeft);
        var down = KeyBindings.KeyFor(GameAction.MoveDown);
        var right = KeyBindings.KeyFor(GameAction.MoveRight);
        // Four letters read as one word (« ESDF »); longer names are listed.
        bool letters = Single(up) && Single(left) && Single(down) && Single(right);
        return letters ? KeyNames.Of(up) + KeyNames.Of(left) + KeyNames.Of(down) + KeyNames.Of(right)
           : KeyNames.Of(up) + ", " + KeyNames.Of(left) + ", " + KeyNames.Of(down) + ", " + KeyNames.Of(right);
    }

    /// <summary>
    /// Judged on the displayed name, not on the kind of key.
    /// </summary>
    static bool Single(Key key) => KeyNames.Of(key).Length == 1;

    static string PadHint()
    {
        if (KeyBindings.ButtonsAreDefault) return Gamepad;
        // Super and Pause are the two names that vary in the pad sentence; sticks and triggers are
        // written as fixed words.
        string keys = KeyNames.Of(KeyBindings.ButtonFor(GameAction.Super)) + "|" + KeyNames.Of(KeyBindings.ButtonFor(GameAction.Pause));
        if (s_Pad == null || keys != s_PadKeys)
        {
            s_PadKeys = keys;
            s_Pad = "Stick gauche : se déplacer · stick droit ou gâchette droite : tirer · "
                + KeyNames.Of(KeyBindings.ButtonFor(GameAction.Super)) + " ou gâchette gauche : super · "
                + KeyNames.Of(KeyBindings.ButtonFor(GameAction.Pause)) + " : pause";
        }
        return s_Pad;
    }
}
