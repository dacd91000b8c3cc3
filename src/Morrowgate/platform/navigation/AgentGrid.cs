using System.Numerics;

namespace Morrowgate.Platform.Navigation;

/// <summary>
/// The agents sorted into square cells of the ground, built once per frame, so "who is near me" looks at the
/// few agents of the nine cells around instead of every agent: a horde of N costs about N, not N².
/// Cells are hashed into a fixed table, so the grid has no bounds and allocates nothing once warm. Agents move
/// a little during the frame after the grid was built; a query pads its reach by <see cref="Slack"/> for that,
/// and callers still check true distances.
/// </summary>
internal sealed class AgentGrid
{
    /// <summary>
    /// A metre: about two bodies across, so a query in a packed crowd looks at the few agents that can touch, not at
    /// every one of four square metres of it (a horde piled round the heroes made that grow as the horde squared).
    /// </summary>
    public const float CellSize = 1f;

    /// <summary>How far an agent may have moved since the grid was built and still be found.</summary>
    public const float Slack = 0.5f;

    const int TableSize = 4096;

    readonly int[] m_Head = new int[TableSize];
    int[] m_Next = new int[64];
    long m_BuiltFrame = -1;
    int m_BuiltCount = -1;
    bool m_Dirty = true;
    readonly int[] m_Buckets = new int[64];
    float m_MaxRadius;

    /// <summary>Forces a rebuild before the next query (an agent was warped or the list changed).</summary>
    public void MarkDirty() => m_Dirty = true;

    static int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (TableSize - 1));

    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    void EnsureBuilt(IReadOnlyList<NavAgent> agents)
    {
        if (!m_Dirty && m_BuiltFrame == GameTime.FrameCount && m_BuiltCount == agents.Count) return;
        m_Dirty = false;
        m_BuiltFrame = GameTime.FrameCount;
        m_BuiltCount = agents.Count;
        Array.Fill(m_Head, -1);
        m_MaxRadius = 0f;
        if (m_Next.Length < agents.Count) m_Next = new int[Math.Max(agents.Count, m_Next.Length * 2)];
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].SceneObject.Position;
            m_MaxRadius = MathF.Max(m_MaxRadius, agents[i].Radius);
            int b = Bucket(CellOf(p.X), CellOf(p.Z));
            m_Next[i] = m_Head[b];
            m_Head[b] = i;
        }
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the indices in <paramref name="agents"/> of every agent that may touch
    /// a body of <paramref name="radius"/> at the point, its reach widened by <paramref name="widen"/>, in no
    /// particular order; returns how many. A reach wider than 64 cells lists every agent.
    /// </summary>
    public int Touching(IReadOnlyList<NavAgent> agents, Vector3 point, float radius, float widen, ref int[] into)
    {
        EnsureBuilt(agents);
        float r = (radius + m_MaxRadius) * widen + Slack;
        int x0 = CellOf(point.X - r), x1 = CellOf(point.X + r);
        int z0 = CellOf(point.Z - r), z1 = CellOf(point.Z + r);
        int count = 0;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > m_Buckets.Length)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                if (count == into.Length) Array.Resize(ref into, into.Length * 2);
                into[count++] = i;
            }
            return count;
        }
        int buckets = 0;
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                int b = Bucket(cx, cz);
                bool seen = false;
                for (int k = 0; k < buckets; k++) seen |= m_Buckets[k] == b;
                if (!seen) m_Buckets[buckets++] = b;
            }
        for (int k = 0; k < buckets; k++)
            for (int i = m_Head[m_Buckets[k]]; i >= 0; i = m_Next[i])
            {
                if (count == into.Length) Array.Resize(ref into, into.Length * 2);
                into[count++] = i;
            }
        return count;
    }
}
