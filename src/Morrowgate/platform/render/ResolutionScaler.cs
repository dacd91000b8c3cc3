namespace Morrowgate.Platform.Render;

/// <summary>
/// Picks the share of the window's width and height the world is drawn at, so that frames keep within their budget:
/// between <see cref="Lowest"/> and <see cref="Highest"/>, in steps of <see cref="Step"/>. It looks at the frames in
/// windows of <see cref="Window"/>: when the second slowest of a window (one stray frame is not a trend) takes more
/// than <see cref="HighShare"/> of the budget, the scale drops at once by as much as the pixels it would save
/// suggest; only after <see cref="CalmWindows"/> windows in a row under <see cref="LowShare"/> does it rise, one step.
/// Between the two it holds, so it settles instead of hunting. At its lowest scale, frames still too slow give up the
/// anti-aliasing samples (a software rasteriser pays for each one at every pixel): <see cref="SamplesAllowed"/> turns
/// false, and comes back only on calm windows whose frames, with what the samples were seen to cost added, would
/// still be calm. With <see cref="Dynamic"/> off it keeps <see cref="FixedScale"/> and the samples.
/// </summary>
public sealed class ResolutionScaler
{
    public const float Lowest = 0.5f;
    public const float Highest = 1f;
    public const float Step = 0.05f;
    public const int Window = 12;
    public const double HighShare = 0.85;
    public const double LowShare = 0.62;
    public const int CalmWindows = 3;

    // Where a drop aims the slow frames: well inside the budget, so the next window is calm.
    const double TargetShare = 0.7;

    float m_Scale = Highest;
    float m_Fixed = Highest;
    int m_Frames;
    double m_Slowest, m_SecondSlowest;
    int m_Calm;
    bool m_SamplesShed;
    int m_WindowsShed;
    double m_SlowWithSamples, m_SamplesCost = -1;

    /// <summary>Follow the frames (on), or keep the fixed scale (off).</summary>
    public bool Dynamic { get; set; } = true;

    /// <summary>The scale when not dynamic, held to [<see cref="Lowest"/>, <see cref="Highest"/>].</summary>
    public float FixedScale
    {
        get => m_Fixed;
        set => m_Fixed = Quantise(float.IsFinite(value) ? value : Highest);
    }

    /// <summary>The scale to draw the next frame at.</summary>
    public float Scale => Dynamic ? m_Scale : m_Fixed;

    /// <summary>Changes of the dynamic scale so far (each drop or rise).</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the frames draw with the level's anti-aliasing samples; false once given up for time.</summary>
    public bool SamplesAllowed => !Dynamic || !m_SamplesShed;

    /// <summary>The caller says whether the frames being noted draw with samples (there is nothing to give up otherwise).</summary>
    public bool HasSamples { get; set; }

    /// <summary>Back to full size, as at the start; the frames seen so far are forgotten.</summary>
    public void Reset(float scale = Highest)
    {
        m_Scale = Quantise(scale);
        m_Frames = 0;
        m_Slowest = m_SecondSlowest = 0;
        m_Calm = 0;
        m_SamplesShed = false;
        m_SamplesCost = -1;
    }

    /// <summary>One frame took that long (milliseconds of work, its wait for the frame cap left out) against that budget.</summary>
    public void Note(double frameMs, double budgetMs)
    {
        if (!Dynamic || !(budgetMs > 0) || !double.IsFinite(frameMs)) return;
        if (frameMs > m_Slowest)
        {
            m_SecondSlowest = m_Slowest;
            m_Slowest = frameMs;
        }
        else if (frameMs > m_SecondSlowest) m_SecondSlowest = frameMs;
        if (++m_Frames < Window) return;

        double slow = m_SecondSlowest;
        m_Frames = 0;
        m_Slowest = m_SecondSlowest = 0;
        float before = m_Scale;
        // The second window after giving the samples up tells what they cost (the first holds the target's remaking).
        if (m_SamplesShed && m_SamplesCost < 0 && ++m_WindowsShed >= 2) m_SamplesCost = Math.Max(0, m_SlowWithSamples - slow);
        if (slow > budgetMs * HighShare)
        {
            m_Calm = 0;
            if (m_Scale <= Lowest && HasSamples && !m_SamplesShed)
            {
                m_SamplesShed = true;
                m_SlowWithSamples = slow;
                m_SamplesCost = -1;
                m_WindowsShed = 0;
            }
            else
            {
                // As if the frame were all pixels: the area to draw shrinks by the time to save.
                float wanted = m_Scale * (float)Math.Sqrt(budgetMs * TargetShare / slow);
                m_Scale = Math.Max(Lowest, Math.Min(m_Scale - Step, Quantise(wanted, down: true)));
            }
        }
        else if (slow < budgetMs * LowShare)
        {
            if (++m_Calm >= CalmWindows)
            {
                m_Calm = 0;
                // The samples come back first if the frames would stay calm with them; else the scale rises.
                double withSamples = slow + Math.Max(0, m_SamplesCost) * (m_Scale * m_Scale) / (Lowest * Lowest);
                if (m_SamplesShed && m_SamplesCost >= 0 && withSamples < budgetMs * LowShare) m_SamplesShed = false;
                else m_Scale = Quantise(m_Scale + Step);
            }
        }
        else m_Calm = 0;
        m_Scale = Math.Clamp(m_Scale, Lowest, Highest);
        if (m_Scale != before) Changes++;
    }

    static float Quantise(float scale, bool down = false)
    {
        float steps = scale / Step;
        // A little slack, so that 0.7 read as 0.69999 is still 0.7.
        float whole = down ? MathF.Floor(steps + 1e-3f) : MathF.Round(steps);
        return Math.Clamp(whole * Step, Lowest, Highest);
    }
}
