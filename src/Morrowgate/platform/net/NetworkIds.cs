namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's network ids: a slot and a life. The lowest free slot is taken, so ids stay small however long
/// the match (31 objects fit one byte, 4095 two); each new life of a slot bumps its 2-bit generation, and a
/// freed slot rests <see cref="RestSeconds"/> before it is taken again. A message still on its way for an
/// old object (an unreliable call, a transform frame overtaking the despawn) names an id nobody holds, or one a
/// new object holds only four lives and several seconds later, when no message of the old one is still about.
/// An id is ((slot + 1) × 4) | generation: 0 is never an id.
/// </summary>
public sealed class NetworkIds
{
    public const int GenerationBits = 2;
    public const int Generations = 1 << GenerationBits;
    const int GenerationMask = Generations - 1;

    /// <summary>Most slots a host hands out; a spawn beyond them is refused.</summary>
    public const int MaxSlots = 1 << 14;

    /// <summary>Seconds a freed slot waits before its next life, by default.</summary>
    public const double QuarantineSeconds = 1.0;

    /// <summary>Seconds a freed slot waits before its next life (tests shorten it to see generations at work).</summary>
    public double RestSeconds { get; set; } = QuarantineSeconds;

    byte[] m_Generations = new byte[256];
    // Per slot: true from its release until its next life.
    bool[] m_Idle = new bool[256];
    ulong[] m_Free = new ulong[4];
    int m_FreeCount;
    int m_Used;
    // Freed slots in the order they were freed (so in the order they come out of quarantine).
    int[] m_Resting = new int[64];
    double[] m_RestingUntil = new double[64];
    int m_RestingFirst;
    int m_RestingCount;

    public static ulong IdOf(int slot, int generation) => ((ulong)(slot + 1) << GenerationBits) | (uint)(generation & GenerationMask);

    /// <summary>The slot of an id, or −1 for 0 or an id beyond any slot.</summary>
    public static int SlotOf(ulong id) => id < Generations || id >= ((ulong)MaxSlots + 1) << GenerationBits ? -1 : (int)(id >> GenerationBits) - 1;

    public static int GenerationOf(ulong id) => (int)(id & GenerationMask);

    /// <summary>Slots ever handed out: every id's slot is below it.</summary>
    public int SlotCount => m_Used;

    public void Clear()
    {
        Array.Clear(m_Generations);
        Array.Clear(m_Idle);
        Array.Clear(m_Free);
        m_FreeCount = 0;
        m_Used = 0;
        m_RestingFirst = 0;
        m_RestingCount = 0;
    }

    /// <summary>A new id at that moment of the server's clock, or 0 when every slot is taken.</summary>
    public ulong Take(double now)
    {
        Wake(now);
        int slot = m_FreeCount > 0 ? LowestFree() : -1;
        if (slot < 0)
        {
            if (m_Used == MaxSlots) return 0;
            slot = m_Used++;
            if (slot >= m_Generations.Length)
            {
                Array.Resize(ref m_Generations, m_Generations.Length * 2);
                Array.Resize(ref m_Idle, m_Generations.Length);
            }
            return IdOf(slot, m_Generations[slot]);
        }
        SetFree(slot, false);
        m_Idle[slot] = false;
        m_Generations[slot] = (byte)((m_Generations[slot] + 1) & GenerationMask);
        return IdOf(slot, m_Generations[slot]);
    }

    /// <summary>The object with that id is gone: its slot rests, then lives again with the next generation.</summary>
    public void Release(ulong id, double now)
    {
        int slot = SlotOf(id);
        if (slot < 0 || slot >= m_Used || m_Idle[slot] || m_Generations[slot] != GenerationOf(id)) return;
        m_Idle[slot] = true;
        if (m_RestingCount == m_Resting.Length)
        {
            // Unrolled into new arrays twice the size, oldest first.
            var slots = new int[m_Resting.Length * 2];
            var until = new double[slots.Length];
            for (int i = 0; i < m_RestingCount; i++)
            {
                int at = (m_RestingFirst + i) % m_Resting.Length;
                slots[i] = m_Resting[at];
                until[i] = m_RestingUntil[at];
            }
            m_Resting = slots;
            m_RestingUntil = until;
            m_RestingFirst = 0;
        }
        int next = (m_RestingFirst + m_RestingCount) % m_Resting.Length;
        m_Resting[next] = slot;
        m_RestingUntil[next] = now + RestSeconds;
        m_RestingCount++;
    }

    void Wake(double now)
    {
        while (m_RestingCount > 0 && m_RestingUntil[m_RestingFirst] <= now)
        {
            SetFree(m_Resting[m_RestingFirst], true);
            m_RestingFirst = (m_RestingFirst + 1) % m_Resting.Length;
            m_RestingCount--;
        }
    }

    void SetFree(int slot, bool free)
    {
        int word = slot >> 6;
        if (word >= m_Free.Length) Array.Resize(ref m_Free, Math.Max(m_Free.Length * 2, word + 1));
        ulong bit = 1ul << (slot & 63);
        bool was = (m_Free[word] & bit) != 0;
        if (was == free) return;
        if (free)
        {
            m_Free[word] |= bit;
            m_FreeCount++;
        }
        else
        {
            m_Free[word] &= ~bit;
            m_FreeCount--;
        }
    }

    int LowestFree()
    {
        for (int w = 0; w < m_Free.Length; w++)
            if (m_Free[w] != 0) return (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(m_Free[w]);
        return -1;
    }
}
