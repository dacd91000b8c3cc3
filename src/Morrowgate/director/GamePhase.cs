namespace Morrowgate.Director;

/// <summary>Where an expedition stands; replicated as one byte by the director.</summary>
public enum GamePhase : byte
{
    Intermission = 0,
    Wave = 1,
    GameOver = 2,
    BoonChoice = 3,
    Victory = 4,
}
