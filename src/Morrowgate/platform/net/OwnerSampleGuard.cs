using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's check of one owner-driven object's samples, kept apart from the transform itself: the last
/// accepted sample and a distance budget that refills at the allowed speed. A teleport (the sample's counter
/// changed) may jump anywhere inside the area, at most once per <see cref="OwnerSampleLimits.TeleportSpacingSeconds"/>.
/// </summary>
internal sealed class OwnerSampleGuard
{
    bool m_HasSample;
    double m_LastTime;
    Vector3 m_LastPosition;
    byte m_Teleports;
    double m_Budget;
    double m_LastJumpAt = double.NegativeInfinity;

    /// <summary>True when the sample is believable; then it becomes the reference for the next one.</summary>
    public bool Accept(OwnerSampleLimits limits, double time, byte teleports, Vector3 position, double serverNow, float timeScale)
    {
        if (!(time <= serverNow + limits.FutureSeconds && time >= serverNow - limits.PastSeconds)) return false;
        if (!limits.Contains(position)) return false;
        if (!m_HasSample || teleports != m_Teleports)
        {
            if (m_HasSample && serverNow - m_LastJumpAt < limits.TeleportSpacingSeconds) return false;
            if (m_HasSample) m_LastJumpAt = serverNow;
            Keep(time, teleports, position, limits.Burst);
            return true;
        }
        // An older or repeated stamp changes nothing on the receiver; it is neither trusted nor counted.
        if (time <= m_LastTime) return true;
        double dt = time - m_LastTime;
        double allowed = Math.Min(limits.Burst, m_Budget) + limits.MaxSpeed * Math.Max(0f, timeScale) * dt;
        var step = position - m_LastPosition;
        double distance = Math.Sqrt(step.X * step.X + step.Z * step.Z);
        if (distance > allowed) return false;
        Keep(time, teleports, position, allowed - distance);
        return true;
    }

    void Keep(double time, byte teleports, Vector3 position, double budget)
    {
        m_HasSample = true;
        m_LastTime = time;
        m_Teleports = teleports;
        m_LastPosition = position;
        m_Budget = Math.Min(budget, double.MaxValue);
    }
}
