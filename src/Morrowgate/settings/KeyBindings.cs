using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;

namespace Morrowgate.Settings;

/// <summary>
/// Which key and which pad button do what, for this device's player. Stored under "mg.key.…" and "mg.pad.…"
/// beside the other settings, read once, announced through <see cref="GameSettings.Changed"/>. A binding that
/// would give one key two actions, or take a key the menus need, is refused with a sentence saying why, and
/// nothing is stored.
/// </summary>
public static class KeyBindings
{
    const char Nbsp = '\u00A0';

    /// <summary>The actions the keyboard can be given, in the order the controls screen lists them.</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly GameAction[] KeyboardActions =
        { GameAction.MoveUp, GameAction.MoveDown, GameAction.MoveLeft, GameAction.MoveRight, GameAction.Super };

    /// <summary>The actions a pad's buttons can be given (it moves and aims with its sticks).</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly GameAction[] PadActions = { GameAction.Super, GameAction.Pause };

    /// <summary>Keys the menus keep for themselves: back, confirm, next control, and the window's own.</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly Key[] ReservedKeys = { Key.Escape, Key.Enter, Key.Tab, Key.F3, Key.F11 };

    /// <summary>Pad buttons the menus keep: A presses, B goes back.</summary>
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly GamepadButton[] ReservedButtons = { GamepadButton.FaceDown, GamepadButton.FaceRight };

    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly Key[] s_DefaultKeys = { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.Escape };
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly GamepadButton[] s_DefaultButtons =
        { GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.FaceLeft, GamepadButton.Start };

    static readonly Key[] s_Keys = (Key[])s_DefaultKeys.Clone();
    static readonly GamepadButton[] s_Buttons = (GamepadButton[])s_DefaultButtons.Clone();
    static bool s_Loaded;

    static IPreferences Prefs => PreferenceStore.Current;

    public static string KeyPreference(GameAction action) => "mg.key." + Camel(action);

    public static string PadPreference(GameAction action) => "mg.pad." + Camel(action);

    static string Camel(GameAction action)
    {
        var name = action.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>The key of an action (Escape for the pause, which the keyboard does not rebind).</summary>
    public static Key KeyFor(GameAction action)
    {
        Load();
        return s_Keys[(int)action];
    }

    /// <summary>The pad button of an action (the D-pad for the moves, which the left stick does too).</summary>
    public static GamepadButton ButtonFor(GameAction action)
    {
        Load();
        return s_Buttons[(int)action];
    }

    /// <summary>Whether every binding is as shipped (the hints then speak of both keyboard layouts).</summary>
    public static bool KeysAreDefault
    {
        get
        {
            Load();
            for (int i = 0; i < s_Keys.Length; i++)
                if (s_Keys[i] != s_DefaultKeys[i]) return false;
            return true;
        }
    }

    public static bool ButtonsAreDefault
    {
        get
        {
            Load();
            for (int i = 0; i < s_Buttons.Length; i++)
                if (s_Buttons[i] != s_DefaultButtons[i]) return false;
            return true;
        }
    }

    public static BindResult BindKey(GameAction action, Key key)
    {
        Load();
        if (Array.IndexOf(KeyboardActions, action) < 0) return new BindResult(false, "Cette action ne se règle pas au clavier.");
        if (!Enum.IsDefined(key)) return new BindResult(false, "Cette touche n'est pas reconnue.");
        if (Array.IndexOf(ReservedKeys, key) >= 0)
            return new BindResult(false, KeyNames.Of(key) + " sert aux menus" + Nbsp + ": choisis une autre touche.");
        foreach (var other in KeyboardActions)
            if (other != action && s_Keys[(int)other] == key)
                return new BindResult(false, KeyNames.Of(key) + " sert déjà à «" + Nbsp + ActionNames.Of(other) + Nbsp + "»" + Nbsp
                    + ": choisis une autre touche.");
        s_Keys[(int)action] = key;
        Prefs.SetInt(KeyPreference(action), (int)key);
        GameSettings.RaiseChanged();
        return BindResult.Taken;
    }

    public static BindResult BindButton(GameAction action, GamepadButton button)
    {
        Load();
        if (Array.IndexOf(PadActions, action) < 0) return new BindResult(false, "Cette action se fait aux sticks.");
        if (!Enum.IsDefined(button)) return new BindResult(false, "Ce bouton n'est pas reconnu.");
        if (Array.IndexOf(ReservedButtons, button) >= 0)
            return new BindResult(false, "Le bouton " + KeyNames.Of(button) + " sert aux menus" + Nbsp + ": choisis-en un autre.");
        foreach (var other in PadActions)
            if (other != action && s_Buttons[(int)other] == button)
                return new BindResult(false, "Le bouton " + KeyNames.Of(button) + " sert déjà à «" + Nbsp + ActionNames.Of(other) + Nbsp
                    + "»" + Nbsp + ": choisis-en un autre.");
        s_Buttons[(int)action] = button;
        Prefs.SetInt(PadPreference(action), (int)button);
        GameSettings.RaiseChanged();
        return BindResult.Taken;
    }

    /// <summary>Every key and button back as shipped; the stored choices are forgotten.</summary>
    public static void ResetToDefaults()
    {
        Load();
        Array.Copy(s_DefaultKeys, s_Keys, s_Keys.Length);
        Array.Copy(s_DefaultButtons, s_Buttons, s_Buttons.Length);
        foreach (var action in KeyboardActions) Prefs.SetInt(KeyPreference(action), (int)s_Keys[(int)action]);
        foreach (var action in PadActions) Prefs.SetInt(PadPreference(action), (int)s_Buttons[(int)action]);
        GameSettings.RaiseChanged();
    }

    // The stored keys are taken as a whole or not at all: a hand-edited file that names no key, a key the menus
    // keep, or one key for two actions leaves every key as shipped (and the same for the pad's buttons).
    static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        var p = Prefs;
        var keys = (Key[])s_DefaultKeys.Clone();
        bool keysValid = true;
        foreach (var action in KeyboardActions)
        {
            var key = (Key)p.GetInt(KeyPreference(action), (int)s_DefaultKeys[(int)action]);
            keysValid &= Enum.IsDefined(key) && Array.IndexOf(ReservedKeys, key) < 0;
            keys[(int)action] = key;
        }
        for (int i = 0; i < KeyboardActions.Length && keysValid; i++)
            for (int j = i + 1; j < KeyboardActions.Length; j++)
                keysValid &= keys[(int)KeyboardActions[i]] != keys[(int)KeyboardActions[j]];
        if (keysValid) Array.Copy(keys, s_Keys, s_Keys.Length);

        var buttons = (GamepadButton[])s_DefaultButtons.Clone();
        bool buttonsValid = true;
        foreach (var action in PadActions)
        {
            var button = (GamepadButton)p.GetInt(PadPreference(action), (int)s_DefaultButtons[(int)action]);
            buttonsValid &= Enum.IsDefined(button) && Array.IndexOf(ReservedButtons, button) < 0;
            buttons[(int)action] = button;
        }
        for (int i = 0; i < PadActions.Length && buttonsValid; i++)
            for (int j = i + 1; j < PadActions.Length; j++)
                buttonsValid &= buttons[(int)PadActions[i]] != buttons[(int)PadActions[j]];
        if (buttonsValid) Array.Copy(buttons, s_Buttons, s_Buttons.Length);
    }

    /// <summary>Start-up and tests: not loaded, everything as shipped.</summary>
    internal static void ResetStatics()
    {
        s_Loaded = false;
        Array.Copy(s_DefaultKeys, s_Keys, s_Keys.Length);
        Array.Copy(s_DefaultButtons, s_Buttons, s_Buttons.Length);
    }
}
