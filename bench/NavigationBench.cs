/*
 * Times three kinds of navigation work on the arena fixture: building the grid, searching paths
 * between random walkable points, and moving a crowd after moving targets. Run keeps the last grid
 * it builds and passes it to Chase twice, with different retarget intervals. Chase resets the
 * scene and the clock, makes that grid current, and times whole scene ticks, so the work of
 * ChaseDriver is part of the figure. Random draws come from fixed seeds, and warm-up passes run
 * before the path and chase samples.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;

namespace Morrowgate.Bench;

/// <summary>Grid build time, path searches, and 50 agents chasing four moving targets on the arena fixture.</summary>
static class NavigationBench
{
    const int Agents = 50;
    const int Frames = 3000;

    public static void Run(TextWriter output)
    {
        ArenaFixture.Build(withBodies: false);
        var builds = new double[5];
        NavSurface surface = null!;
        for (int i = 0; i < builds.Length; i++)
        {
            surface = new SceneObject("navigation").AddComponent<NavSurface>();
            surface.Build();
            builds[i] = surface.LastBuildMilliseconds;
        }
        var grid = surface.Grid!;
        var (buildMean, _, buildMax) = BenchStats.Summarise(builds);
        output.WriteLine($"grid {grid.Width} × {grid.Depth} cells ({grid.WalkableCount} walkable): build mean {buildMean:0.0} ms, max {buildMax:0.0} ms");

        var random = new Random(5);
        var path = new NavPath();
        var pathSamples = new double[2000];
        var expanded = new double[pathSamples.Length];
        int straight = 0;
        // Negative indices are 1000 warm-up searches: they do the same work but store nothing, so
        // samples fill from index 0.
        for (int i = -1000; i < pathSamples.Length; i++)
        {
            var a = Walkable(grid, random);
            var b = Walkable(grid, random);
            // The clock starts after both points are drawn, so the cost of finding walkable ends
            // stays out of the sample.
            long start = Stopwatch.GetTimestamp();
            grid.FindPath(a, b, path);
            if (i < 0) continue;
            pathSamples[i] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
            expanded[i] = grid.LastSearchExpanded;
            // A path of two points has only its ends and no corner between them.
            if (path.Count == 2) straight++;
        }
        var (pathMean, pathP99, pathMax) = BenchStats.Summarise(pathSamples);
        var (cellsMean, cellsP99, cellsMax) = BenchStats.Summarise(expanded);
        output.WriteLine($"path between random points: mean {pathMean:0.0} µs, p99 {pathP99:0.0} µs, max {pathMax:0.0} µs; " +
                          $"cells expanded mean {cellsMean:0}, p99 {cellsP99:0}, max {cellsMax:0}; {straight}/{pathSamples.Length} straight lines");

        Chase(output, grid, "destinations refreshed every 0.3 s (as zombies retarget)", 0.3f);
        // With an interval of zero, an agent is due again at the next update.
        Chase(output, grid, "destinations refreshed every frame", 0f);
    }

    static void Chase(TextWriter output, NavGrid grid, string title, float retarget)
    {
        Scene.Reset();
        NavGrid.Current = grid;
        GameTime.Reset();
        GameTime.FixedDelta = 1f / 60f;
        // Both calls draw the same random sequence, so their figures compare retarget intervals
        // and not different starting places.
        var random = new Random(11);

        var driver = new SceneObject("driver").AddComponent<ChaseDriver>();
        driver.Retarget = retarget;
        // Targets must exist before the first tick, because ChaseDriver picks one with i %
        // Targets.Count, which throws on zero.
        for (int t = 0; t < 4; t++) driver.Targets.Add(new SceneObject("hero"));
        for (int i = 0; i < Agents; i++)
        {
            var agent = new SceneObject("zombie") { LocalPosition = Walkable(grid, random) }.AddComponent<NavAgent>();
            agent.Speed = 3.2f;
            agent.StoppingDistance = 0.5f;
            driver.Agents.Add(agent);
        }

        var samples = new double[Frames];
        long before = 0;
        // The first 1200 ticks, 20 seconds of game time, are warm-up; the byte counter is read at
        // frame 0, so allocations cover just the recorded frames.
        for (int f = -1200; f < Frames; f++)
        {
            if (f == 0) before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Scene.Current.Tick(1f / 60f);
            if (f >= 0) samples[f] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        int onMesh = 0;
        foreach (var agent in driver.Agents) if (agent.IsOnNavMesh && grid.IsWalkable(agent.SceneObject.Position)) onMesh++;
        output.WriteLine($"{Agents} agents chasing 4 moving targets, {title}: mean {mean:0.0} µs/frame, p99 {p99:0.0} µs, max {max:0.0} µs, " +
                          $"{bytes / (double)Frames:0.##} bytes/frame, {onMesh}/{Agents} on walkable cells at the end");
    }

    /// <summary>
    /// Draws points until one can be snapped to the grid within a reach of 1. A hit is the only way
    /// out, so the grid needs walkable ground near the points drawn.
    /// </summary>
    static Vector3 Walkable(NavGrid grid, Random random)
    {
        while (true)
        {
            var p = ArenaFixture.RandomPoint(random, 0f);
            if (grid.SamplePosition(p, 1f, out var hit)) return hit.Position;
        }
    }

    /// <summary>Moves the targets on circles and sets each agent's destination to its target, staggered like zombies.</summary>
    sealed class ChaseDriver : Component
    {
        public readonly List<SceneObject> Targets = new();
        public readonly List<NavAgent> Agents = new();
        public float Retarget;
        float[] m_Next = Array.Empty<float>();

        public override void OnUpdate()
        {
            if (m_Next.Length != Agents.Count)
            {
                m_Next = new float[Agents.Count];
                // Spreads the first refreshes over one interval: at 0.3 s and 50 agents they are
                // 0.006 s apart, the last due at 0.294 s.
                for (int i = 0; i < m_Next.Length; i++) m_Next[i] = i * Retarget / Agents.Count;
            }
            double now = GameTime.Time;
            for (int t = 0; t < Targets.Count; t++)
            {
                // Targets start a quarter turn apart; four of them get radii 6, 8, 10 and 12. At
                // 0.35 radians a second the outer two move at 3.5 and 4.2, faster than the agents'
                // 3.2.
                float angle = (float)now * 0.35f + t * MathF.PI * 0.5f;
                float radius = 6f + 8f * t / Targets.Count;
                Targets[t].Position = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
            }
            for (int i = 0; i < Agents.Count; i++)
            {
                if (now < m_Next[i]) continue;
                m_Next[i] = (float)now + Retarget;
                var target = Targets[i % Targets.Count].Position;
                // If no walkable place is found near the target, the agent gets no new destination
                // until its next due time.
                if (NavGrid.SampleCurrent(target, 1.5f, out var hit)) Agents[i].SetDestination(hit.Position);
            }
        }
    }
}
