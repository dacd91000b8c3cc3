using System.Diagnostics;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Holds the window to a frame rate by waiting out what is left of each frame after its work, instead of letting
/// raylib wait inside the buffer swap: the frame's own work is then known apart from the wait, which is what the
/// dynamic resolution and the frame report need. 0 frames per second waits for nothing.
/// </summary>
public sealed class FramePacer
{
    long m_Deadline = Stopwatch.GetTimestamp();

    /// <summary>The budget of one frame at that rate, milliseconds; an uncapped window aims at 60.</summary>
    public static double BudgetMs(int framesPerSecond) => 1000.0 / (framesPerSecond > 0 ? framesPerSecond : 60);

    /// <summary>Waits until one frame at that rate has passed since the last frame's deadline (or now, when late).</summary>
    public void Wait(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            m_Deadline = now;
            return;
        }
        long interval = Stopwatch.Frequency / framesPerSecond;
        m_Deadline += interval;
        // A frame that ran over starts the count again rather than rushing the next ones to catch up.
        if (m_Deadline < now) m_Deadline = now;
        while (true)
        {
            long left = m_Deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }
}
