using System.Globalization;
using System.Text;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// What each frame of a window's run cost, kept in room made at the start (the last <see cref="Capacity"/> frames),
/// so that keeping it allocates nothing. At the end it tells start-up apart from the steady frames: start-up runs
/// to the last frame that built a scene object (filling pools, a room's first zombies) and at least the first ten
/// frames; what comes after is steady, and a steady frame that allocates is named in the report.
/// </summary>
public sealed class FrameLog
{
    public const int Capacity = 1 << 15;
    const int FirstFrames = 10;

    readonly double[] m_WorkMs = new double[Capacity];
    readonly long[] m_Bytes = new long[Capacity];
    readonly bool[] m_Built = new bool[Capacity];
    readonly float[] m_Scale = new float[Capacity];
    long m_Frames;

    public long Frames => m_Frames;

    /// <summary>One frame: its work (update, drawing, swap; not the wait), what this thread allocated, whether it built objects, its scale.</summary>
    public void Add(double workMs, long bytes, bool built, float scale)
    {
        int at = (int)(m_Frames % Capacity);
        m_WorkMs[at] = workMs;
        m_Bytes[at] = bytes;
        m_Built[at] = built;
        m_Scale[at] = scale;
        m_Frames++;
    }

    /// <summary>The report's lines (start-up, then steady frames); only at the end of a run, so it may allocate.</summary>
    public string Summary()
    {
        long first = Math.Max(0, m_Frames - Capacity);
        long startUpEnd = Math.Min(m_Frames, FirstFrames);
        for (long f = first; f < m_Frames; f++)
            if (m_Built[f % Capacity]) startUpEnd = Math.Max(startUpEnd, f + 1);
        startUpEnd = Math.Max(startUpEnd, first);

        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        long startUpBytes = 0;
        double startUpMs = 0;
        for (long f = first; f < startUpEnd; f++)
        {
            startUpBytes += m_Bytes[f % Capacity];
            startUpMs += m_WorkMs[f % Capacity];
        }
        text.Append(culture, $"start-up: frames 1 to {startUpEnd} (the last that built a scene object, at least {FirstFrames}), ")
            .Append(culture, $"{startUpMs:F0} ms of work, {startUpBytes / 1024.0:F1} KiB allocated");
        int steady = (int)(m_Frames - startUpEnd);
        if (steady <= 0)
        {
            text.Append("; no steady frames");
            return text.ToString();
        }
        var times = new double[steady];
        long bytes = 0;
        int allocating = 0;
        double scaleSum = 0;
        float lowest = float.MaxValue, highest = 0f;
        var named = new StringBuilder();
        for (int i = 0; i < steady; i++)
        {
            long f = startUpEnd + i;
            int at = (int)(f % Capacity);
            times[i] = m_WorkMs[at];
            bytes += m_Bytes[at];
            scaleSum += m_Scale[at];
            lowest = Math.Min(lowest, m_Scale[at]);
            highest = Math.Max(highest, m_Scale[at]);
            if (m_Bytes[at] == 0) continue;
            if (++allocating <= 8) named.Append(culture, $" {f + 1} ({m_Bytes[at]} B)");
        }
        Array.Sort(times);
        double mean = 0;
        for (int i = 0; i < steady; i++) mean += times[i];
        mean /= steady;
        double p99 = times[Math.Min(steady - 1, (int)Math.Ceiling(steady * 0.99) - 1)];
        text.Append(culture, $"; steady: {steady} frames, work mean {mean:F2} ms, p99 {p99:F2} ms, max {times[^1]:F2} ms, ")
            .Append(culture, $"{bytes / (double)steady:F1} bytes allocated per frame ({allocating} frames allocated");
        if (allocating > 0) text.Append(':').Append(named).Append(allocating > 8 ? " …" : "");
        text.Append(culture, $"), world scale {scaleSum / steady * 100:F0} % on average ({lowest * 100:F0} to {highest * 100:F0} %)");
        return text.ToString();
    }
}
