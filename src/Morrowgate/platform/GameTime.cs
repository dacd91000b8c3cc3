namespace Morrowgate.Platform;

/// <summary>
/// Frame clock of the process. Game rules read <see cref="Time"/> (scaled), interface and touch timing read
/// <see cref="RealTime"/>. Headless runs set <see cref="FixedDelta"/> so a frame always advances the same amount.
/// </summary>
public static class GameTime
{
    static double s_Time;
    static double s_RealTime;
    static float s_TimeScale = 1f;

    /// <summary>
    /// Elapsed scaled game time in seconds. Double, so that a boundary such as "one fire interval later" holds
    /// exactly after hours of play; store end times read from it as doubles too.
    /// </summary>
    public static double Time => s_Time;

    /// <summary>Scaled duration of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static double RealTime => s_RealTime;

    public static float UnscaledDeltaTime { get; private set; }

    public static long FrameCount { get; private set; }

    /// <summary>Multiplies the game clock; 0 pauses rules but not real time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Real seconds that so many seconds of game time take at the current scale: what a countdown kept on a real
    /// clock (the network's server time) must add so it ends with the game-time wait it shows.
    /// </summary>
    public static float ToRealSeconds(float gameSeconds) => s_TimeScale > 0f ? gameSeconds / s_TimeScale : gameSeconds;

    /// <summary>When set, each frame advances by this many real seconds whatever the wall clock says.</summary>
    public static float? FixedDelta { get; set; }

    /// <summary>
    /// The network's clock follows the frames too (<see cref="RealTime"/>), so that countdowns and send times are
    /// the same in two runs of one command: the window's fixed steps only. Headless peers keep the wall clock,
    /// which their links and their peers' clocks need.
    /// </summary>
    public static bool FixedClock { get; set; }

    /// <summary>A monotonic timestamp in <see cref="System.Diagnostics.Stopwatch"/> ticks: the wall clock's, or the frames' under <see cref="FixedClock"/>.</summary>
    public static long Timestamp() =>
        FixedClock ? (long)(s_RealTime * System.Diagnostics.Stopwatch.Frequency) : System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Longest frame the rules ever see, so a stall does not teleport everything.</summary>
    public const float MaxFrameDelta = 0.1f;

    public static void Advance(float realDelta)
    {
        if (FixedDelta is { } fixedDelta) realDelta = fixedDelta;
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * s_TimeScale;
        s_RealTime += realDelta;
        s_Time += DeltaTime;
        FrameCount++;
    }

    public static void Reset()
    {
        s_Time = 0;
        s_RealTime = 0;
        s_TimeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
        FixedDelta = null;
        FixedClock = false;
    }
}
