using Morrowgate.Platform.Input;

namespace Morrowgate.Settings;

/// <summary>
/// The names players read for keys and pad buttons. Letter keys are named by their place on a QWERTY board, as
/// the window reports them: the key named W is the one left of E, the Z of a French keyboard.
/// </summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        Key.Space => "Espace",
        Key.Escape => "Échap",
        Key.Enter => "Entrée",
        Key.Backspace => "Retour arrière",
        Key.Delete => "Suppr",
        Key.Tab => "Tab",
        Key.Left => "Flèche gauche",
        Key.Right => "Flèche droite",
        Key.Up => "Flèche haut",
        Key.Down => "Flèche bas",
        Key.Home => "Début",
        Key.End => "Fin",
        Key.Shift => "Maj",
        Key.Control => "Ctrl",
        Key.Alt => "Alt",
        Key.F3 => "F3",
        Key.F11 => "F11",
        Key.Digit0 => "0",
        Key.Digit1 => "1",
        Key.Digit2 => "2",
        Key.Digit3 => "3",
        Key.Digit4 => "4",
        Key.Digit5 => "5",
        Key.Digit6 => "6",
        Key.Digit7 => "7",
        Key.Digit8 => "8",
        Key.Digit9 => "9",
        _ => key.ToString(),
    };

    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "Select",
        GamepadButton.Start => "Start",
        GamepadButton.DPadUp => "Croix haut",
        GamepadButton.DPadDown => "Croix bas",
        GamepadButton.DPadLeft => "Croix gauche",
        GamepadButton.DPadRight => "Croix droite",
        GamepadButton.LeftStick => "Stick gauche enfoncé",
        GamepadButton.RightStick => "Stick droit enfoncé",
        _ => button.ToString(),
    };
}
