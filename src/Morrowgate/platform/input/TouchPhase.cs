namespace Morrowgate.Platform.Input;

/// <summary>Where a finger is in its life: it lands, moves or rests, then lifts (reported for one frame).</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}
