namespace Morrowgate.Platform.Input;

/// <summary>Which kind of device the player touched last; the interface shows the hints of that one.</summary>
public enum InputDevice
{
    KeyboardMouse = 0,
    Gamepad = 1,
    Touch = 2,
}
