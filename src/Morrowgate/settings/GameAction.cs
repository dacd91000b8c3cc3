namespace Morrowgate.Settings;

/// <summary>What a player can bind to a key of the keyboard or a button of the pad.</summary>
public enum GameAction
{
    MoveUp = 0,
    MoveDown = 1,
    MoveLeft = 2,
    MoveRight = 3,
    Super = 4,
    Pause = 5,
}
