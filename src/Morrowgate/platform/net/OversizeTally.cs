namespace Morrowgate.Platform.Net;

/// <summary>
/// The parts of a client's too-long messages that the transport delivered as that client's, by fragment id
/// (a few at once, the oldest forgotten first): a message counts against the client once every one of its
/// parts has come, so a stray forged fragment that slipped into the stream charges nobody.
/// </summary>
internal sealed class OversizeTally
{
    const int Slots = 4;

    readonly ushort[] m_Ids = new ushort[Slots];
    readonly ushort[] m_Totals = new ushort[Slots];
    readonly int[] m_Seen = new int[Slots];
    readonly long[] m_Touched = new long[Slots];
    long m_Clock;

    /// <summary>Counts one delivered part; true when that completes its message.</summary>
    public bool Add(ushort id, ushort total)
    {
        m_Clock++;
        int slot = -1, oldest = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (m_Seen[i] > 0 && m_Ids[i] == id && m_Totals[i] == total) slot = i;
            if (m_Touched[i] < m_Touched[oldest]) oldest = i;
        }
        if (slot < 0)
        {
            slot = oldest;
            m_Ids[slot] = id;
            m_Totals[slot] = total;
            m_Seen[slot] = 0;
        }
        m_Touched[slot] = m_Clock;
        if (++m_Seen[slot] < total) return false;
        m_Seen[slot] = 0;
        m_Touched[slot] = 0;
        return true;
    }
}
