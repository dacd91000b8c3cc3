namespace Morrowgate.Platform.Net;

/// <summary>
/// A client's side of the server's transform frames (see <see cref="TransformFrameCodec"/>): it reads each entry
/// over the base the server names; what it holds is every frame that came whole laid in order over the last one
/// sent without a base, kept for the last <see cref="TransformFrameRing.Size"/> frames. Once every part of a
/// frame is in, it owes the server an acknowledgement, with word of which of the 32 before came whole. A part is
/// read whole before anything of it is kept.
/// </summary>
internal sealed class TransformFrameReader
{
    public enum Outcome
    {
        Applied,
        /// <summary>Short, unknown or impossible: nothing of it was kept.</summary>
        Malformed,
        /// <summary>Built on a frame this client does not hold whole.</summary>
        NoBase,
        /// <summary>Older than a frame already begun.</summary>
        Stale,
    }

    const int Done = int.MaxValue;
    // A part fits one datagram and an entry takes at least two bytes.
    const int MaxEntries = 1024;

    readonly TransformFrameRing m_Ring = new();
    readonly FrameEntry[] m_Entries = new FrameEntry[MaxEntries];
    int m_EntryCount;
    int m_Seq = -1;
    int m_SeqBase = -1;
    int m_NextStart = -1;
    int m_Owed = -1;
    int m_Whole = -1;
    uint m_WholeBefore;

    /// <summary>The entries of the part last applied.</summary>
    public ReadOnlySpan<FrameEntry> Entries => new(m_Entries, 0, m_EntryCount);

    /// <summary>The frame of the part last applied.</summary>
    public int Seq => m_Seq;

    /// <summary>The first slot and the end (exclusive; <see cref="int.MaxValue"/> for a last part) of the part last applied.</summary>
    public int Start { get; private set; }

    public int End { get; private set; }

    /// <summary>Server time of the frame last applied.</summary>
    public double Time { get; private set; }

    /// <summary>The part last applied was built on a base: a slot it leaves out kept its base's values.</summary>
    public bool HasBase { get; private set; }

    public void Clear()
    {
        m_Ring.Clear();
        m_Seq = -1;
        m_SeqBase = -1;
        m_NextStart = -1;
        m_Owed = -1;
        m_Whole = -1;
        m_WholeBefore = 0;
        m_EntryCount = 0;
    }

    /// <summary>
    /// The newest whole frame not acknowledged yet, if any, with which of the 32 before it came whole (bit i for
    /// the frame i + 1 before); taking it clears the debt.
    /// </summary>
    public bool TryTakeAcknowledgement(out int seq, out uint before)
    {
        seq = m_Owed;
        before = m_WholeBefore;
        m_Owed = -1;
        return seq >= 0;
    }

    void NoteWhole(int seq)
    {
        if (m_Whole >= 0)
        {
            int ahead = (seq - m_Whole) & 0xFFFF;
            m_WholeBefore = ahead > 32 ? 0u : ahead == 32 ? 1u << 31 : (m_WholeBefore << ahead) | (1u << (ahead - 1));
        }
        m_Whole = seq;
        m_Owed = seq;
    }

    /// <summary>The base of the part last applied as this client holds it (empty when it had none), and its slots.</summary>
    public FrameSlot[] BaseRecord => m_SeqBase >= 0 ? m_Ring.Record(m_SeqBase) : Array.Empty<FrameSlot>();

    public int BaseLength => m_Ring.LengthOf(m_SeqBase);

    /// <summary>A whole frame as this client holds it, while it is kept.</summary>
    public FrameSlot[]? RecordOf(int seq) => m_Ring.IsComplete(seq) ? m_Ring.Record(seq) : null;

    public int RecordLengthOf(int seq) => m_Ring.IsComplete(seq) ? m_Ring.LengthOf(seq) : 0;

    /// <summary>The newest values held for that object's slot, if they are of that same object.</summary>
    public bool TryGetLatest(ulong id, out FrameSlot slot, out double time)
    {
        slot = default;
        time = 0;
        int index = NetworkIds.SlotOf(id);
        if (m_Seq < 0 || index < 0 || index >= m_Ring.LengthOf(m_Seq)) return false;
        slot = m_Ring.Record(m_Seq)[index];
        time = m_Ring.TimeOf(m_Seq);
        return slot.Id == id;
    }

    /// <summary>Reads one part (after its kind byte) and, when it is good, keeps it; <paramref name="now"/> is this peer's server clock.</summary>
    public Outcome Read(NetReader reader, double now)
    {
        if (!reader.TryRead(out ushort seq) || !reader.TryReadByte(out var back) || !reader.TryReadUInt(out var stamp)
            || !reader.TryReadVarUInt(out var start) || !reader.TryReadVarUInt(out var end))
            return Outcome.Malformed;
        double time = TransformFrameCodec.TimeOf(stamp, now);
        if (back >= TransformFrameRing.Size || start >= NetworkIds.MaxSlots || end > NetworkIds.MaxSlots || (end != 0 && end <= start))
            return Outcome.Malformed;
        bool continuing = m_Seq == seq;
        if (m_Seq >= 0 && !continuing && ((seq - m_Seq) & 0xFFFF) >= 0x8000) return Outcome.Stale;
        int baseSeq = back == 0 ? -1 : (seq - back) & 0xFFFF;
        if (continuing && (baseSeq != m_SeqBase || time != m_Ring.TimeOf(seq))) return Outcome.Malformed;
        if (baseSeq >= 0 && !m_Ring.IsComplete(baseSeq)) return Outcome.NoBase;
        var baseRecord = baseSeq >= 0 ? m_Ring.Record(baseSeq) : null;
        int baseLength = m_Ring.LengthOf(baseSeq);

        int limit = end == 0 ? NetworkIds.MaxSlots : (int)end;
        int previous = (int)start - 1;
        int count = 0;
        while (!reader.AtEnd)
        {
            if (count == MaxEntries || !TransformFrameCodec.TryReadEntry(reader, previous, baseRecord, baseLength, out var entry) || entry.Slot >= limit)
                return Outcome.Malformed;
            m_Entries[count++] = entry;
            previous = entry.Slot;
        }

        // Good: kept.
        m_EntryCount = count;
        int length = count > 0 ? m_Entries[count - 1].Slot + 1 : 0;
        FrameSlot[] record;
        if (!continuing)
        {
            // Over the last whole frame, or over nothing for a frame sent without a base.
            record = m_Ring.Begin(seq, baseSeq >= 0 ? m_Whole : -1, length, time);
            m_Seq = seq;
            m_SeqBase = baseSeq;
            m_NextStart = 0;
        }
        else record = m_Ring.Extend(seq, length);
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref m_Entries[i];
            record[entry.Slot] = new FrameSlot { Id = entry.Id, Transform = entry.Transform, Teleports = entry.Teleports };
        }
        // Whole once its parts have come in order from the first slot to the last part; a gap leaves it unowed.
        m_NextStart = m_NextStart == (int)start ? (end == 0 ? Done : (int)end) : -1;
        if (m_NextStart == Done)
        {
            m_Ring.MarkComplete(seq);
            NoteWhole(seq);
        }
        Start = (int)start;
        End = end == 0 ? int.MaxValue : (int)end;
        Time = time;
        HasBase = baseSeq >= 0;
        return Outcome.Applied;
    }
}
