namespace Morrowgate.Platform.Input;

/// <summary>The keys the game and its interface read; the desktop program maps its device keys onto these.</summary>
public enum Key
{
    W = 0,
    A = 1,
    S = 2,
    D = 3,
    Space = 4,
    Escape = 5,
    Enter = 6,
    Backspace = 7,
    Delete = 8,
    Tab = 9,
    Left = 10,
    Right = 11,
    Up = 12,
    Down = 13,
    Home = 14,
    End = 15,
    /// <summary>The network overlay.</summary>
    F3 = 16,
    /// <summary>Full screen.</summary>
    F11 = 17,
    /// <summary>Either Alt key.</summary>
    Alt = 18,
    /// <summary>The number keys of the top row: the boon offers.</summary>
    Digit1 = 19,
    Digit2 = 20,
    Digit3 = 21,
}
