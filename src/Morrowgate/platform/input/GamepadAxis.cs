namespace Morrowgate.Platform.Input;

/// <summary>A gamepad's axes: sticks from −1 to 1 in stick space (x right, y up), triggers from 0 (rest) to 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
