namespace Morrowgate.UI;

/// <summary>The screen of the interface that is on top.</summary>
public enum HudScreen
{
    None = 0,
    Home = 1,
    Select = 2,
    Game = 3,
    Pause = 4,
    EndOfRun = 5,
    Boons = 6,
    WaitingRoom = 7,
    Settings = 8,
    Controls = 9,
    Join = 10,
}
