namespace Morrowgate.Audio;

/// <summary>
/// Where the game says that a sound should play now. The game decides when (a shot, a hit, a death, a banner);
/// whoever has speakers (the desktop program) drains the queue once per frame and plays what it holds. The
/// queue is a fixed ring: with no one draining it (a headless peer), the oldest cues are simply overwritten.
/// </summary>
public static class SoundEvents
{
    /// <summary>Cues kept between two drains; more in one frame drop the oldest.</summary>
    public const int Capacity = 64;

    static readonly SoundCue[] s_Ring = new SoundCue[Capacity];
    static int s_Start;
    static int s_Count;
    static long s_Raised;

    /// <summary>Cues ever raised since start-up (tests count them).</summary>
    public static long Raised => s_Raised;

    /// <summary>Cues waiting to be played.</summary>
    public static int Pending => s_Count;

    public static void Play(SoundCue cue)
    {
        s_Raised++;
        if (s_Count == Capacity)
        {
            s_Start = (s_Start + 1) % Capacity;
            s_Count--;
        }
        s_Ring[(s_Start + s_Count) % Capacity] = cue;
        s_Count++;
    }

    /// <summary>Takes the oldest waiting cue; false when none is left.</summary>
    public static bool TryTake(out SoundCue cue)
    {
        if (s_Count == 0)
        {
            cue = default;
            return false;
        }
        cue = s_Ring[s_Start];
        s_Start = (s_Start + 1) % Capacity;
        s_Count--;
        return true;
    }

    internal static void ResetStatics()
    {
        s_Start = 0;
        s_Count = 0;
        s_Raised = 0;
        Array.Clear(s_Ring);
    }
}
