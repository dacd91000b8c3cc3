/*
 * Checks NavGrid directly, without agents or frames: which cells are walkable, how paths, samples
 * and slides keep to them, and which inputs are refused. The constructor resets the shared scene
 * and lays the floor and wall; a test adds its further colliders and only then calls Build, so
 * that the grid takes them in. Most expected numbers follow from the 0.5 m radius, which grows the
 * wall to |x| < 1 and |z| < 3.5 and ends the walkable floor at 9.5.
 */
using System.Numerics;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Navigation;

/// <summary>A 20 × 20 m floor (x and z from −10 to 10) with a wall 1 m thick across z from −3 to 3 at x = 0.</summary>
[Collection(SceneCollection.Name)]
public class NavGridTests
{
    /// <summary>
    /// These repeat the extents of the wall box laid in the constructor (centre ± half its size),
    /// so the two must change together.
    /// </summary>
    static readonly Vector3 WallMin = new(-0.5f, 0, -3), WallMax = new(0.5f, 2, 3);
    /// <summary>
    /// Each test gets its own settings, since xUnit creates a new instance per test; changing the
    /// cell size in one does not reach the others.
    /// </summary>
    readonly NavGridSettings m_Settings = new();

    public NavGridTests()
    {
        Reset();
        Floor();
        Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6), "wall");
    }

    /// <summary>
    /// The bounds have no height, which is accepted: only an empty ground area is refused, and a
    /// slab's top above y = 0 is still found.
    /// </summary>
    NavGrid Build() => NavGrid.Build(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), m_Settings);

    static float GapToWall(Vector3 p)
    {
        // At most one of the two differences is positive on an axis, and between the faces the gap
        // is 0. For (1.5, 0, 5) the gaps are 1 and 2, giving √5 ≈ 2.24 m; height is ignored.
        float gx = MathF.Max(0, MathF.Max(WallMin.X - p.X, p.X - WallMax.X));
        float gz = MathF.Max(0, MathF.Max(WallMin.Z - p.Z, p.Z - WallMax.Z));
        return MathF.Sqrt(gx * gx + gz * gz);
    }

    /// <summary>
    /// Walkability is decided for a whole 0.25 m cell, not for the point: x = 1.01 falls in the
    /// cell from 1.00 to 1.25, whose near side is exactly 0.5 m from the wall.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, false)]     // 0.4 m from the wall
    [InlineData(1.01f, 0f, true)]     // its cell keeps 0.5 m
    [InlineData(-0.99f, 0f, false)]
    [InlineData(0f, 3.4f, false)]     // beyond the wall's end, still within the radius
    [InlineData(0f, 3.51f, true)]
    [InlineData(9.6f, 0f, false)]     // within the radius of the floor's edge
    [InlineData(9.4f, 0f, true)]
    [InlineData(12f, 0f, false)]      // off the grid
    public void Obstacles_and_the_floor_edge_are_grown_by_the_agent_radius(float x, float z, bool walkable)
    {
        Assert.Equal(walkable, Build().IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void No_walkable_cell_comes_within_the_radius_of_an_obstacle()
    {
        var grid = Build();
        int checkedCells = 0;
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                if (!grid.IsWalkable(x, z)) continue;
                var c = grid.CellCenter(x, z);
                // The nearest corner of the cell's square to the wall.
                var corner = new Vector3(c.X - MathF.Sign(c.X) * 0.125f, 0, c.Z - MathF.Sign(c.Z) * 0.125f);
                // Either the corner keeps the radius, less a rounding allowance, or the centre
                // keeps the radius plus half a cell, 0.5 + 0.125 = 0.625 m.
                Assert.True(GapToWall(corner) >= 0.5f - 1e-4f || GapToWall(c) >= 0.625f, $"cell {x},{z} at {c} is too close");
                checkedCells++;
            }
        Assert.Equal(grid.WalkableCount, checkedCells);
        // The floor has 80 × 80 cells. Two rows lost along each side leave 76 × 76 = 5776, and the
        // grown wall takes about 8 × 28 = 224 more, so some 5550 remain.
        Assert.True(checkedCells > 5000);
    }

    [Fact]
    public void Triggers_characters_and_low_slabs_do_not_block()
    {
        Box(new Vector3(5, 1, 5), new Vector3(1, 2, 1), "trigger").IsTrigger = true;
        Capsule(new Vector3(-5, 1, 5), 0.5f, 2f, "zombie").Layer = CollisionLayers.Character;
        Box(new Vector3(5, 0.1f, -5), new Vector3(2, 0.2f, 2), "slab");
        var grid = Build();
        Assert.True(grid.IsWalkable(new Vector3(5, 0, 5)));
        Assert.True(grid.IsWalkable(new Vector3(-5, 0, 5)));
        // The cell takes the slab's top as its ground: centre 0.1 plus half the thickness, 0.1,
        // gives 0.2.
        Assert.True(grid.TryGetHeight(new Vector3(5, 0, -5), out float height));
        Assert.Equal(0.2f, height, 4);
    }

    [Fact]
    public void A_path_goes_around_the_wall_and_never_through_it()
    {
        var grid = Build();
        var path = new NavPath();
        Assert.True(grid.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), path));
        Assert.False(path.IsPartial);
        // The path begins and ends at the exact points asked for, not at the centres of their
        // cells.
        Assert.Equal(new Vector3(-3, 0, 0), path[0]);
        Assert.Equal(new Vector3(3, 0, 0), path[path.Count - 1]);
        Assert.True(path.Count >= 3);

        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(grid.IsClear(path[i - 1], path[i]));
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], t);
                // Measured against the wall itself, so this check does not depend on the grid's
                // own IsClear.
                Assert.True(GapToWall(p) >= 0.5f - 1e-3f, $"segment {i} passes {GapToWall(p)} m from the wall at {p}");
            }
        }

        // Around the grown wall's end (z = ±3.5), the shortest way is 2 × √(2² + 3.5²) + 2 ≈ 10.06 m.
        float length = path.LengthFrom(path[0], 1);
        Assert.InRange(length, 10.0f, 10.8f);
    }

    [Fact]
    public void A_clear_line_gives_a_straight_path_and_an_enclosed_goal_a_partial_one()
    {
        // A closed pen of four walls around (6, 0, 6).
        Box(new Vector3(6, 1, 4), new Vector3(5, 2, 0.5f));
        Box(new Vector3(6, 1, 8), new Vector3(5, 2, 0.5f));
        Box(new Vector3(4, 1, 6), new Vector3(0.5f, 2, 5));
        Box(new Vector3(8, 1, 6), new Vector3(0.5f, 2, 5));
        var grid = Build();
        var path = new NavPath();
        Assert.True(grid.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), path));
        Assert.Equal(2, path.Count);

        // The goal itself is walkable: the pen is 3.5 m wide inside, and 2.5 m remain after
        // growing its walls. The path is partial because the goal is cut off, not because it is
        // blocked.
        Assert.True(grid.IsWalkable(new Vector3(6, 0, 6)));
        Assert.True(grid.FindPath(new Vector3(-5, 0, -5), new Vector3(6, 0, 6), path));
        // FindPath returns true for a partial path as well, so a caller that must reach the goal
        // has to read IsPartial.
        Assert.True(path.IsPartial);
        var end = path[path.Count - 1];
        Assert.True(grid.IsWalkable(end));
        Assert.True(Vector3.Distance(end, new Vector3(6, 0, 6)) < 3.5f, $"partial path ends at {end}");
    }

    [Fact]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_distance_or_none()
    {
        var grid = Build();

        Assert.True(grid.SamplePosition(new Vector3(5, 0.2f, 5), 1f, out var hit));
        Assert.Equal(new Vector3(5, 0, 5), hit.Position);
        Assert.Equal(0.2f, hit.Distance, 4);

        // Inside the wall the nearest walkable edge is 1 m away on either side; the scan keeps the first.
        Assert.True(grid.SamplePosition(Vector3.Zero, 2f, out hit));
        Assert.Equal(-1f, hit.Position.X, 2);
        Assert.Equal(0f, hit.Position.Z, 3);
        Assert.Equal(1f, hit.Distance, 2);
        Assert.True(grid.IsWalkable(hit.Position));
        Assert.False(grid.SamplePosition(Vector3.Zero, 0.99f, out _));

        // Off the floor, the walkable area ends 0.5 m inside its edge.
        Assert.True(grid.SamplePosition(new Vector3(12, 0, 0), 3f, out hit));
        Assert.Equal(9.5f, hit.Position.X, 2);
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.False(grid.SamplePosition(new Vector3(12, 0, 0), 2.4f, out _));

        // Height counts in the distance.
        Assert.False(grid.SamplePosition(new Vector3(5, 1.5f, 5), 1f, out _));
        // NaN compares false with every number, so it can slip past range checks; the answer must
        // be a plain false, not an exception.
        Assert.False(grid.SamplePosition(new Vector3(float.NaN, 0, 0), 1f, out _));
    }

    [Fact]
    public void MoveAlong_slides_along_the_grown_wall_and_never_enters_it()
    {
        var grid = Build();
        var end = grid.MoveAlong(new Vector3(1.5f, 0, 0), new Vector3(-3, 0, 0));
        Assert.InRange(end.X, 1f, 1.13f);
        Assert.Equal(0f, end.Z, 4);

        end = grid.MoveAlong(new Vector3(1.5f, 0, 0), new Vector3(-3, 0, 1));
        Assert.InRange(end.X, 1f, 1.13f);
        Assert.Equal(1f, end.Z, 2);
        Assert.True(GapToWall(end) >= 0.5f);

        // From off the walkable area nothing moves.
        Assert.Equal(Vector3.Zero, grid.MoveAlong(Vector3.Zero, new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Bad_settings_and_bounds_are_refused_with_the_reason()
    {
        // Assert.Throws wants exactly this type, not a derived one. Both refusals share it, so the
        // word in the message tells which rule was broken.
        var error = Assert.Throws<ArgumentException>(() => NavGrid.Build(Vector3.Zero, Vector3.Zero, m_Settings));
        Assert.Contains("empty", error.Message);
        m_Settings.CellSize = 0f;
        error = Assert.Throws<ArgumentException>(() => Build());
        Assert.Contains("cell size", error.Message);
    }
}
