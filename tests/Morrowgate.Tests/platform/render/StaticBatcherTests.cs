/*
 * Checks the merging of a subtree's static props into one mesh per grid cell and look. Each test
 * builds props under a root, calls StaticBatcher.Merge with a cell size of 10, then inspects the
 * renderers still enabled below that root. Merge switches off the sources it has taken in, so
 * those left are the merged pieces plus whatever it was told to keep. Expected counts are worked
 * out from the source meshes, less the downward faces that merging drops.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

[Collection(SceneCollection.Name)]
public class StaticBatcherTests
{
    /// <summary>
    /// The scale applies to X and Z only, so a widened prop keeps its height.
    /// </summary>
    static MeshRenderer Prop(SceneObject parent, Vector3 at, Rgba color, MeshData? mesh = null, float scale = 1f)
    {
        var obj = new SceneObject("Prop", parent) { LocalPosition = at, LocalScale = new Vector3(scale, 1f, scale) };
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? PrimitiveMeshes.Box;
        r.Properties.BaseColor = color;
        return r;
    }

    /// <summary>
    /// Builds a flat square centred on the origin with (cells + 1)² shared vertices and two
    /// triangles per square. Grid(40, 8) has 81 vertices, squares 5 wide and 128 triangles.
    /// </summary>
    static MeshData Grid(float size, int cells)
    {
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.AddVertex(new Vector3(-size / 2 + size * x / cells, 0f, -size / 2 + size * z / cells), Vector3.UnitY, Vector2.Zero);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie row by row, cells + 1 to a row, so i + cells + 1 is the same corner
                // one row further along Z.
                int i = z * (cells + 1) + x;
                b.AddQuad(i, i + cells + 1, i + cells + 2, i + 1);
            }
        return b.Build("grid");
    }

    static List<MeshRenderer> Enabled(SceneObject root)
    {
        var all = new List<MeshRenderer>();
        root.GetComponentsInChildren(all);
        return all.FindAll(r => r.IsActiveAndEnabled);
    }

    [Fact]
    public void Props_merge_per_cell_and_look_with_their_tints_and_glows_in_their_vertices()
    {
        Scene.Reset();
        var root = new SceneObject("Arena");
        var red = new Rgba(0.8f, 0.1f, 0.1f);
        var a = Prop(root, new Vector3(1f, 0f, 1f), red);
        var b = Prop(root, new Vector3(3f, 0f, 2f), Rgba.White);
        var far = Prop(root, new Vector3(15f, 0f, 1f), Rgba.White);
        var lamp = Prop(root, new Vector3(2f, 1f, 2f), new Rgba(1f, 0.6f, 0.2f));
        // The glow is the lamp's own colour times 1.5, so it can be stored as one strength per
        // vertex beside the colour; the check on Glows looks for that 1.5.
        lamp.Properties.Emission = new Rgba(1f, 0.6f, 0.2f) * 1.5f;
        var odd = Prop(root, new Vector3(2f, 2f, 2f), Rgba.White);
        // Blue is no multiple of the white base colour, so this box cannot share the near batch
        // and comes out as a third mesh.
        odd.Properties.Emission = new Rgba(0f, 0f, 1f);
        var kept = new SceneObject("Portal", root);
        var door = Prop(kept, new Vector3(4f, 0f, 4f), Rgba.White);

        int made = StaticBatcher.Merge(root, 10f, kept);

        // Cell (0, 0): the two boxes and the lamp (its glow follows its colour); the blue glow keeps its own look;
        // the far box is in cell (1, 0); the door under the kept subtree stays as it was.
        Assert.Equal(3, made);
        Assert.False(a.Enabled || b.Enabled || far.Enabled || lamp.Enabled || odd.Enabled);
        Assert.True(door.Enabled);
        // The kept door is still enabled below the root, so it has to be taken out before counting
        // merged pieces.
        var merged = Enabled(root).FindAll(r => r != door);
        Assert.Equal(3, merged.Count);
        // Three boxes without the four corners of their bottoms.
        var near = merged.Find(r => r.Mesh!.VertexCount == 3 * (PrimitiveMeshes.Box.VertexCount - 4))!;
        Assert.NotNull(near.Mesh!.Colors);
        Assert.Contains(near.Mesh.Colors!, c => c == red);
        Assert.Contains(near.Mesh.Glows!, g => MathF.Abs(g - 1.5f) < 1e-4f);
        // The glow now lives in the vertices; an emission left on the renderer would light the
        // unlit boxes of the batch too.
        Assert.Equal(Rgba.Black, near.Properties.Emission);
        Assert.Contains(merged, r => r.Properties.Emission == new Rgba(0f, 0f, 1f));
        // World positions are baked: the far box's vertices sit around x = 15.
        Assert.Contains(merged, r => r.Mesh!.BoundsMin.X > 14f);
    }

    [Fact]
    public void A_mesh_wider_than_a_cell_is_cut_along_its_triangles_without_losing_any()
    {
        Scene.Reset();
        var root = new SceneObject("Arena");
        var floor = Grid(40f, 8);
        Prop(root, Vector3.Zero, Rgba.White, floor);
        int made = StaticBatcher.Merge(root, 10f);
        // The floor runs from -20 to 20, which is 4 cells of 10 along each axis and so 16 pieces,
        // each with 2 × 2 squares or 8 triangles.
        Assert.Equal(16, made);
        int triangles = 0;
        foreach (var r in Enabled(root))
        {
            triangles += r.Mesh!.TriangleCount;
            Assert.True(r.Mesh.BoundsMax.X - r.Mesh.BoundsMin.X <= 10.01f);
            // The four squares of a piece share their corners: 3 × 3 vertices, not three per triangle.
            Assert.Equal(9, r.Mesh.VertexCount);
        }
        Assert.Equal(floor.TriangleCount, triangles);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void A_cut_mesh_s_stand_in_is_cut_into_the_same_cells_or_left_out(int simplerCells, bool used)
    {
        Scene.Reset();
        var root = new SceneObject("Arena");
        var floor = MeshBuilder.WithSimpler(Grid(40f, 8), Grid(40f, simplerCells));
        Prop(root, Vector3.Zero, Rgba.White, floor);
        Assert.Equal(16, StaticBatcher.Merge(root, 10f));
        int triangles = 0, simpler = 0;
        foreach (var r in Enabled(root))
        {
            triangles += r.Mesh!.TriangleCount;
            if (!used) Assert.Null(r.Mesh.Simpler);
            else
            {
                // One square of the coarse grid per cell, inside the cell.
                Assert.Equal(2, r.Mesh.Simpler!.TriangleCount);
                Assert.True(r.Mesh.Simpler.BoundsMin.X >= r.Mesh.BoundsMin.X - 0.01f && r.Mesh.Simpler.BoundsMax.X <= r.Mesh.BoundsMax.X + 0.01f);
                simpler += r.Mesh.Simpler.TriangleCount;
            }
        }
        Assert.Equal(floor.TriangleCount, triangles);
        // Sixteen pieces with 2 triangles each make up the 32 of the coarse grid, so none is lost
        // or doubled.
        if (used) Assert.Equal(floor.Simpler!.TriangleCount, simpler);
    }

    [Fact]
    public void Merged_cells_drop_the_undersides_and_carry_the_simpler_stand_in_of_their_props()
    {
        Scene.Reset();
        var root = new SceneObject("Arena");
        Prop(root, new Vector3(1f, 0.5f, 1f), Rgba.White);
        Prop(root, new Vector3(2f, 1f, 2f), Rgba.White, PrimitiveMeshes.Sphere);
        Prop(root, new Vector3(15f, 0.5f, 1f), Rgba.White);
        StaticBatcher.Merge(root, 10f);

        var cells = Enabled(root);
        var round = cells.Find(r => r.Mesh!.BoundsMin.X < 5f)!.Mesh!;
        var square = cells.Find(r => r.Mesh!.BoundsMin.X > 14f)!.Mesh!;
        int sphereUnder = CountUndersides(PrimitiveMeshes.Sphere);
        // A box gives 10 triangles, its 12 less the 2 of its bottom; the sphere gives all but
        // those counted as undersides.
        Assert.Equal(10 + PrimitiveMeshes.Sphere.TriangleCount - sphereUnder, round.TriangleCount);
        Assert.Equal(0, CountUndersides(round));
        Assert.NotNull(round.Simpler);
        Assert.Equal(10 + PrimitiveMeshes.Sphere.Simpler!.TriangleCount - CountUndersides(PrimitiveMeshes.Sphere.Simpler), round.Simpler!.TriangleCount);
        Assert.Equal(10, square.TriangleCount);
        Assert.Null(square.Simpler);
    }

    /// <summary>
    /// Counts triangles whose three vertex normals all point within about 2.6 degrees of straight
    /// down. A triangle with even one normal tilted further, as on a sphere's lower curve, is not
    /// counted.
    /// </summary>
    static int CountUndersides(MeshData mesh)
    {
        int count = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            if (mesh.Normals[mesh.Indices[t]].Y < -0.999f && mesh.Normals[mesh.Indices[t + 1]].Y < -0.999f && mesh.Normals[mesh.Indices[t + 2]].Y < -0.999f)
                count++;
        return count;
    }
}
