namespace Morrowgate.Platform.Net;

/// <summary>
/// The last <see cref="Size"/> transform frames a client received, each the whole state of every slot as the
/// client holds it once that frame is in: what entries are read against.
/// Frames are numbered on 16 bits; a record is found by its number, never by a stale one in its place.
/// </summary>
internal sealed class TransformFrameRing
{
    public const int Size = 32;
    const int Mask = Size - 1;

    FrameSlot[][] m_Records;
    readonly int[] m_Seq = new int[Size];
    readonly int[] m_Length = new int[Size];
    readonly double[] m_Time = new double[Size];
    readonly bool[] m_Complete = new bool[Size];

    public TransformFrameRing(int capacity = 64)
    {
        m_Records = new FrameSlot[Size][];
        for (int i = 0; i < Size; i++) m_Records[i] = new FrameSlot[capacity];
        Clear();
    }

    public void Clear()
    {
        Array.Fill(m_Seq, -1);
        Array.Clear(m_Complete);
    }

    public bool Has(int seq) => seq >= 0 && m_Seq[seq & Mask] == seq;

    /// <summary>Held and whole: every part of it was written (server) or arrived (client).</summary>
    public bool IsComplete(int seq) => Has(seq) && m_Complete[seq & Mask];

    public FrameSlot[] Record(int seq) => m_Records[seq & Mask];

    public int LengthOf(int seq) => Has(seq) ? m_Length[seq & Mask] : 0;

    public double TimeOf(int seq) => m_Time[seq & Mask];

    public void MarkComplete(int seq)
    {
        if (Has(seq)) m_Complete[seq & Mask] = true;
    }

    /// <summary>Starts frame <paramref name="seq"/> as a copy of frame <paramref name="from"/> (empty for −1 or one not held), room for <paramref name="length"/> slots.</summary>
    public FrameSlot[] Begin(int seq, int from, int length, double time)
    {
        int at = seq & Mask;
        int baseSeq = from;
        int baseLength = baseSeq >= 0 && Has(baseSeq) ? m_Length[baseSeq & Mask] : 0;
        length = Math.Max(length, baseLength);
        EnsureCapacity(length);
        var record = m_Records[at];
        if (baseLength > 0) Array.Copy(m_Records[baseSeq & Mask], record, baseLength);
        Array.Clear(record, baseLength, length - baseLength);
        m_Seq[at] = seq;
        m_Length[at] = length;
        m_Time[at] = time;
        m_Complete[at] = false;
        return record;
    }

    /// <summary>Widens a frame begun with fewer slots (the new ones empty); returns its record, which may have moved.</summary>
    public FrameSlot[] Extend(int seq, int length)
    {
        int at = seq & Mask;
        if (length <= m_Length[at]) return m_Records[at];
        EnsureCapacity(length);
        Array.Clear(m_Records[at], m_Length[at], length - m_Length[at]);
        m_Length[at] = length;
        return m_Records[at];
    }

    void EnsureCapacity(int length)
    {
        if (length <= m_Records[0].Length) return;
        // Rare: the room grew past every slot seen so far.
        int capacity = Math.Max(length, m_Records[0].Length * 2);
        for (int i = 0; i < Size; i++) Array.Resize(ref m_Records[i], capacity);
    }
}
