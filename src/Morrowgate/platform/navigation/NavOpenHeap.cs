/*
 * Hands a path search its cheapest open cell next. Push sifts a new entry up and Pop sifts the
 * last one down, both by Less, in one array kept between searches. A cell may be queued twice when
 * a cheaper way to it is found, so the caller skips cells already closed.
 */
namespace Morrowgate.Platform.Navigation;

/// <summary>Binary min-heap of cells keyed by estimated total cost, ties to the smaller remaining estimate.</summary>
internal sealed class NavOpenHeap
{
    struct Entry
    {
        public float Total;
        public float Remaining;
        public int Cell;
    }

    // Room enough for a horde's long searches from the start, so the buffer rarely grows while a room is played.
    Entry[] m_Entries = new Entry[2048];

    public int Count { get; private set; }

    /// <summary>
    /// Leaves old entries in the array; Count alone marks what is live.
    /// </summary>
    public void Clear() => Count = 0;

    public void Push(int cell, float total, float remaining)
    {
        if (Count == m_Entries.Length) Array.Resize(ref m_Entries, Count * 2);
        var entries = m_Entries;
        int i = Count++;
        // Larger parents slide down and the entry is written once; slot 5 looks at slot 2, then 0.
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            ref var above = ref entries[parent];
            if (!Less(total, remaining, above.Total, above.Remaining)) break;
            entries[i] = above;
            i = parent;
        }
        entries[i] = new Entry { Total = total, Remaining = remaining, Cell = cell };
    }

    /// <summary>
    /// Needs Count above zero; otherwise last becomes -1 and the read at that index throws.
    /// </summary>
    public int Pop()
    {
        var entries = m_Entries;
        int top = entries[0].Cell;
        int last = --Count;
        if (last == 0) return top;
        var moving = entries[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && Less(entries[child + 1].Total, entries[child + 1].Remaining, entries[child].Total, entries[child].Remaining))
                child++;
            if (!Less(entries[child].Total, entries[child].Remaining, moving.Total, moving.Remaining)) break;
            entries[i] = entries[child];
            i = child;
        }
        entries[i] = moving;
        return top;
    }

    static bool Less(float total, float remaining, float otherTotal, float otherRemaining) =>
        total < otherTotal || (total == otherTotal && remaining < otherRemaining);
}
