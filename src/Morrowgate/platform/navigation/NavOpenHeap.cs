namespace Morrowgate.Platform.Navigation;

/// <summary>Binary min-heap of cells keyed by estimated total cost, ties to the smaller remaining estimate.</summary>
internal sealed class NavOpenHeap
{
    int[] m_Cells = new int[256];
    float[] m_Total = new float[256];
    float[] m_Remaining = new float[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int cell, float total, float remaining)
    {
        if (Count == m_Cells.Length)
        {
            Array.Resize(ref m_Cells, Count * 2);
            Array.Resize(ref m_Total, Count * 2);
            Array.Resize(ref m_Remaining, Count * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(total, remaining, m_Total[parent], m_Remaining[parent])) break;
            Set(i, m_Cells[parent], m_Total[parent], m_Remaining[parent]);
            i = parent;
        }
        Set(i, cell, total, remaining);
    }

    public int Pop()
    {
        int top = m_Cells[0];
        int last = --Count;
        if (last == 0) return top;
        int cell = m_Cells[last];
        float total = m_Total[last], remaining = m_Remaining[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && Less(m_Total[child + 1], m_Remaining[child + 1], m_Total[child], m_Remaining[child])) child++;
            if (!Less(m_Total[child], m_Remaining[child], total, remaining)) break;
            Set(i, m_Cells[child], m_Total[child], m_Remaining[child]);
            i = child;
        }
        Set(i, cell, total, remaining);
        return top;
    }

    static bool Less(float total, float remaining, float otherTotal, float otherRemaining) =>
        total < otherTotal || (total == otherTotal && remaining < otherRemaining);

    void Set(int i, int cell, float total, float remaining)
    {
        m_Cells[i] = cell;
        m_Total[i] = total;
        m_Remaining[i] = remaining;
    }
}
