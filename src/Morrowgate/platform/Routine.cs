using System.Collections;

namespace Morrowgate.Platform;

/// <summary>
/// A timed routine: an iterator that yields <c>null</c> (one frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another iterator (run nested) or a
/// <see cref="Routine"/> (waited for).
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> m_Stack = new();
    // Frame deltas are floats: without slack a 0.3 s wait over 0.1 s frames would take a fourth frame.
    const double TimeTolerance = 1e-5;

    object? m_Waiting;
    double m_ResumeAt;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        m_Stack.Clear();
        m_Waiting = null;
    }

    /// <summary>Advances the routine if its wait is over; returns false once it has finished.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        if (!WaitIsOver()) return true;
        m_Waiting = null;

        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A faulty routine must not take the frame down with it.
                Log.Warning($"routine of {Owner.GetType().Name} stopped: {e.Message}");
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                m_Stack.Pop();
                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    m_ResumeAt = GameTime.Time + wait.Seconds;
                    m_Waiting = wait;
                    return true;
                case WaitForSecondsRealtime wait:
                    m_ResumeAt = GameTime.RealTime + wait.Seconds;
                    m_Waiting = wait;
                    return true;
                default:
                    m_Waiting = yielded;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    bool WaitIsOver() => m_Waiting switch
    {
        null => true,
        WaitForSeconds => GameTime.Time >= m_ResumeAt - TimeTolerance,
        WaitForSecondsRealtime => GameTime.RealTime >= m_ResumeAt - TimeTolerance,
        WaitUntil until => until.IsSatisfied(),
        Routine other => !other.IsRunning,
        _ => true,
    };
}
