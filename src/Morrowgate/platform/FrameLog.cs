using System.Globalization;
using System.Text;

namespace Morrowgate.Platform;

/// <summary>
/// What each frame of a window's run cost, kept in room made at the start (the last <see cref="Capacity"/> frames by default),
/// so that keeping it allocates nothing. At the end it tells start-up apart from the steady frames: start-up runs
/// to the last frame that built a scene object (filling pools, a room's first zombies) and one second more (the
/// fight's first deaths and hits run code for the first time, which the runtime prepares then), and at least the
/// first ten frames; what comes after is steady, and a steady frame that allocates is named in the report.
/// </summary>
public sealed class FrameLog
{
    public const int Capacity = 1 << 15;

    public FrameLog(int capacity = Capacity)
    {
        m_Room = Math.Max(1, capacity);
        m_WorkMs = new double[m_Room];
        m_Bytes = new long[m_Room];
        m_Built = new bool[m_Room];
        m_Scale = new float[m_Room];
    }

    const int FirstFrames = 10;
    const int SettleFrames = 60;

    readonly int m_Room;
    readonly double[] m_WorkMs;
    readonly long[] m_Bytes;
    readonly bool[] m_Built;
    readonly float[] m_Scale;
    long m_Frames;

    /// <summary>One frame: its work (update, drawing, swap; not the wait), what this thread allocated, whether it built objects, its scale.</summary>
    public void Add(double workMs, long bytes, bool built, float scale)
    {
        int at = (int)(m_Frames % m_Room);
        m_WorkMs[at] = workMs;
        m_Bytes[at] = bytes;
        m_Built[at] = built;
        m_Scale[at] = scale;
        m_Frames++;
    }

    /// <summary>Start-up and steady frames worked out from what was kept; only at the end of a run, so it may allocate.</summary>
    public FrameSummary Summarise()
    {
        long first = Math.Max(0, m_Frames - m_Room);
        long startUpEnd = Math.Min(m_Frames, FirstFrames);
        for (long f = first; f < m_Frames; f++)
            if (m_Built[f % m_Room]) startUpEnd = Math.Max(startUpEnd, Math.Min(m_Frames, f + 1 + SettleFrames));
        startUpEnd = Math.Max(startUpEnd, first);
        long startUpBytes = 0;
        double startUpMs = 0;
        for (long f = first; f < startUpEnd; f++)
        {
            startUpBytes += m_Bytes[f % m_Room];
            startUpMs += m_WorkMs[f % m_Room];
        }
        int steady = (int)(m_Frames - startUpEnd);
        var times = new double[Math.Max(0, steady)];
        long bytes = 0;
        double scaleSum = 0;
        float lowest = steady > 0 ? float.MaxValue : 0f, highest = 0f;
        var allocating = new List<(long Frame, long Bytes)>();
        for (int i = 0; i < steady; i++)
        {
            long f = startUpEnd + i;
            int at = (int)(f % m_Room);
            times[i] = m_WorkMs[at];
            bytes += m_Bytes[at];
            scaleSum += m_Scale[at];
            lowest = Math.Min(lowest, m_Scale[at]);
            highest = Math.Max(highest, m_Scale[at]);
            if (m_Bytes[at] != 0) allocating.Add((f + 1, m_Bytes[at]));
        }
        Array.Sort(times);
        double mean = 0;
        for (int i = 0; i < steady; i++) mean += times[i];
        return new FrameSummary(startUpEnd, startUpMs, startUpBytes, Math.Max(0, steady), steady > 0 ? mean / steady : 0,
            steady > 0 ? times[Math.Min(steady - 1, (int)Math.Ceiling(steady * 0.99) - 1)] : 0, steady > 0 ? times[^1] : 0,
            bytes, allocating, steady > 0 ? (float)(scaleSum / steady) : 0f, lowest, highest);
    }

    /// <summary>The report's line (start-up, then steady frames); only at the end of a run, so it may allocate.</summary>
    public string Summary()
    {
        var r = Summarise();
        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"start-up: frames 1 to {r.StartUpFrames} (a second past the last that built a scene object, at least {FirstFrames}), ")
            .Append(culture, $"{r.StartUpMs:F0} ms of work, {r.StartUpBytes / 1024.0:F1} KiB allocated");
        if (r.SteadyFrames == 0) return text.Append("; no steady frames").ToString();
        text.Append(culture, $"; steady: {r.SteadyFrames} frames, work mean {r.MeanMs:F2} ms, p99 {r.P99Ms:F2} ms, max {r.MaxMs:F2} ms, ")
            .Append(culture, $"{r.SteadyBytes / (double)r.SteadyFrames:F1} bytes allocated per frame ({r.Allocating.Count} frames allocated");
        for (int i = 0; i < Math.Min(8, r.Allocating.Count); i++)
            text.Append(i == 0 ? ":" : "").Append(culture, $" {r.Allocating[i].Frame} ({r.Allocating[i].Bytes} B)");
        if (r.Allocating.Count > 8) text.Append(" …");
        text.Append(culture, $"), world scale {r.MeanScale * 100:F0} % on average ({r.LowestScale * 100:F0} to {r.HighestScale * 100:F0} %)");
        return text.ToString();
    }
}
