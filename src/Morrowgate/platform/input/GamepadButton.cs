namespace Morrowgate.Platform.Input;

/// <summary>A gamepad's buttons by place, whatever their printed names (A B X Y on most pads).</summary>
public enum GamepadButton
{
    /// <summary>A: presses the focused button in the menus.</summary>
    FaceDown = 0,
    /// <summary>B: back in the menus.</summary>
    FaceRight = 1,
    /// <summary>X: the super in a match.</summary>
    FaceLeft = 2,
    FaceUp = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    Back = 6,
    /// <summary>Start: pause in a match.</summary>
    Start = 7,
    DPadUp = 8,
    DPadDown = 9,
    DPadLeft = 10,
    DPadRight = 11,
    LeftStick = 12,
    RightStick = 13,
}
