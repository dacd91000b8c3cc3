namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's transform frames for one client (see <see cref="TransformFrameCodec"/>). What the client holds
/// is every frame that reached it whole laid in order over the last one sent without a base; the client says
/// which reached it (the newest and the 32 before), and this writer lays the same frames over its own copy of
/// what the client held, so both hold the same values at the frame acknowledged. Each send is written against
/// that: a slot goes in when it differs and is due this send (at once for a new object or a teleport);
/// otherwise it costs nothing. An acknowledgement names a frame this writer sent whole and still remembers, or
/// it is turned down; what it says of other frames only ever costs that client bytes.
/// </summary>
internal sealed class TransformFrameWriter
{
    const int Size = TransformFrameRing.Size;
    const int Mask = Size - 1;

    // What each of the last frames carried, by its number.
    readonly int[] m_FrameSeq = new int[Size];
    readonly bool[] m_FrameWhole = new bool[Size];
    readonly bool[] m_FrameWritten = new bool[Size];
    readonly double[] m_FrameTime = new double[Size];
    readonly int[] m_CarriedCount = new int[Size];
    readonly int[][] m_CarriedSlots = new int[Size][];
    readonly FrameSlot[][] m_Carried = new FrameSlot[Size][];

    // What the client held once the newest frame it acknowledged was in.
    FrameSlot[] m_Held = new FrameSlot[64];
    int m_HeldLength;
    int m_HeldSeq = -1;

    readonly NetWriter m_Entries = new(1536);
    int m_NextSeq;
    int m_Sent; // frames begun so far, up to a ring's worth
    int m_Acked = -1;
    int m_Seq = -1;
    int m_Base = -1;
    int m_NextSlot;
    bool m_Writing;
    ulong m_Client;

    public TransformFrameWriter()
    {
        Array.Fill(m_FrameSeq, -1);
        for (int i = 0; i < Size; i++)
        {
            m_CarriedSlots[i] = new int[64];
            m_Carried[i] = new FrameSlot[64];
        }
    }

    /// <summary>Entries written so far, and their bytes.</summary>
    public long EntriesWritten { get; private set; }

    public long EntryBytesWritten { get; private set; }

    /// <summary>The frame being written, or the last one.</summary>
    public int Seq => m_Seq;

    /// <summary>What the client held at frame <see cref="HeldSeq"/> (−1 when that is not known), and its slots.</summary>
    public ReadOnlySpan<FrameSlot> Held => new(m_Held, 0, m_HeldLength);

    public int HeldSeq => m_HeldSeq;

    /// <summary>
    /// The client says frame <paramref name="seq"/> arrived whole, and of the 32 before it those whose bit is set
    /// in <paramref name="before"/> (bit i for the frame i + 1 before). False when it names a frame not sent yet,
    /// or not sent whole; an old or repeated word is true and changes nothing.
    /// </summary>
    public bool Acknowledge(int seq, uint before)
    {
        if (seq < 0 || seq > ushort.MaxValue || m_Sent == 0) return false;
        int newest = (m_NextSeq - 1) & 0xFFFF;
        int back = (newest - seq) & 0xFFFF;
        if (back >= 0x8000) return false; // ahead of anything sent
        if (back >= Size) return m_Sent >= Size;
        if (back >= m_Sent || m_FrameSeq[seq & Mask] != seq || !m_FrameWritten[seq & Mask]) return false;
        if (m_Acked >= 0 && (((seq - m_Acked) & 0xFFFF) == 0 || ((seq - m_Acked) & 0xFFFF) >= 0x8000)) return true;
        m_Acked = seq;
        Follow(seq, before);
        return true;
    }

    // Lays the frames that arrived, up to the one acknowledged, over what the client held.
    void Follow(int seq, uint before)
    {
        bool known = m_HeldSeq >= 0 && ((seq - m_HeldSeq) & 0xFFFF) <= Size;
        int first = known ? (m_HeldSeq + 1) & 0xFFFF : (seq - (Size - 1)) & 0xFFFF;
        int count = ((seq - first) & 0xFFFF) + 1;
        for (int i = 0; i < count; i++)
        {
            int x = (first + i) & 0xFFFF;
            int back = (seq - x) & 0xFFFF;
            bool arrived = back == 0 || ((before >> (back - 1)) & 1) != 0;
            if (!arrived) continue;
            int at = x & Mask;
            if (m_FrameSeq[at] != x || !m_FrameWritten[at])
            {
                // Gone from memory: what the client holds is no longer known, and frames go whole until it is.
                m_HeldSeq = -1;
                return;
            }
            if (m_FrameWhole[at])
            {
                m_HeldLength = 0;
                known = true;
            }
            else if (!known) continue;
            int carried = m_CarriedCount[at];
            var slots = m_CarriedSlots[at];
            var values = m_Carried[at];
            for (int e = 0; e < carried; e++)
            {
                int slot = slots[e];
                if (slot >= m_HeldLength)
                {
                    if (slot >= m_Held.Length) Array.Resize(ref m_Held, Math.Max(slot + 1, m_Held.Length * 2));
                    Array.Clear(m_Held, m_HeldLength, slot + 1 - m_HeldLength);
                    m_HeldLength = slot + 1;
                }
                m_Held[slot] = values[e];
            }
        }
        m_HeldSeq = known ? seq : -1;
    }

    /// <summary>Begins this send's frame for that client over the first <paramref name="length"/> slots.</summary>
    public void Begin(int length, ulong client, double time)
    {
        m_Seq = m_NextSeq;
        m_NextSeq = (m_NextSeq + 1) & 0xFFFF;
        if (m_Sent < Size) m_Sent++;
        // The client keeps its last 32 whole frames: the base must be among them when this one comes in.
        m_Base = m_HeldSeq >= 0 && ((m_Seq - m_HeldSeq) & 0xFFFF) < Size ? m_HeldSeq : -1;
        int at = m_Seq & Mask;
        m_FrameSeq[at] = m_Seq;
        m_FrameWhole[at] = m_Base < 0;
        m_FrameWritten[at] = false;
        m_FrameTime[at] = time;
        m_CarriedCount[at] = 0;
        if (m_CarriedSlots[at].Length < length)
        {
            Array.Resize(ref m_CarriedSlots[at], Math.Max(length, m_CarriedSlots[at].Length * 2));
            Array.Resize(ref m_Carried[at], m_CarriedSlots[at].Length);
        }
        m_NextSlot = 0;
        m_Writing = true;
        m_Client = client;
    }

    /// <summary>
    /// Writes the frame's next part into <paramref name="writer"/> (after resetting it), at most
    /// <paramref name="maxBytes"/> long; false once the frame is all written.
    /// </summary>
    public bool WritePart(NetWriter writer, TransformCandidate[] candidates, int length, int maxBytes)
    {
        if (!m_Writing) return false;
        int at = m_Seq & Mask;
        var slots = m_CarriedSlots[at];
        var values = m_Carried[at];
        bool based = m_Base >= 0;
        int budget = Math.Max(TransformFrameCodec.MaxEntryBytes, maxBytes - TransformFrameCodec.MaxHeaderBytes);
        int start = m_NextSlot;
        int previous = start - 1;
        int end = 0;
        m_Entries.Reset();
        for (int slot = start; slot < length; slot++)
        {
            ref var c = ref candidates[slot];
            if (c.Id == 0 || c.Mover == m_Client) continue;
            bool hasBase = based && slot < m_HeldLength && m_Held[slot].Id == c.Id;
            if (hasBase)
            {
                ref var b = ref m_Held[slot];
                bool jumped = c.Teleports != b.Teleports;
                // An owner's newer sample goes even where it stands: that it stopped is news to the others.
                bool same = TransformFrameCodec.Same(c.Transform, b.Transform) && c.Stamp == b.Stamp;
                if (!jumped && (same || !TransformFrameCodec.IsDue(slot, m_Seq, c.Every))) continue;
            }
            if (m_Entries.Length + TransformFrameCodec.MaxEntryBytes > budget && m_Entries.Length > 0)
            {
                end = slot;
                break;
            }
            int carried = m_CarriedCount[at]++;
            slots[carried] = slot;
            values[carried] = TransformFrameCodec.WriteEntry(m_Entries, slot - previous - 1, c, hasBase, hasBase ? m_Held[slot] : default);
            previous = slot;
            EntriesWritten++;
        }
        writer.Reset();
        TransformFrameCodec.WriteHeader(writer, m_Seq, based ? (m_Seq - m_Base) & 0xFFFF : 0, m_FrameTime[at], start, end);
        writer.WriteBytes(m_Entries.Span);
        EntryBytesWritten += m_Entries.Length;
        if (end == 0)
        {
            m_Writing = false;
            m_FrameWritten[at] = true;
        }
        else m_NextSlot = end;
        return true;
    }
}
