namespace Morrowgate.Platform.Net;

/// <summary>
/// The server's transform frames for one client (see <see cref="TransformFrameCodec"/>). Each send begins a
/// frame over the newest one the client acknowledged, held here exactly as the client holds it; a slot goes in
/// when it differs from that base and is due this send (or at once for a new object or a teleport), otherwise
/// the client keeps the base's values, and so does this record. A slot whose last frame the client reports lost
/// goes again in the next. An acknowledgement names a frame this writer sent whole and is still holding, or it
/// is turned down; what it says of the frames before only ever costs that client bytes.
/// </summary>
internal sealed class TransformFrameWriter
{
    readonly TransformFrameRing m_Ring = new();
    readonly NetWriter m_Entries = new(1536);

    public TransformFrameWriter() => Array.Fill(m_CarriedIn, -1);
    int m_NextSeq;
    int m_Sent; // frames begun so far, up to a ring's worth
    int m_Acked = -1;
    // Which of the 32 frames before the acknowledged one arrived whole, bit i for the frame i + 1 before it.
    uint m_AckedBefore;
    // Per slot, the frame that last carried it, so one known lost is made good at once.
    int[] m_CarriedIn = new int[64];
    int m_Seq = -1;
    int m_Base = -1;
    int m_NextSlot;
    bool m_Writing;
    ulong m_Client;

    /// <summary>Entries written so far, and their bytes.</summary>
    public long EntriesWritten { get; private set; }

    public long EntryBytesWritten { get; private set; }

    /// <summary>The newest frame the client acknowledged, or −1.</summary>
    public int Acknowledged => m_Acked;

    /// <summary>The frame being written, or the last one.</summary>
    public int Seq => m_Seq;

    /// <summary>The base of the frame being written, or −1 when it goes whole.</summary>
    public int Base => m_Base;

    /// <summary>
    /// The client says frame <paramref name="seq"/> arrived whole. False when it names a frame not sent yet,
    /// or one not sent whole; an old or repeated word is true and changes nothing.
    /// </summary>
    public bool Acknowledge(int seq, uint before)
    {
        if (seq < 0 || seq > ushort.MaxValue || m_Sent == 0) return false;
        int newest = (m_NextSeq - 1) & 0xFFFF;
        int back = (newest - seq) & 0xFFFF;
        if (back >= 0x8000) return false; // ahead of anything sent
        if (back >= TransformFrameRing.Size) return m_Sent >= TransformFrameRing.Size;
        if (back >= m_Sent || !m_Ring.IsComplete(seq)) return false;
        if (m_Acked >= 0 && (((seq - m_Acked) & 0xFFFF) == 0 || ((seq - m_Acked) & 0xFFFF) >= 0x8000)) return true;
        m_Acked = seq;
        m_AckedBefore = before;
        return true;
    }

    /// <summary>The client's word says that frame did not arrive whole (it arrived whole or is too old to tell: false).</summary>
    bool KnownLost(int seq)
    {
        if (seq < 0 || m_Acked < 0) return false;
        int back = (m_Acked - seq) & 0xFFFF;
        return back >= 1 && back <= 32 && ((m_AckedBefore >> (back - 1)) & 1) == 0;
    }

    /// <summary>Begins this send's frame for that client over the slots of <paramref name="candidates"/>.</summary>
    public void Begin(TransformCandidate[] candidates, int length, ulong client, double time)
    {
        m_Seq = m_NextSeq;
        m_NextSeq = (m_NextSeq + 1) & 0xFFFF;
        if (m_Sent < TransformFrameRing.Size) m_Sent++;
        // The base must still be held after this frame takes its place in the ring.
        m_Base = m_Acked >= 0 && ((m_Seq - m_Acked) & 0xFFFF) < TransformFrameRing.Size && m_Ring.IsComplete(m_Acked) ? m_Acked : -1;
        m_Ring.Begin(m_Seq, m_Base, length, time);
        if (m_CarriedIn.Length < length)
        {
            int was = m_CarriedIn.Length;
            Array.Resize(ref m_CarriedIn, Math.Max(length, was * 2));
            Array.Fill(m_CarriedIn, -1, was, m_CarriedIn.Length - was);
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
        var record = m_Ring.Record(m_Seq);
        var baseRecord = m_Base >= 0 ? m_Ring.Record(m_Base) : null;
        int baseLength = m_Base >= 0 ? m_Ring.LengthOf(m_Base) : 0;
        int budget = Math.Max(TransformFrameCodec.MaxEntryBytes, maxBytes - TransformFrameCodec.MaxHeaderBytes);
        int start = m_NextSlot;
        int previous = start - 1;
        int end = 0;
        m_Entries.Reset();
        for (int slot = start; slot < length; slot++)
        {
            ref var c = ref candidates[slot];
            if (c.Id == 0 || c.Mover == m_Client) continue;
            bool hasBase = baseRecord != null && slot < baseLength && baseRecord[slot].Id == c.Id;
            if (hasBase)
            {
                ref var b = ref baseRecord![slot];
                bool jumped = c.Teleports != b.Teleports;
                // An owner's newer sample goes even where it stands: that it stopped is news to the others.
                bool same = c.Transform.Equals(b.Transform) && c.Stamp == b.Stamp;
                // Not due yet, it goes anyway when the frame that last carried it is known lost.
                if (!jumped && (same || !(TransformFrameCodec.IsDue(slot, m_Seq, c.Every) || KnownLost(m_CarriedIn[slot])))) continue;
            }
            if (m_Entries.Length + TransformFrameCodec.MaxEntryBytes > budget && m_Entries.Length > 0)
            {
                end = slot;
                break;
            }
            TransformFrameCodec.WriteEntry(m_Entries, slot - previous - 1, c, hasBase, hasBase ? baseRecord![slot] : default);
            record[slot] = new FrameSlot { Id = c.Id, Transform = c.Transform, Teleports = c.Teleports, Stamp = c.Stamp };
            previous = slot;
            m_CarriedIn[slot] = m_Seq;
            EntriesWritten++;
        }
        writer.Reset();
        TransformFrameCodec.WriteHeader(writer, m_Seq, m_Base < 0 ? 0 : (m_Seq - m_Base) & 0xFFFF, m_Ring.TimeOf(m_Seq), start, end);
        writer.WriteBytes(m_Entries.Span);
        EntryBytesWritten += m_Entries.Length;
        if (end == 0)
        {
            m_Writing = false;
            m_Ring.MarkComplete(m_Seq);
        }
        else m_NextSlot = end;
        return true;
    }
}
