using Morrowgate.Platform.Input;

namespace Morrowgate.UI;

/// <summary>The in-game reminder of the controls, for the device the player used last.</summary>
public static class ControlHints
{
    public const string KeyboardMouse =
        "ZQSD ou WASD : se déplacer · clic gauche : viser et tirer · clic droit ou Espace : super · Échap : pause";

    public const string Gamepad =
        "Stick gauche : se déplacer · stick droit ou gâchette droite : tirer · X ou gâchette gauche : super · Start : pause";

    public static string For(InputDevice device) => device == InputDevice.Gamepad ? Gamepad : KeyboardMouse;
}
