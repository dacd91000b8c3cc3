namespace Morrowgate.Platform;

/// <summary>Yielded by a routine: resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
