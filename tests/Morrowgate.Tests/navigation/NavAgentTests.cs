/*
 * Drives NavAgent components over a grid built from real colliders and checks where they end up.
 * xUnit makes a new instance for each test, so the constructor resets the scene and clock, lays
 * the floor and wall, and then builds the surface from them. A test places agents with Agent,
 * gives them orders and steps the scene with Run; Move and Warp act at once, without a tick. The
 * current scene, the current grid, the agent registry and the search budget are static, so the
 * collection attribute matters: tests in one collection do not run side by side.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Navigation;

/// <summary>Agents on the 20 × 20 m floor with the wall across z from −3 to 3 at x = 0 (grown: |x| &lt; 1, |z| &lt; 3.5).</summary>
[Collection(SceneCollection.Name)]
public class NavAgentTests
{
    const float Frame = 0.02f;
    readonly NavSurface m_Surface;

    public NavAgentTests()
    {
        Reset();
        GameTime.Reset();
        Floor();
        Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6), "wall");
        m_Surface = new SceneObject("arena").AddComponent<NavSurface>();
        m_Surface.Build();
    }

    static NavAgent Agent(Vector3 at, string name = "zombie")
    {
        // The position goes in before the component, so the agent is already at its start when it
        // is attached.
        var obj = new SceneObject(name) { LocalPosition = at };
        return obj.AddComponent<NavAgent>();
    }

    static void Run(int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Current.Tick(Frame);
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// One axis beyond the edge is enough: (0, 0, 3.5) passes on z alone, while (0.5, 0, 3) fails
    /// on both. The millimetre of slack lets a path run exactly along the edge.
    /// </summary>
    static bool OutsideGrownWall(Vector3 p) => MathF.Abs(p.X) >= 1f - 1e-3f || MathF.Abs(p.Z) >= 3.5f - 1e-3f;

    [Fact]
    public void An_agent_walks_around_the_wall_to_its_destination_at_its_speed()
    {
        var agent = Agent(new Vector3(-3, 0, 0));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 0)));
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 10f, 10.8f);

        int frames = 0;
        Run(300, () =>
        {
            Assert.True(OutsideGrownWall(agent.SceneObject.Position), $"agent inside the wall at {agent.SceneObject.Position}");
            // Only frames with more than 1 cm left are counted, so the 6 s run can outlast the
            // walk and the count still gives the travel time.
            if (agent.RemainingDistance > 0.01f) frames++;
        });
        Assert.True(Vector3.Distance(agent.SceneObject.Position, new Vector3(3, 0, 0)) < 0.05f, $"ended at {agent.SceneObject.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // 10.06 m at 3.5 m/s is about 2.9 s, 144 frames.
        Assert.InRange(frames * Frame, 2.8f, 3.2f);
    }

    [Fact]
    public void An_agent_stops_short_by_its_stopping_distance_and_a_stopped_agent_stands_still()
    {
        var agent = Agent(new Vector3(-5, 0, -5));
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(-5, 0, 5));
        Run(20);
        var before = agent.SceneObject.Position;
        agent.IsStopped = true;
        Run(20);
        // Stopping pauses without dropping the path: the position stays exactly equal, and
        // clearing the flag resumes the walk without a new SetDestination.
        Assert.Equal(before, agent.SceneObject.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Run(300);
        // The goal is at z = 5, so the agent halts at 5 − 1.5 = 3.5, and the last 1.5 m still
        // count as remaining.
        Assert.Equal(3.5f, agent.SceneObject.Position.Z, 2);
        Assert.Equal(1.5f, agent.RemainingDistance, 2);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Zero does not mean arrival here, as the agent is still 1.5 m short; HasPath tells the
        // two cases apart.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>
    /// For i = 4 the ring gives (−5, 0, −10), on the floor's edge and half a metre outside the
    /// walkable area, so that agent has to get onto the grid first.
    /// </summary>
    public static TheoryData<Vector3[]> Crowds => new()
    {
        // Two on the same spot and one beside them, all coming from one side.
        new[] { new Vector3(-5, 0, 4), new Vector3(-5, 0, 4), new Vector3(-4, 0, 4) },
        // Eight closing in from every side.
        Enumerable.Range(0, 8).Select(i => new Vector3(-5 + 4 * MathF.Sin(i * MathF.PI / 4), 0, -6 + 4 * MathF.Cos(i * MathF.PI / 4))).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Agents_sent_to_one_point_settle_around_it_a_body_apart(Vector3[] starts)
    {
        var goal = new Vector3(-5, 0, -6);
        var agents = starts.Select((p, i) => Agent(p, $"z{i}")).ToArray();
        foreach (var agent in agents) agent.SetDestination(goal);
        Run(400);
        for (int i = 0; i < agents.Length; i++)
        {
            var p = agents[i].SceneObject.Position;
            Assert.True(GameMath.HorizontalDistance(p, goal) < 2.1f, $"{agents[i].SceneObject.Name} stayed back at {p}");
            for (int j = i + 1; j < agents.Length; j++)
            {
                float d = GameMath.HorizontalDistance(p, agents[j].SceneObject.Position);
                // Bodies are 1 m across, so this tolerates up to 0.15 m of overlap in a settled
                // crowd.
                Assert.True(d >= 0.85f, $"{agents[i].SceneObject.Name} and {agents[j].SceneObject.Name} are {d} m apart");
            }
        }
    }

    [Fact]
    public void Move_slides_along_the_wall_instead_of_entering_it()
    {
        var agent = Agent(new Vector3(1.5f, 0, 0));
        agent.Move(new Vector3(-3, 0, 1));
        var p = agent.SceneObject.Position;
        // The full step would end at (−1.5, 0, 1). The wall cuts the x part at its edge, give or
        // take half a 0.25 m cell, and the z part is kept whole.
        Assert.InRange(p.X, 1f, 1.13f);
        Assert.Equal(1f, p.Z, 2);
        Assert.True(m_Surface.Grid!.IsWalkable(p));
    }

    [Fact]
    public void Warp_places_on_the_nearest_walkable_point_or_leaves_the_agent_off_the_grid()
    {
        var agent = Agent(new Vector3(-5, 0, 0));
        Assert.True(agent.Warp(new Vector3(5, 0.3f, 5)));
        Assert.Equal(new Vector3(5, 0, 5), agent.SceneObject.Position);

        // Into the wall: pulled out to its grown edge, 1 m away.
        Assert.True(agent.Warp(new Vector3(0.2f, 0, 1)));
        Assert.Equal(1f, agent.SceneObject.Position.X, 2);

        Assert.False(agent.Warp(new Vector3(30, 0, 0)));
        Assert.False(agent.IsOnNavMesh);
        // A failed warp still moves the object but leaves it off the grid: destinations are
        // refused and ticks do not move it, until a later warp succeeds.
        Assert.Equal(new Vector3(30, 0, 0), agent.SceneObject.Position);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Run(5);
        Assert.Equal(new Vector3(30, 0, 0), agent.SceneObject.Position);

        Assert.True(agent.Warp(new Vector3(-5, 0, 0)));
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 2)));
    }

    [Fact]
    public void A_destination_nudged_within_sight_bends_the_path_end_without_a_new_search()
    {
        var agent = Agent(new Vector3(-3, 0, 0));
        agent.SetDestination(new Vector3(3, 0, 0));
        Run(10);
        var start = agent.Path[0];
        int corners = agent.Path.Count;

        agent.SetDestination(new Vector3(3, 0, 0.3f));
        // Ten frames have carried the agent away from its start, so an unchanged first point shows
        // that the old path was kept and only its last point replaced.
        Assert.Equal(start, agent.Path[0]);
        Assert.Equal(corners, agent.Path.Count);
        Assert.Equal(new Vector3(3, 0, 0.3f), agent.Path[corners - 1]);

        // A far move searches again from where the agent stands.
        agent.SetDestination(new Vector3(-6, 0, 6));
        Assert.Equal(agent.SceneObject.Position, agent.Path[0]);
    }

    [Fact]
    public void Searches_beyond_the_frame_budget_wait_for_the_next_frame_and_straight_lines_never_wait()
    {
        NavAgent.MaxSearchesPerFrame = 1;
        var first = Agent(new Vector3(-3, 0, 0), "first");
        var second = Agent(new Vector3(-3, 0, 1), "second");
        var third = Agent(new Vector3(-3, 0, -1), "third");
        Assert.True(first.SetDestination(new Vector3(3, 0, 0)));
        Assert.True(second.SetDestination(new Vector3(3, 0, 1)));
        Assert.True(third.SetDestination(new Vector3(-3, 0, -5)));   // in plain sight
        Assert.True(first.HasPath);
        Assert.False(second.HasPath);
        // SetDestination returned true although no path exists yet: true means accepted, and
        // PathPending tells that the search is still owed.
        Assert.True(second.PathPending);
        Assert.True(third.HasPath);

        Run(1);
        Assert.True(second.HasPath);
        Assert.False(second.PathPending);
        // Around the wall's near end: 2 × √(2² + 2.5²) + 2 ≈ 8.4 m.
        Assert.InRange(second.RemainingDistance, 8.3f, 9.2f);
    }

    [Fact]
    public void Disabled_agents_leave_the_registry_and_do_not_move()
    {
        var agent = Agent(new Vector3(-5, 0, -5));
        Assert.Contains(agent, NavAgent.All);
        agent.SetDestination(new Vector3(-5, 0, 5));
        agent.Enabled = false;
        Assert.DoesNotContain(agent, NavAgent.All);
        Assert.False(agent.SetDestination(new Vector3(-5, 0, 5)));
        Run(10);
        Assert.Equal(new Vector3(-5, 0, -5), agent.SceneObject.Position);
    }

    [Fact]
    public void Without_a_grid_an_agent_is_off_the_mesh_and_the_arena_builds_one_once()
    {
        m_Surface.Enabled = false;
        Assert.Null(NavGrid.Current);
        var agent = Agent(new Vector3(-5, 0, -5));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(NavGrid.SampleCurrent(new Vector3(-5, 0, -5), 1f, out _));

        var arena = new SceneObject("arena 2");
        arena.AddComponent<ArenaNavMesh>();
        // Only ArenaNavMesh was added, yet the surface is there with its grid: the component
        // supplies and builds it on being attached, before any tick.
        var surface = arena.GetComponent<NavSurface>()!;
        Assert.NotNull(surface.Grid);
        Assert.Same(surface.Grid, NavGrid.Current);
        Assert.True(surface.Grid!.IsWalkable(new Vector3(-5, 0, -5)));
        Assert.False(surface.Grid.IsWalkable(Vector3.Zero));

        // A surface that already holds a grid is not rebuilt.
        var prepared = new SceneObject("arena 3").AddComponent<NavSurface>();
        var grid = prepared.Build();
        prepared.SceneObject.AddComponent<ArenaNavMesh>();
        Assert.Same(grid, prepared.Grid);

        // The agent finds the new grid on its next call.
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
    }
}
