using System.Numerics;

namespace Morrowgate.Platform.Navigation;

/// <summary>
/// Walks its object over the current <see cref="NavGrid"/>: follows a straightened path to its destination at
/// <see cref="Speed"/>, stops <see cref="StoppingDistance"/> short, turns towards where it walks, and keeps a
/// body's width from other agents so a horde spreads instead of stacking. Its position always stays on the
/// walkable area; an agent enabled or warped off it is not on the grid and does nothing until warped back.
/// Agents move after the game's own updates (order 100), so a destination set this frame is walked this frame.
/// </summary>
[ExecutionOrder(100)]
public sealed class NavAgent : Component
{
    // The current scene's navigation (see Scene.Navigation) for the static questions; an agent walks in its own scene's.
    static NavigationState Current => Scene.Current.Navigation;

    NavigationState Nav => SceneObject.Scene.Navigation;

    /// <summary>
    /// Full path searches allowed per frame over all agents; the rest wait a frame or two (keeping their old path),
    /// so a horde retargeting at once does not stall one frame. Straight-line paths do not count.
    /// </summary>
    public static int MaxSearchesPerFrame { get => Current.MaxSearchesPerFrame; set => Current.MaxSearchesPerFrame = value; }

    /// <summary>How far from the grid an agent may be enabled or warped and still be placed on it.</summary>
    public const float PlacementDistance = 1f;

    const float CornerReached = 0.05f;
    const float PathCheckInterval = 0.5f;

    readonly NavPath m_Path = new();
    NavGrid? m_Grid;
    int m_GridVersion;
    int m_Corner;
    Vector3 m_Destination;
    Vector3 m_PathTarget;
    double m_NextPathCheck;
    bool m_CheckPath;
    bool m_SearchPending;

    /// <summary>Every enabled agent, in the order they were enabled.</summary>
    public static IReadOnlyList<NavAgent> All => Current.Agents;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 720f;

    public bool UpdateRotation { get; set; } = true;

    public float StoppingDistance { get; set; }

    /// <summary>Body radius for keeping apart from other agents.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>How hard overlapping agents push apart, as a fraction of the overlap removed per second.</summary>
    public float SeparationStrength { get; set; } = 6f;

    /// <summary>A destination moved less than this (or a quarter of the way left) only bends the path's end.</summary>
    public float RepathDistance { get; set; } = 0.5f;

    /// <summary>A stopped agent keeps its path but does not walk it (and is not pushed by others).</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh { get; private set; }

    public bool HasPath => m_Path.Count > 0;

    /// <summary>A search for the last destination is waiting for its turn; the old path is walked meanwhile.</summary>
    public bool PathPending => m_SearchPending;

    /// <summary>Length of the path still to walk (0 without a path).</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Horizontal velocity of the last update, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Corners of the current path, the first being where it was computed from.</summary>
    public NavPath Path => m_Path;

    public override void OnEnable()
    {
        Nav.Agents.Add(this);
        Nav.Neighbours.MarkDirty();
        Place(SceneObject.Position);
    }

    public override void OnDisable()
    {
        Nav.Agents.Remove(this);
        Nav.Neighbours.MarkDirty();
        Velocity = Vector3.Zero;
        IsOnNavMesh = false;
        ClearPath();
    }

    bool TakeSearch()
    {
        var nav = Nav;
        if (GameTime.FrameCount != nav.SearchFrame)
        {
            nav.SearchFrame = GameTime.FrameCount;
            nav.SearchesThisFrame = 0;
        }
        if (nav.SearchesThisFrame >= nav.MaxSearchesPerFrame) return false;
        nav.SearchesThisFrame++;
        return true;
    }

    /// <summary>Jumps to the nearest walkable point (within 1 m) of the position; false, and off the grid, if none.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || !GameMath.IsFinite(position)) return false;
        ClearPath();
        Velocity = Vector3.Zero;
        return Place(position);
    }

    bool Place(Vector3 position)
    {
        Nav.Neighbours.MarkDirty();
        m_Grid = Nav.Grid;
        m_GridVersion = m_Grid?.Version ?? 0;
        if (m_Grid != null && m_Grid.SamplePosition(position, PlacementDistance, out var hit))
        {
            SceneObject.Position = hit.Position;
            IsOnNavMesh = true;
            return true;
        }
        SceneObject.Position = position;
        IsOnNavMesh = false;
        return false;
    }

    /// <summary>Heads for the point (or the nearest reachable one); false when the agent is off the grid.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !GameMath.IsFinite(target) || !Ready()) return false;
        m_Destination = target;
        var grid = m_Grid!;
        var position = SceneObject.Position;

        if (HasPath && !m_Path.IsPartial)
        {
            float moved = GameMath.HorizontalDistance(target, m_PathTarget);
            if (moved <= MathF.Max(RepathDistance, 0.25f * RemainingDistance))
            {
                // A nearby change only bends the last leg, if the last corner still sees the new end.
                int last = m_Path.Count - 1;
                var before = last - 1 >= m_Corner ? m_Path[last - 1] : position;
                if (grid.TryGetHeight(target, out float height) && grid.IsClear(before, target))
                {
                    m_Path[last] = new Vector3(target.X, height, target.Z);
                    m_PathTarget = target;
                    RemainingDistance = m_Path.LengthFrom(position, m_Corner);
                    return true;
                }
            }
        }
        return Repath(position, target);
    }

    bool Repath(Vector3 position, Vector3 target)
    {
        m_PathTarget = target;
        var grid = m_Grid!;
        bool straight = grid.TryGetHeight(target, out _) && grid.IsClear(position, target);
        if (!straight && !TakeSearch())
        {
            m_SearchPending = true;
            return true;
        }
        m_SearchPending = false;
        m_CheckPath = false;
        m_NextPathCheck = GameTime.Time + PathCheckInterval;
        if (!m_Grid!.FindPath(position, target, m_Path))
        {
            ClearPath();
            return false;
        }
        m_Corner = m_Path.Count > 1 ? 1 : 0;
        RemainingDistance = m_Path.LengthFrom(position, m_Corner);
        return true;
    }

    /// <summary>Forgets the path; the agent stands until given a destination.</summary>
    public void ResetPath() => ClearPath();

    void ClearPath()
    {
        m_SearchPending = false;
        m_Path.Clear();
        m_Corner = 0;
        RemainingDistance = 0f;
    }

    /// <summary>Moves by the horizontal offset at once (a knockback), sliding along and never past the walkable edge.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled || !Ready()) return;
        SceneObject.Position = m_Grid!.MoveAlong(SceneObject.Position, offset);
        m_CheckPath = true;
        if (offset.LengthSquared() > AgentGrid.Slack * AgentGrid.Slack) Nav.Neighbours.MarkDirty();
    }

    /// <summary>True when on the grid; a rebuilt grid re-places the agent and drops its old path.</summary>
    bool Ready()
    {
        var current = Nav.Grid;
        if (current != m_Grid || (current != null && current.Version != m_GridVersion))
        {
            ClearPath();
            Place(SceneObject.Position);
        }
        return IsOnNavMesh;
    }

    public override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (!Ready() || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var grid = m_Grid!;
        var position = SceneObject.Position;

        if (m_SearchPending) Repath(position, m_PathTarget);
        else if (HasPath && (m_CheckPath || GameTime.Time >= m_NextPathCheck))
        {
            // Pushed off the line (knockback, crowding): look again when the next corner is out of sight.
            m_CheckPath = false;
            m_NextPathCheck = GameTime.Time + PathCheckInterval;
            if (m_Corner < m_Path.Count && !grid.IsClear(position, m_Path[m_Corner])) Repath(position, m_PathTarget);
        }

        var walk = Vector3.Zero;
        if (HasPath && !IsStopped) walk = Walk(position, dt);

        var push = IsStopped ? Vector3.Zero : Separation(position);
        var offset = walk + push * dt;
        var moved = offset == Vector3.Zero ? position : grid.MoveAlong(position, offset);
        if (moved != position) SceneObject.Position = moved;
        Velocity = new Vector3(moved.X - position.X, 0f, moved.Z - position.Z) / dt;
        if (HasPath) RemainingDistance = m_Path.LengthFrom(moved, m_Corner);

        if (UpdateRotation && walk.LengthSquared() > 1e-8f) Turn(walk, dt);
    }

    /// <summary>This frame's step along the path, ending the stopping distance short of the end.</summary>
    Vector3 Walk(Vector3 position, float dt)
    {
        while (m_Corner < m_Path.Count - 1 && GameMath.HorizontalDistance(position, m_Path[m_Corner]) <= CornerReached)
            m_Corner++;
        float remaining = m_Path.LengthFrom(position, m_Corner);
        float budget = MathF.Min(Speed * dt, remaining - StoppingDistance);
        if (budget <= 1e-6f) return Vector3.Zero;

        var target = m_Path[m_Corner];
        var toCorner = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        float distance = toCorner.Length();
        if (distance <= 1e-6f) return Vector3.Zero;
        var step = toCorner * (MathF.Min(budget, distance) / distance);
        float wanted = step.Length();
        step = AroundSettled(position, step);
        // Pressed head-on against those ahead: as near as it gets.
        return step.LengthSquared() < wanted * wanted * 0.01f ? Vector3.Zero : step;
    }

    /// <summary>
    /// Removes the part of the step that presses into a touching agent bound for much the same place and already
    /// nearer to it: a crowd sent to one point flows around those ahead and settles in a ring instead of
    /// everyone shoving for the exact spot. Nearness decides who yields, so two never yield to each other.
    /// </summary>
    Vector3 AroundSettled(Vector3 position, Vector3 step)
    {
        float mine = GameMath.HorizontalDistance(position, m_Destination);
        var nav = Nav;
        int near = nav.Neighbours.Touching(nav.Agents, position, Radius, 1.03f, ref nav.Near);
        for (int n = 0; n < near; n++)
        {
            var other = nav.Agents[nav.Near[n]];
            if (other == this || !other.HasPath) continue;
            float reach = Radius + other.Radius;
            var p = other.SceneObject.Position;
            float dx = p.X - position.X, dz = p.Z - position.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach * 1.05f || d2 < 1e-8f) continue;
            if (GameMath.HorizontalDistance(other.m_Destination, m_Destination) > reach + StoppingDistance) continue;
            if (GameMath.HorizontalDistance(p, m_Destination) >= mine) continue;
            var toOther = new Vector3(dx, 0f, dz) / MathF.Sqrt(d2);
            float into = Vector3.Dot(step, toOther);
            if (into > 0f) step -= toOther * into;
        }
        return step;
    }

    /// <summary>Velocity that pushes this agent out of the others it overlaps.</summary>
    Vector3 Separation(Vector3 position)
    {
        var push = Vector3.Zero;
        var nav = Nav;
        int near = nav.Neighbours.Touching(nav.Agents, position, Radius, 1f, ref nav.Near);
        for (int n = 0; n < near; n++)
        {
            int i = nav.Near[n];
            var other = nav.Agents[i];
            if (other == this || !other.IsOnNavMesh) continue;
            var p = other.SceneObject.Position;
            float dx = position.X - p.X, dz = position.Z - p.Z;
            float reach = Radius + other.Radius;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // Exactly on top of each other: the pair splits along a direction fixed by their places in the list.
                int me = nav.Agents.IndexOf(this);
                float angle = Math.Min(me, i) * 2.39996323f + Math.Max(me, i) * 0.61803399f;
                float side = me < i ? 1f : -1f;
                dx = side * MathF.Sin(angle);
                dz = side * MathF.Cos(angle);
                d = 1f;
            }
            float overlap = reach - MathF.Sqrt(d2);
            push += new Vector3(dx / d, 0f, dz / d) * overlap;
        }
        var velocity = push * SeparationStrength;
        float cap = MathF.Max(Speed, 1f);
        float length = velocity.Length();
        return length > cap ? velocity * (cap / length) : velocity;
    }

    void Turn(Vector3 direction, float dt)
    {
        var wanted = GameMath.LookRotation(new Vector3(direction.X, 0f, direction.Z));
        var current = SceneObject.Rotation;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, wanted)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        float step = AngularSpeed * dt;
        SceneObject.Rotation = angle <= step || angle < 1e-3f ? wanted : Quaternion.Slerp(current, wanted, step / angle);
    }
}
