using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's check of one owner-driven object's samples, kept apart from the transform itself: the last
/// accepted sample, a small distance budget that refills at the allowed speed, the moves the server itself
/// ordered (each a distance granted for a few seconds) and the jumps it ordered. A jump (the sample's counter
/// changed) is believed only where the server asked for one, once per order: the owner's counter alone moves
/// nothing.
/// </summary>
internal sealed class OwnerSampleGuard
{
    const int MaxOrders = 8;

    /// <summary>Metres a jump may land from where it was ordered, besides the walking since the order.</summary>
    public const float JumpReach = 1f;

    /// <summary>Metres granted beyond an ordered move's own length (the owner starts it from where it stands).</summary>
    public const float MoveSlack = 1.5f;

    /// <summary>Real seconds an ordered move stays granted beyond its own length of time (a slow link's resends).</summary>
    public const double MoveGraceSeconds = 3.0;

    bool m_HasSample;
    double m_LastTime;
    Vector3 m_LastPosition;
    byte m_Teleports;
    double m_Budget;

    // Jumps the server ordered that the owner has not shown yet, oldest first.
    readonly Vector3[] m_JumpTargets = new Vector3[MaxOrders];
    readonly double[] m_JumpOrderedAt = new double[MaxOrders];
    int m_Jumps;

    // Moves the server ordered: metres still granted, and until when (server time).
    readonly double[] m_GrantLeft = new double[MaxOrders];
    readonly double[] m_GrantUntil = new double[MaxOrders];
    int m_Grants;

    /// <summary>Where the server last believed the object was.</summary>
    public Vector3 Position => m_LastPosition;

    /// <summary>Starts over from where the server put the object (its spawn), with nothing ordered.</summary>
    public void Reset(Vector3 position, byte teleports, double now)
    {
        m_HasSample = true;
        m_LastTime = now;
        m_LastPosition = position;
        m_Teleports = teleports;
        // A full burst to start with, as after a rest.
        m_Budget = double.MaxValue;
        m_Jumps = 0;
        m_Grants = 0;
    }

    /// <summary>The server asked the owner to jump there.</summary>
    public void OrderJump(Vector3 target, double now)
    {
        if (m_Jumps == MaxOrders) Drop(m_JumpTargets, m_JumpOrderedAt, ref m_Jumps, 1);
        m_JumpTargets[m_Jumps] = target;
        m_JumpOrderedAt[m_Jumps] = now;
        m_Jumps++;
    }

    /// <summary>The server asked the owner to move there over that many real seconds.</summary>
    public void OrderMove(Vector3 target, double realSeconds, double now)
    {
        if (m_Grants == MaxOrders) Drop(m_GrantLeft, m_GrantUntil, ref m_Grants, 1);
        m_GrantLeft[m_Grants] = FlatDistance(target, m_LastPosition) + MoveSlack;
        m_GrantUntil[m_Grants] = now + Math.Max(0, realSeconds) + MoveGraceSeconds;
        m_Grants++;
    }

    /// <summary>
    /// True when the sample is believable; then it becomes the reference for the next one. The speed is in
    /// metres per second of game time, the burst what the owner may cover at once beyond it.
    /// </summary>
    public bool Accept(OwnerSampleLimits limits, float maxSpeed, double time, byte teleports, Vector3 position, double serverNow, float timeScale)
    {
        if (!(time <= serverNow + limits.FutureSeconds && time >= serverNow - limits.PastSeconds)) return false;
        if (!limits.Contains(position)) return false;
        double speed = Math.Max(0f, maxSpeed) * Math.Max(0f, timeScale);
        double burst = limits.Burst + limits.BurstSeconds * speed;
        if (!m_HasSample)
        {
            Keep(time, teleports, position, 0);
            return true;
        }
        LapseGrants(serverNow);
        if (teleports != m_Teleports) return AcceptJump(time, teleports, position, speed);
        var step = position - m_LastPosition;
        double distance = Math.Sqrt(step.X * step.X + step.Z * step.Z);
        if (time <= m_LastTime)
        {
            // An older or repeated stamp changes nothing on the receiver; it is neither trusted nor counted,
            // but it must still lie where the object could have been.
            return distance <= Math.Min(burst, m_Budget) + speed * (m_LastTime - time);
        }
        double free = Math.Min(burst, m_Budget) + speed * (time - m_LastTime);
        if (distance <= free)
        {
            Keep(time, teleports, position, free - distance);
            return true;
        }
        double need = distance - free;
        if (need > GrantedTotal()) return false;
        Spend(need);
        Keep(time, teleports, position, 0);
        return true;
    }

    bool AcceptJump(double time, byte teleports, Vector3 position, double speed)
    {
        for (int i = 0; i < m_Jumps; i++)
        {
            double walked = speed * Math.Max(0, time - m_JumpOrderedAt[i]);
            if (FlatDistance(position, m_JumpTargets[i]) > JumpReach + walked) continue;
            // This order and every one before it are done (an older one may have been overtaken).
            Drop(m_JumpTargets, m_JumpOrderedAt, ref m_Jumps, i + 1);
            m_Grants = 0;
            Keep(time, teleports, position, double.MaxValue);
            return true;
        }
        return false;
    }

    double GrantedTotal()
    {
        double total = 0;
        for (int i = 0; i < m_Grants; i++) total += m_GrantLeft[i];
        return total;
    }

    void Spend(double need)
    {
        int used = 0;
        while (used < m_Grants && need > 0)
        {
            double take = Math.Min(need, m_GrantLeft[used]);
            m_GrantLeft[used] -= take;
            need -= take;
            if (m_GrantLeft[used] > 1e-9) break;
            used++;
        }
        Drop(m_GrantLeft, m_GrantUntil, ref m_Grants, used);
    }

    void LapseGrants(double now)
    {
        int kept = 0;
        for (int i = 0; i < m_Grants; i++)
        {
            if (m_GrantUntil[i] < now) continue;
            m_GrantLeft[kept] = m_GrantLeft[i];
            m_GrantUntil[kept] = m_GrantUntil[i];
            kept++;
        }
        m_Grants = kept;
    }

    /// <summary>Forgets the first entries of a pair of parallel arrays.</summary>
    static void Drop<TA, TB>(TA[] a, TB[] b, ref int count, int first)
    {
        Array.Copy(a, first, a, 0, count - first);
        Array.Copy(b, first, b, 0, count - first);
        count -= first;
    }

    static double FlatDistance(Vector3 a, Vector3 b)
    {
        double dx = a.X - b.X, dz = a.Z - b.Z;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    void Keep(double time, byte teleports, Vector3 position, double budget)
    {
        m_HasSample = true;
        m_LastTime = time;
        m_Teleports = teleports;
        m_LastPosition = position;
        m_Budget = budget;
    }
}
