/*
 * Builds the arena in the process-wide scene and checks the outcome through what the build
 * registered there: colliders, spawn points, lights and renderers. The constructor rebuilds it for
 * each test, as xUnit creates a new instance per test. Obstacles and Markers copy the registries
 * into plain lists, and Box measures distances on the ground plane, ignoring height. Reachability
 * is checked twice, by a flood fill over a grid made here and by the game's own navigation grid.
 */
using System.Numerics;
using Morrowgate.Arena;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Arena;

[Collection(SceneCollection.Name)]
public class ArenaBuilderTests
{
    /// <summary>
    /// How far an agent's centre must keep from a box or the edge of the square in the flood fill.
    /// </summary>
    const float AgentRadius = 0.5f;

    readonly SceneObject m_Root;

    public ArenaBuilderTests()
    {
        // Scene and statics are cleared before the build, so nothing an earlier test registered is
        // counted as part of this arena.
        Scene.Reset();
        StartUp.ResetStatics();
        m_Root = ArenaBuilder.Build(Scene.Current);
    }

    readonly record struct Box(string Name, Vector3 Min, Vector3 Max)
    {
        /// <summary>
        /// True when the whole box lies at or beyond one side of the square, with a millimetre of
        /// float tolerance. With a half size of 20, a wall from Z 20 to 21 counts, while a grave
        /// from 18 to 19 does not.
        /// </summary>
        public bool IsBorder => Min.X >= ArenaBuilder.HalfSize - 1e-3f || Max.X <= -ArenaBuilder.HalfSize + 1e-3f
                                || Min.Z >= ArenaBuilder.HalfSize - 1e-3f || Max.Z <= -ArenaBuilder.HalfSize + 1e-3f;

        public float HorizontalGap(Box other)
        {
            // On each axis one of the two differences is the gap and the other is negative;
            // overlap makes both negative and clamps to 0. Gaps of 3 and 4 give a diagonal
            // distance of 5.
            float dx = MathF.Max(0f, MathF.Max(other.Min.X - Max.X, Min.X - other.Max.X));
            float dz = MathF.Max(0f, MathF.Max(other.Min.Z - Max.Z, Min.Z - other.Max.Z));
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        public float DistanceTo(Vector3 p)
        {
            // Zero when the point is inside the footprint, which the wall check in the flood fill
            // test relies on.
            float dx = MathF.Max(0f, MathF.Max(Min.X - p.X, p.X - Max.X));
            float dz = MathF.Max(0f, MathF.Max(Min.Z - p.Z, p.Z - Max.Z));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    static List<Box> Obstacles()
    {
        var boxes = new List<Box>();
        foreach (var c in Collider.All)
        {
            // Colliders of other shapes are passed over. The asserts below make every test that
            // calls this fail when a box is a trigger or on another layer.
            if (c is not BoxCollider box || c.SceneObject.Name == "Floor") continue;
            Assert.Equal(CollisionLayers.World, c.Layer);
            Assert.False(c.IsTrigger);
            var centre = c.WorldCenter;
            // Size is applied along the world axes, so these extents hold for boxes that are not
            // turned.
            boxes.Add(new Box(c.SceneObject.Name, centre - box.Size * 0.5f, centre + box.Size * 0.5f));
        }
        return boxes;
    }

    static List<Vector3> Markers(SpawnPoint.Kind kind)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < SpawnPoint.Count(kind); i++) list.Add(SpawnPoint.Pick(kind, i));
        return list;
    }

    [Fact]
    public void The_floor_is_forty_metres_square_with_its_top_at_ground_level()
    {
        var floor = m_Root.Find("Floor")!.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(40f, 1f, 40f), floor.Size);
        // With a height of 1 the centre has to sit at -0.5 for the top to be at 0.
        Assert.Equal(0f, floor.WorldCenter.Y + floor.Size.Y * 0.5f, 4);
        Assert.Equal(CollisionLayers.World, floor.Layer);
    }

    [Fact]
    public void There_are_enough_markers_heroes_near_the_middle_zombies_near_the_walls()
    {
        var heroes = Markers(SpawnPoint.Kind.Hero);
        var zombies = Markers(SpawnPoint.Kind.Zombie);
        Assert.True(heroes.Count >= 4, $"{heroes.Count} hero markers");
        Assert.True(zombies.Count >= 6, $"{zombies.Count} zombie markers");
        Assert.All(heroes, p => Assert.True(new Vector2(p.X, p.Z).Length() < 10f && p.Z <= 0f, $"hero marker {p}"));
        // The larger axis counts here, giving a square ring along the walls: (16, 0) passes, (12,
        // 12) does not although it is farther from the middle.
        Assert.All(zombies, p => Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 15f, $"zombie marker {p}"));
        Assert.All(heroes.Concat(zombies), p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void Obstacles_stand_apart_so_agents_pass_between_them_and_markers_stay_clear()
    {
        var boxes = Obstacles();
        Assert.True(boxes.Count(b => b.Name.StartsWith("Grave", StringComparison.Ordinal)) >= 20, "a graveyard needs graves");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (boxes[i].IsBorder && boxes[j].IsBorder) continue; // the wall pieces join each other
                float gap = boxes[i].HorizontalGap(boxes[j]);
                Assert.True(gap >= ArenaBuilder.MinimumGap - 1e-3f, $"{boxes[i].Name} and {boxes[j].Name} are {gap:F2} m apart");
            }
        foreach (var marker in Markers(SpawnPoint.Kind.Hero).Concat(Markers(SpawnPoint.Kind.Zombie)))
            foreach (var box in boxes)
                Assert.True(box.DistanceTo(marker) >= 1f, $"marker {marker} is {box.DistanceTo(marker):F2} m from {box.Name}");
    }

    [Fact]
    public void Every_walkable_cell_is_reachable_from_the_hero_markers_and_the_walls_close_the_square()
    {
        const float cell = 0.25f;
        // A half size of 20 gives 160 cells a side.
        int n = (int)(ArenaBuilder.HalfSize * 2f / cell);
        var boxes = Obstacles();
        var blocked = new bool[n, n];
        int free = 0;
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                var p = new Vector3(-ArenaBuilder.HalfSize + (x + 0.5f) * cell, 0f, -ArenaBuilder.HalfSize + (z + 0.5f) * cell);
                // The cell's centre stands for an agent's centre, so a strip one radius wide along
                // the edge is blocked even where no box stands.
                bool wall = MathF.Abs(p.X) > ArenaBuilder.HalfSize - AgentRadius || MathF.Abs(p.Z) > ArenaBuilder.HalfSize - AgentRadius;
                foreach (var b in boxes)
                    if (b.DistanceTo(p) < AgentRadius) { wall = true; break; }
                blocked[x, z] = wall;
                if (!wall) free++;
            }

        var start = Markers(SpawnPoint.Kind.Hero)[0];
        var queue = new Queue<(int, int)>();
        var seen = new bool[n, n];
        // Inverts the cell formula above by truncation: at half size 20, X = 0 falls in cell 80.
        int sx = (int)((start.X + ArenaBuilder.HalfSize) / cell), sz = (int)((start.Z + ArenaBuilder.HalfSize) / cell);
        Assert.False(blocked[sx, sz]);
        queue.Enqueue((sx, sz));
        // Marked when queued, not when taken out; otherwise two neighbours could queue the same
        // cell and reached would count it twice.
        seen[sx, sz] = true;
        int reached = 0;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            reached++;
            // Only straight steps, so the fill cannot slip diagonally between two blocked cells
            // that touch at a corner.
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= n || nz >= n || seen[nx, nz] || blocked[nx, nz]) continue;
                seen[nx, nz] = true;
                queue.Enqueue((nx, nz));
            }
        }
        // One start is enough: equal counts mean no free cell is cut off from it.
        Assert.Equal(free, reached);
        // Walls on all four sides: the outermost ring of the floor is solid.
        var walls = boxes.Where(b => b.IsBorder).ToList();
        // Each point lies half a metre outside the 40 m floor square and must fall within a wall
        // at least 2.5 m high. The +Z side, where the portal stands, is probed at two places.
        foreach (var edge in new[] { new Vector3(0f, 0f, -20.5f), new Vector3(0f, 0f, 20.5f), new Vector3(-20.5f, 0f, 7f), new Vector3(20.5f, 0f, -7f), new Vector3(1.5f, 0f, 20.5f) })
            Assert.Contains(walls, w => w.DistanceTo(edge) == 0f && w.Max.Y >= 2.5f);
    }

    [Fact]
    public void The_navigation_grid_of_the_arena_is_one_piece_joining_every_marker()
    {
        var settings = new NavGridSettings();
        Assert.True(NavGrid.FloorBounds(settings, Collider.All, out var min, out var max));
        var grid = NavGrid.Build(min, max, settings);
        // A second region would be walkable ground that agents elsewhere could not reach.
        Assert.Equal(1, grid.RegionCount);
        var path = new NavPath();
        foreach (var hero in Markers(SpawnPoint.Kind.Hero))
        {
            Assert.True(grid.IsWalkable(hero), $"hero marker {hero}");
            foreach (var zombie in Markers(SpawnPoint.Kind.Zombie))
            {
                Assert.True(grid.IsWalkable(zombie), $"zombie marker {zombie}");
                // A partial path stops short of its goal, so a true result from FindPath is not
                // enough.
                Assert.True(grid.FindPath(zombie, hero, path, 0.1f) && !path.IsPartial, $"no whole path from {zombie} to {hero}");
            }
        }
    }

    [Fact]
    public void The_layout_is_the_same_every_time()
    {
        // Copied to a list before the scene is cleared. The comparison is exact, in the order of
        // the boxes as well as in their coordinates.
        var first = Obstacles().Select(b => (b.Name, b.Min, b.Max)).ToList();
        Scene.Reset();
        StartUp.ResetStatics();
        ArenaBuilder.Build(Scene.Current);
        Assert.Equal(first, Obstacles().Select(b => (b.Name, b.Min, b.Max)).ToList());
    }

    [Fact]
    public void The_night_has_a_moon_warm_lights_dark_ambient_and_few_merged_meshes()
    {
        var sun = Light.FindSun();
        Assert.NotNull(sun);
        Assert.Equal(LightKind.Directional, sun!.Kind);
        // For a unit vector this means more than 30 degrees below the horizon.
        Assert.True(sun.SceneObject.Forward.Y < -0.5f, "the moon shines downward");
        Assert.True(sun.Color.B > sun.Color.R, "moonlight is pale blue");
        var warm = Light.All.Where(l => l.Kind == LightKind.Point && l.Color.R > l.Color.B + 0.3f).ToList();
        Assert.True(warm.Count >= 4, $"{warm.Count} warm lights");
        var a = SceneLighting.Ambient;
        Assert.True((a.R + a.G + a.B) / 3f < 0.3f && a.B >= a.R, "ambient is a dark blue-green");

        // Compared by reference: renderers that share a mesh object count once, while equal copies
        // count separately.
        var meshes = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
        foreach (var r in MeshRenderer.All)
        {
            Assert.NotNull(r.Mesh);
            meshes.Add(r.Mesh!);
        }
        // Everything that never moves is merged into a mesh per look and cell of the ground; the portal's few
        // parts stay apart because they switch on and off.
        Assert.True(meshes.Count <= 48, $"{meshes.Count} distinct meshes to upload");
        // Renderers are limited on their own, because many could share one mesh and still pass the
        // check above.
        Assert.True(MeshRenderer.All.Count <= 48, $"{MeshRenderer.All.Count} renderers for the arena");
    }

    [Fact]
    public void The_portal_starts_sealed_in_the_north_wall()
    {
        var arch = m_Root.Find(ArenaBuilder.PortalName)!;
        var portal = arch.GetComponent<DungeonPortal>()!;
        Assert.True(arch.Position.Z >= ArenaBuilder.HalfSize);
        // The portal's fields must point at the arch's own children, since those are the objects
        // it switches.
        Assert.Same(arch.Find("seal"), portal.seal);
        Assert.Same(arch.Find("glow"), portal.glow);
        Assert.True(portal.seal!.ActiveSelf);
        Assert.False(portal.glow!.ActiveSelf);
    }
}
