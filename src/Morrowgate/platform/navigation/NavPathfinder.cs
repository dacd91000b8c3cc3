using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Platform.Navigation;

/// <summary>
/// A* over a grid's cells, eight neighbours, no corner cutting, octile distance. Its arrays are sized to the grid
/// once and marked with a search number instead of being cleared, so a search allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    const float Diagonal = 1.41421356f;

    /// <summary>
    /// Over-weighting the estimate makes the search dive towards the goal and expand far fewer cells; the chain
    /// may then run up to this factor longer, which straightening takes back almost entirely.
    /// </summary>
    const float Greed = 1.3f;
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly int[] s_StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly int[] s_StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    readonly NavGrid m_Grid;
    readonly float[] m_Cost;
    readonly int[] m_Parent;
    readonly int[] m_Seen;
    readonly int[] m_Closed;
    readonly NavOpenHeap m_Open = new();
    int[] m_Cells = new int[64];
    int m_Search;

    public NavPathfinder(NavGrid grid)
    {
        m_Grid = grid;
        int cells = grid.Width * grid.Depth;
        m_Cost = new float[cells];
        m_Parent = new int[cells];
        m_Seen = new int[cells];
        m_Closed = new int[cells];
    }

    /// <summary>Cells expanded by the last search (for the benchmark and tests).</summary>
    public int LastExpanded { get; private set; }

    public bool Find(Vector3 from, Vector3 to, NavPath path, float goalSnap)
    {
        path.Clear();
        LastExpanded = 0;
        var grid = m_Grid;
        if (!GameMath.IsFinite(from) || !GameMath.IsFinite(to)) return false;

        if (!grid.TryGetHeight(from, out float startHeight))
        {
            if (!grid.SamplePosition(from, goalSnap, out var startHit)) return false;
            from = startHit.Position;
        }
        else from.Y = startHeight;

        bool goalOnGrid = true;
        if (grid.TryGetHeight(to, out float goalHeight)) to.Y = goalHeight;
        else if (grid.SamplePosition(to, goalSnap, out var goalHit)) to = goalHit.Position;
        else goalOnGrid = false;

        path.Add(from);
        if (goalOnGrid && grid.IsClear(from, to))
        {
            path.Add(to);
            return true;
        }

        grid.CellOf(from, out int sx, out int sz);
        int start = sz * grid.Width + sx;
        int goal = -1;
        if (goalOnGrid && grid.CellOf(to, out int gx, out int gz)) goal = gz * grid.Width + gx;
        if (goal < 0 || grid.RegionOf(goal) != grid.RegionOf(start))
        {
            // Out of reach: head for the reachable cell nearest to it instead, and say so.
            goal = grid.NearestCellOfRegion(grid.RegionOf(start), to);
            to = Center(goal);
            path.IsPartial = true;
            if (grid.IsClear(from, to))
            {
                path.Add(to);
                return true;
            }
        }

        int reached = Search(start, goal, goal % grid.Width, goal / grid.Width);
        if (reached != goal)
        {
            path.IsPartial = true;
            to = Center(reached);
        }
        Straighten(path, reached, from, to);
        return true;
    }

    /// <summary>Returns the goal when reached, otherwise the expanded cell nearest to it.</summary>
    int Search(int start, int goal, int gx, int gz)
    {
        var grid = m_Grid;
        int width = grid.Width, depth = grid.Depth;
        int search = ++m_Search;
        if (search == int.MaxValue)
        {
            Array.Clear(m_Seen);
            Array.Clear(m_Closed);
            m_Search = search = 1;
        }
        m_Open.Clear();
        m_Seen[start] = search;
        m_Cost[start] = 0f;
        m_Parent[start] = -1;
        m_Open.Push(start, Greed * Heuristic(start % width, start / width, gx, gz), 0f);

        int best = start;
        float bestH = float.MaxValue;
        int budget = grid.MaxSearchCells;
        while (m_Open.Count > 0)
        {
            int cell = m_Open.Pop();
            if (m_Closed[cell] == search) continue;
            m_Closed[cell] = search;
            if (cell == goal) return goal;
            int cx = cell % width, cz = cell / width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cell; }
            if (++LastExpanded > budget) break;

            float cost = m_Cost[cell];
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + s_StepX[k], nz = cz + s_StepZ[k];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int next = nz * width + nx;
                if (!grid.IsWalkableIndex(next) || m_Closed[next] == search) continue;
                if (k >= 4 && (!grid.IsWalkableIndex(cz * width + nx) || !grid.IsWalkableIndex(nz * width + cx))) continue;
                float g = cost + (k >= 4 ? Diagonal : 1f);
                if (m_Seen[next] == search && m_Cost[next] <= g) continue;
                m_Seen[next] = search;
                m_Cost[next] = g;
                m_Parent[next] = cell;
                float hn = Heuristic(nx, nz, gx, gz);
                m_Open.Push(next, g + Greed * hn, hn);
            }
        }
        return best;
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>
    /// Keeps only the corners: the chain's turning cells are the candidates, and one is kept where the straight
    /// line from the last kept corner to the next candidate stops being clear.
    /// </summary>
    void Straighten(NavPath path, int end, Vector3 from, Vector3 to)
    {
        var grid = m_Grid;
        int count = 0;
        int previous = -1, step = 0;
        // Walk the chain goal → start, keeping the goal, every cell where the step changes, and the start.
        for (int cell = end; cell >= 0; cell = m_Parent[cell])
        {
            int parent = m_Parent[cell];
            int next = parent >= 0 ? cell - parent : 0;
            if (previous < 0 || parent < 0 || next != step)
            {
                if (count == m_Cells.Length) Array.Resize(ref m_Cells, count * 2);
                m_Cells[count++] = cell;
            }
            previous = cell;
            step = next;
        }
        var anchor = from;
        for (int i = count - 2; i >= 1; i--)
        {
            var next = i - 1 == 0 ? to : Center(m_Cells[i - 1]);
            if (grid.IsClear(anchor, next)) continue;
            anchor = Center(m_Cells[i]);
            path.Add(anchor);
        }
        path.Add(to);
    }

    Vector3 Center(int cell) => m_Grid.CellCenter(cell % m_Grid.Width, cell / m_Grid.Width);
}
