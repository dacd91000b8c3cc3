using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Platform.Navigation;

/// <summary>
/// The walkable area of one flat scene as square cells. A cell is walkable when there is floor under it and its
/// whole square keeps at least the agent radius from every obstacle and from the floor's edge, so an agent whose
/// centre stays on walkable cells never overlaps a wall. The walkable area is the union of those squares.
/// </summary>
public sealed class NavGrid
{
    [ProcessWide("a sequence of ids that must not repeat in the process, or old holders would take new ones for theirs")]
    static int s_NextVersion;

    readonly bool[] m_Walkable;
    readonly float[] m_Height;
    readonly int[] m_Region;
    readonly NavPathfinder m_Pathfinder;

    /// <summary>The grid agents of the current scene walk on; set by the scene's navigation surface.</summary>
    public static NavGrid? Current
    {
        get => Scene.Current.Navigation.Grid;
        set => Scene.Current.Navigation.Grid = value;
    }

    NavGrid(Vector3 origin, int width, int depth, float cellSize, float agentRadius)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        m_Walkable = new bool[width * depth];
        m_Height = new float[width * depth];
        m_Region = new int[width * depth];
        Version = ++s_NextVersion;
        m_Pathfinder = new NavPathfinder(this);
    }

    /// <summary>Corner of cell (0, 0) with the smallest x and z.</summary>
    public Vector3 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }

    /// <summary>Changes with every build, so agents know their paths belong to an older grid.</summary>
    public int Version { get; }

    public int WalkableCount { get; private set; }

    /// <summary>Cells the last path search expanded (0 when a straight line served).</summary>
    internal int LastSearchExpanded => m_Pathfinder.LastExpanded;

    /// <summary>Search effort allowed per path, in cells expanded; beyond it the path ends at the nearest point found.</summary>
    public int MaxSearchCells { get; set; } = 12_000;

    // ---- building ----

    /// <summary>Builds the grid over the horizontal bounds from the enabled colliders of the scene.</summary>
    public static NavGrid Build(Vector3 boundsMin, Vector3 boundsMax, NavGridSettings settings) =>
        Build(boundsMin, boundsMax, settings, Collider.All);

    public static NavGrid Build(Vector3 boundsMin, Vector3 boundsMax, NavGridSettings settings, IReadOnlyList<Collider> colliders)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(colliders);
        settings.Validate();
        if (!GameMath.IsFinite(boundsMin) || !GameMath.IsFinite(boundsMax) || boundsMax.X <= boundsMin.X || boundsMax.Z <= boundsMin.Z)
            throw new ArgumentException($"navigation bounds {boundsMin} – {boundsMax} are empty");
        float cs = settings.CellSize;
        int width = (int)MathF.Ceiling((boundsMax.X - boundsMin.X) / cs - 1e-4f);
        int depth = (int)MathF.Ceiling((boundsMax.Z - boundsMin.Z) / cs - 1e-4f);
        if ((long)width * depth > 4_000_000)
            throw new ArgumentException($"navigation grid of {width} × {depth} cells is too large; use a larger cell size");

        var grid = new NavGrid(new Vector3(boundsMin.X, 0f, boundsMin.Z), width, depth, cs, settings.AgentRadius);
        grid.Rasterise(settings, colliders);
        return grid;
    }

    /// <summary>Horizontal extent of the floor colliders (tops no higher than the floor height), if any.</summary>
    public static bool FloorBounds(NavGridSettings settings, IReadOnlyList<Collider> colliders, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Shapes(collider, settings)) continue;
            var shape = collider.WorldShape;
            if (shape.Max.Y > settings.MaxFloorHeight) continue;
            min = Vector3.Min(min, shape.Min);
            max = Vector3.Max(max, shape.Max);
            any = true;
        }
        return any;
    }

    static bool Shapes(Collider collider, NavGridSettings settings) =>
        !collider.IsTrigger && (collider.Layer & settings.LayerMask) != 0;

    void Rasterise(NavGridSettings settings, IReadOnlyList<Collider> colliders)
    {
        Array.Fill(m_Height, float.NegativeInfinity);
        float cs = CellSize;

        // Floor: the highest floor top under each cell centre.
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Shapes(collider, settings)) continue;
            var shape = collider.WorldShape;
            if (shape.Max.Y > settings.MaxFloorHeight) continue;
            CellRange(shape.Min, shape.Max, 0f, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = CellCenter(x, z);
                    if (TopAt(shape, c.X, c.Z, out float top) && top > m_Height[z * Width + x]) m_Height[z * Width + x] = top;
                }
        }
        for (int i = 0; i < m_Walkable.Length; i++) m_Walkable[i] = !float.IsNegativeInfinity(m_Height[i]);

        // The floor's edge: an agent may not hang over a cell with no floor (the grid's border counts as none).
        float r = AgentRadius;
        int reach = (int)MathF.Ceiling(r / cs);
        var hasFloor = (bool[])m_Walkable.Clone();
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                if (!hasFloor[z * Width + x]) continue;
                if (NearMissingFloor(hasFloor, x, z, reach, r)) m_Walkable[z * Width + x] = false;
            }

        // Obstacles: anything in the body's height band above the floor, grown by the radius.
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Shapes(collider, settings)) continue;
            var shape = collider.WorldShape;
            if (shape.Max.Y <= settings.MaxFloorHeight) continue;
            CellRange(shape.Min, shape.Max, r, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int index = z * Width + x;
                    if (!m_Walkable[index]) continue;
                    float floor = m_Height[index];
                    if (shape.Max.Y <= floor + settings.StepHeight || shape.Min.Y >= floor + settings.AgentHeight) continue;
                    if (SquareGap(shape, x, z) < r) m_Walkable[index] = false;
                }
        }

        int count = 0;
        for (int i = 0; i < m_Walkable.Length; i++) if (m_Walkable[i]) count++;
        WalkableCount = count;
        LabelRegions();
    }

    /// <summary>Numbers the connected parts of the walkable area (1, 2, …; 0 for blocked cells).</summary>
    void LabelRegions()
    {
        var queue = new int[m_Walkable.Length];
        int regions = 0;
        for (int seed = 0; seed < m_Walkable.Length; seed++)
        {
            if (!m_Walkable[seed] || m_Region[seed] != 0) continue;
            int label = ++regions;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            m_Region[seed] = label;
            while (head < tail)
            {
                int cell = queue[head++];
                int x = cell % Width, z = cell / Width;
                if (x > 0) Visit(cell - 1);
                if (x < Width - 1) Visit(cell + 1);
                if (z > 0) Visit(cell - Width);
                if (z < Depth - 1) Visit(cell + Width);
            }

            void Visit(int next)
            {
                if (!m_Walkable[next] || m_Region[next] != 0) return;
                m_Region[next] = label;
                queue[tail++] = next;
            }
        }
        RegionCount = regions;
    }

    /// <summary>Number of separate walkable parts.</summary>
    public int RegionCount { get; private set; }

    internal int RegionOf(int index) => m_Region[index];

    /// <summary>The cell of the region nearest to the point (first in scan order on ties).</summary>
    internal int NearestCellOfRegion(int region, Vector3 point)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int z = 0; z < Depth; z++)
        {
            float dz = Origin.Z + (z + 0.5f) * CellSize - point.Z;
            if (dz * dz >= bestDistance) continue;
            for (int x = 0; x < Width; x++)
            {
                int index = z * Width + x;
                if (m_Region[index] != region) continue;
                float dx = Origin.X + (x + 0.5f) * CellSize - point.X;
                float d2 = dx * dx + dz * dz;
                if (d2 < bestDistance)
                {
                    bestDistance = d2;
                    best = index;
                }
            }
        }
        return best;
    }

    bool NearMissingFloor(bool[] hasFloor, int x, int z, int reach, float r)
    {
        float cs = CellSize;
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                float gx = MathF.Max(0, MathF.Abs(dx) - 1) * cs, gz = MathF.Max(0, MathF.Abs(dz) - 1) * cs;
                if (gx * gx + gz * gz >= r * r) continue;
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !hasFloor[nz * Width + nx]) return true;
            }
        return false;
    }

    /// <summary>Height of the shape's top above the horizontal point, if the point is under it.</summary>
    static bool TopAt(in ColliderShape shape, float x, float z, out float top)
    {
        if (shape.IsBox)
        {
            top = shape.Max.Y;
            var min = shape.Min;
            var max = shape.Max;
            return x >= min.X && x <= max.X && z >= min.Z && z <= max.Z;
        }
        float dx = x - shape.Center.X, dz = z - shape.Center.Z;
        float d2 = dx * dx + dz * dz, r2 = shape.Radius * shape.Radius;
        top = shape.Center.Y + shape.HalfSegment + MathF.Sqrt(MathF.Max(0f, r2 - d2));
        return d2 <= r2;
    }

    /// <summary>Horizontal distance between the cell's square and the shape's footprint.</summary>
    float SquareGap(in ColliderShape shape, int x, int z)
    {
        float x0 = Origin.X + x * CellSize, z0 = Origin.Z + z * CellSize;
        float x1 = x0 + CellSize, z1 = z0 + CellSize;
        if (shape.IsBox)
        {
            var min = shape.Min;
            var max = shape.Max;
            float gx = MathF.Max(0f, MathF.Max(min.X - x1, x0 - max.X));
            float gz = MathF.Max(0f, MathF.Max(min.Z - z1, z0 - max.Z));
            return MathF.Sqrt(gx * gx + gz * gz);
        }
        float cx = Math.Clamp(shape.Center.X, x0, x1), cz = Math.Clamp(shape.Center.Z, z0, z1);
        float ex = shape.Center.X - cx, ez = shape.Center.Z - cz;
        return MathF.Max(0f, MathF.Sqrt(ex * ex + ez * ez) - shape.Radius);
    }

    void CellRange(Vector3 min, Vector3 max, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - grow - Origin.X) / CellSize) - 1);
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - grow - Origin.Z) / CellSize) - 1);
        x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + grow - Origin.X) / CellSize) + 1);
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + grow - Origin.Z) / CellSize) + 1);
    }

    // ---- cells ----

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, HeightAt(x, z), Origin.Z + (z + 0.5f) * CellSize);

    float HeightAt(int x, int z)
    {
        float h = m_Height[z * Width + x];
        return float.IsNegativeInfinity(h) ? 0f : h;
    }

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && m_Walkable[z * Width + x];

    internal bool IsWalkableIndex(int index) => m_Walkable[index];

    public bool CellOf(Vector3 point, out int x, out int z)
    {
        float fx = (point.X - Origin.X) / CellSize, fz = (point.Z - Origin.Z) / CellSize;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return float.IsFinite(fx) && float.IsFinite(fz) && x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>Whether the point lies over a walkable cell (height not considered).</summary>
    public bool IsWalkable(Vector3 point) => CellOf(point, out int x, out int z) && m_Walkable[z * Width + x];

    /// <summary>Floor height of the walkable cell under the point, if there is one.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        height = 0f;
        if (!CellOf(point, out int x, out int z) || !m_Walkable[z * Width + x]) return false;
        height = m_Height[z * Width + x];
        return true;
    }

    // ---- queries ----

    /// <summary>The nearest point of the walkable area within maxDistance (straight-line, height included).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!GameMath.IsFinite(point) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float reach = MathF.Min(maxDistance, (Width + Depth) * CellSize);
        int x0 = Math.Max(0, (int)MathF.Floor((point.X - reach - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((point.Z - reach - Origin.Z) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((point.X + reach - Origin.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((point.Z + reach - Origin.Z) / CellSize));

        // Points are kept a hair inside their cell so that the answer is itself on the walkable area.
        float inset = CellSize * 1e-3f;
        float best = maxDistance * maxDistance;
        bool found = false;
        if (CellOf(point, out int ox, out int oz) && m_Walkable[oz * Width + ox])
        {
            // A point over a walkable cell answers with itself on the floor, before any neighbour sharing its edge.
            float dy = point.Y - m_Height[oz * Width + ox];
            if (dy * dy <= best)
            {
                best = dy * dy;
                found = true;
                hit.Position = new Vector3(point.X, m_Height[oz * Width + ox], point.Z);
            }
        }
        for (int z = z0; z <= z1; z++)
        {
            float cz0 = Origin.Z + z * CellSize;
            float qz = Math.Clamp(point.Z, cz0 + inset, cz0 + CellSize - inset);
            float dz = point.Z - qz;
            for (int x = x0; x <= x1; x++)
            {
                int index = z * Width + x;
                if (!m_Walkable[index]) continue;
                float cx0 = Origin.X + x * CellSize;
                float qx = Math.Clamp(point.X, cx0 + inset, cx0 + CellSize - inset);
                float dx = point.X - qx, dy = point.Y - m_Height[index];
                float d2 = dx * dx + dy * dy + dz * dz;
                if (d2 > best || (found && d2 == best)) continue;
                best = d2;
                found = true;
                hit.Position = new Vector3(qx, m_Height[index], qz);
            }
        }
        if (found) hit.Distance = MathF.Sqrt(best);
        return found;
    }

    /// <summary>Whether the straight horizontal segment stays on walkable cells all the way (corners not cut).</summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        float gx = (from.X - Origin.X) / CellSize, gz = (from.Z - Origin.Z) / CellSize;
        float ex = (to.X - Origin.X) / CellSize, ez = (to.Z - Origin.Z) / CellSize;
        if (!float.IsFinite(gx + gz + ex + ez)) return false;
        int x = (int)MathF.Floor(gx), z = (int)MathF.Floor(gz);
        int tx = (int)MathF.Floor(ex), tz = (int)MathF.Floor(ez);
        if (!IsWalkable(x, z)) return false;

        float dx = ex - gx, dz = ez - gz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = stepX > 0 ? (x + 1 - gx) * deltaX : stepX < 0 ? (gx - x) * deltaX : float.PositiveInfinity;
        float nextZ = stepZ > 0 ? (z + 1 - gz) * deltaZ : stepZ < 0 ? (gz - z) * deltaZ : float.PositiveInfinity;

        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            if (MathF.Abs(nextX - nextZ) < 1e-6f)
            {
                if (nextX > 1f) break;
                // Through a corner exactly: both side cells must be open, as for a diagonal step.
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                if (nextX > 1f) break;
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > 1f) break;
                z += stepZ;
                nextZ += deltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves from a walkable point by the horizontal offset without leaving the walkable area: blocked motion
    /// slides along the edge it meets. The result stands on the floor. From off the area nothing moves.
    /// </summary>
    public Vector3 MoveAlong(Vector3 from, Vector3 offset)
    {
        if (!TryGetHeight(from, out float height) || !GameMath.IsFinite(offset)) return from;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        float length = flat.Length();
        var at = new Vector3(from.X, height, from.Z);
        if (length < 1e-7f) return at;

        int steps = Math.Min(4096, (int)MathF.Ceiling(length / (CellSize * 0.45f)));
        var step = flat / steps;
        for (int i = 0; i < steps; i++)
        {
            var next = at + step;
            if (IsWalkable(next)) { at = next; continue; }
            var alongX = new Vector3(at.X + step.X, at.Y, at.Z);
            var alongZ = new Vector3(at.X, at.Y, at.Z + step.Z);
            bool movedX = step.X != 0f && IsWalkable(alongX);
            if (movedX) at = alongX;
            else if (step.Z != 0f && IsWalkable(alongZ)) at = alongZ;
            else break;
        }
        if (TryGetHeight(at, out height)) at.Y = height;
        return at;
    }

    /// <summary>
    /// Finds a path from one point to another into the path's buffer: A* over the cells, then straightened so
    /// only the corners remain. A goal off the walkable area is replaced by the nearest walkable point within
    /// goalSnap metres; an unreachable goal gives a partial path to the nearest point reached.
    /// False when the start is off the walkable area and nothing walkable is within goalSnap of it.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, NavPath path, float goalSnap = 3f)
    {
        ArgumentNullException.ThrowIfNull(path);
        return m_Pathfinder.Find(from, to, path, goalSnap);
    }

    /// <summary>Nearest walkable point of the current grid, or false when there is none (or no grid).</summary>
    public static bool SampleCurrent(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        return Current != null && Current.SamplePosition(point, maxDistance, out hit);
    }
}
