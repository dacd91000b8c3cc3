namespace Morrowgate.Platform;

/// <summary>
/// A window's run split by <see cref="FrameLog"/>: the start-up frames and what they took, then the steady frames'
/// work (mean, 99th percentile, slowest), the bytes they allocated and the frames that did (numbered from 1), and
/// the world's render scale over them.
/// </summary>
public sealed record FrameSummary(
    long StartUpFrames,
    double StartUpMs,
    long StartUpBytes,
    int SteadyFrames,
    double MeanMs,
    double P99Ms,
    double MaxMs,
    long SteadyBytes,
    IReadOnlyList<(long Frame, long Bytes)> Allocating,
    float MeanScale,
    float LowestScale,
    float HighestScale);
