using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

public class MeshBuilderTests
{
    /// <summary>
    /// The counts follow from the segment numbers passed in Make. The sphere has 16 segments and 10
    /// rings: 17 × 11 = 187 vertices, since the seam column is doubled, and 16 × 10 × 2 - 32 = 288
    /// triangles, since the squares at the two poles shrink to one triangle each. The ring has 49 ×
    /// 2 = 98 vertices and 48 × 2 = 96 triangles. Changing a segment count means changing its row
    /// here.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, Vector3, float> Shapes => new()
    {
        // name, vertices, triangles, bounds min, bounds max, enclosed volume (0 = open surface)
        { "box", 24, 12, new(-0.5f), new(0.5f), 1f },
        { "sphere", 187, 288, new(-0.5f), new(0.5f), 4f / 3f * MathF.PI * 0.125f },
        { "cylinder", 68, 64, new(-0.5f), new(0.5f), MathF.PI * 0.25f },
        { "cone", 51, 32, new(-0.5f), new(0.5f), MathF.PI * 0.25f / 3f },
        { "capsule", 204, 320, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f), MathF.PI * 0.25f + 4f / 3f * MathF.PI * 0.125f },
        { "plane", 4, 2, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), 0f },
        { "quad", 4, 2, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), 0f },
        { "disc", 82, 40, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), 0f },
        { "ring", 98, 96, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), 0f },
    };

    /// <summary>
    /// Sphere, capsule and ring are built with explicit segment counts, so their rows in Shapes
    /// don't depend on how finely PrimitiveMeshes divides its shared ones. A name without a case
    /// throws, so a new row can't pass untested.
    /// </summary>
    static MeshData Make(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box,
        "sphere" => MeshBuilder.Sphere(0.5f, 16, 10),
        "cylinder" => PrimitiveMeshes.Cylinder,
        "cone" => PrimitiveMeshes.Cone,
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 16, 5),
        "plane" => PrimitiveMeshes.Plane,
        "quad" => PrimitiveMeshes.Quad,
        "disc" => PrimitiveMeshes.Disc,
        "ring" => MeshBuilder.Ring(0.25f, 0.5f, 48),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_their_counts_bounds_unit_normals_and_outward_faces(string name, int vertices, int triangles, Vector3 min, Vector3 max, float volume)
    {
        var mesh = Make(name);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        AssertClose(min, mesh.BoundsMin);
        AssertClose(max, mesh.BoundsMax);
        AssertClosedAndOutward(name, mesh, volume, 0.9);
        // Round shapes carry a stand-in of fewer triangles with the same outline; flat and square ones none.
        var simpler = mesh.Simpler;
        if (name is "box" or "plane" or "quad") Assert.Null(simpler);
        else
        {
            Assert.NotNull(simpler);
            Assert.InRange(simpler!.TriangleCount, 1, triangles / 2);
            Assert.Null(simpler.Simpler);
            // With fewer segments the outline may miss the outermost points a little, so the
            // bounds get 0.1 of slack instead of the default 1e-4.
            AssertClose(min, simpler.BoundsMin, 0.1f);
            AssertClose(max, simpler.BoundsMax, 0.1f);
            AssertClosedAndOutward(name + " (simpler)", simpler, volume, 0.6);
        }
    }

    /// <summary>
    /// Tests each triangle against its own vertex normals, then the mesh as a whole by its volume.
    /// A volume of 0 marks an open surface, for which the sum means nothing, so only the normals
    /// and facing are checked there.
    /// </summary>
    static void AssertClosedAndOutward(string name, MeshData mesh, float volume, double lowest)
    {
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        double signedVolume = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // The cross product points to the side from which a, b, c wind. Its dot product with
            // the summed normals must be strictly positive, so a triangle without area fails as
            // well as a reversed one.
            var face = Vector3.Cross(b - a, c - a);
            var normals = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name}: triangle {t / 3} faces away from its normals");
            // Signed volume of the tetrahedron between the triangle and the origin. Over a closed
            // surface the parts outside the shape cancel, so the sum is the enclosed volume
            // wherever the origin lies; inward winding would make it negative.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Outward winding of a closed shape encloses a positive volume close to the true one.
        if (volume > 0f) Assert.InRange(signedVolume, volume * lowest, volume * 1.001);
    }

    [Fact]
    public void A_builder_of_whole_meshes_builds_their_simpler_stand_in_and_one_of_single_vertices_none()
    {
        var sphere = MeshBuilder.Sphere(0.5f, 16, 10);
        var figure = new MeshBuilder();
        figure.Append(sphere, Matrix4x4.CreateTranslation(0f, 1.5f, 0f), Rgba.White);
        figure.Append(PrimitiveMeshes.Box, Matrix4x4.Identity, new Rgba(0.5f, 0.5f, 0.5f));
        var mesh = figure.Build("figure");
        Assert.NotNull(mesh.Simpler);
        Assert.Equal(sphere.Simpler!.TriangleCount + PrimitiveMeshes.Box.TriangleCount, mesh.Simpler!.TriangleCount);
        AssertClose(mesh.BoundsMax, mesh.Simpler.BoundsMax, 0.05f);

        // A detail shows in the mesh and not in its stand-in.
        figure.AppendDetail(PrimitiveMeshes.Box, Matrix4x4.CreateTranslation(0f, 2f, 0f), Rgba.White);
        // The same builder is built a second time: Build leaves its contents in place, and the
        // result holds the first two meshes plus the 12 triangles of the detail.
        var detailed = figure.Build("figure with a detail");
        Assert.Equal(mesh.TriangleCount + 12, detailed.TriangleCount);
        Assert.Equal(mesh.Simpler.TriangleCount, detailed.Simpler!.TriangleCount);

        // Nothing round in it: the mesh is its own simplest form.
        var boxes = new MeshBuilder();
        boxes.Append(PrimitiveMeshes.Box, Matrix4x4.Identity, Rgba.White);
        Assert.Null(boxes.Build("boxes").Simpler);

        // A vertex placed by hand has no simpler shape the builder could know of.
        var mixed = new MeshBuilder();
        mixed.Append(sphere, Matrix4x4.Identity, Rgba.White);
        int a = mixed.AddVertex(new Vector3(0f, 2f, 0f), Vector3.UnitY, Vector2.Zero);
        int b = mixed.AddVertex(new Vector3(1f, 2f, 0f), Vector3.UnitY, Vector2.Zero);
        int c = mixed.AddVertex(new Vector3(0f, 2f, 1f), Vector3.UnitY, Vector2.Zero);
        mixed.AddTriangle(a, b, c);
        Assert.Null(mixed.Build("mixed").Simpler);
    }

    [Fact]
    public void A_box_seen_from_known_sides_keeps_only_those_faces_in_its_stand_in()
    {
        var bar = MeshBuilder.Box(Vector3.One, [Vector3.UnitX, -Vector3.UnitZ]);
        Assert.Equal(12, bar.TriangleCount);
        Assert.Equal(4, bar.Simpler!.TriangleCount);
        Assert.All(bar.Simpler.Normals, n => Assert.True(n == Vector3.UnitX || n == -Vector3.UnitZ, $"face along {n}"));
        // The same side named twice is one face.
        Assert.Equal(2, MeshBuilder.Box(Vector3.One, [-Vector3.UnitZ, -Vector3.UnitZ]).Simpler!.TriangleCount);
    }

    [Fact]
    public void A_builder_for_things_seen_from_above_leaves_out_the_faces_that_look_straight_down()
    {
        var builder = new MeshBuilder { SkipsUndersides = true };
        builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateTranslation(0f, 0.5f, 0f), Rgba.White);
        // Upside down, the top face looks down and goes; a tilted box keeps all six.
        builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(3f, 0.5f, 0f), Rgba.White);
        // Tilted by 0.3 radians, the bottom's normal has Y = -cos 0.3, about -0.955, which doesn't
        // count as straight down.
        builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(6f, 0.5f, 0f), Rgba.White);
        var mesh = builder.Build("seen from above");
        Assert.Equal(10 + 10 + 12, mesh.TriangleCount);
        // The four corners of each left-out face are left out with it.
        Assert.Equal(20 + 20 + 24, mesh.VertexCount);
    }

    [Fact]
    public void Flat_shapes_face_where_they_are_seen_from()
    {
        Assert.All(PrimitiveMeshes.Plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(PrimitiveMeshes.Disc.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(PrimitiveMeshes.Quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Shared_shapes_are_built_once()
    {
        Assert.Same(PrimitiveMeshes.Box, PrimitiveMeshes.Box);
        Assert.Same(PrimitiveMeshes.Capsule, PrimitiveMeshes.Capsule);
        // Widths that differ by only 0.0001 share one mesh, while 0.7 gets its own.
        Assert.Same(PrimitiveMeshes.Ring(0.8f), PrimitiveMeshes.Ring(0.8001f));
        Assert.NotSame(PrimitiveMeshes.Ring(0.8f), PrimitiveMeshes.Ring(0.7f));
    }

    [Fact]
    public void Ring_uvs_run_round_the_rim_and_from_inside_out()
    {
        var ring = MeshBuilder.Ring(0.25f, 0.5f, 8);
        for (int i = 0; i < ring.VertexCount; i++)
        {
            var p = ring.Positions[i];
            float radius = new Vector2(p.X, p.Z).Length();
            // The vertices lie at radius 0.25 or 0.5, so 0.4 tells the rims apart: V is 0 on the
            // inner one and 1 on the outer.
            Assert.Equal(radius > 0.4f ? 1f : 0f, ring.Uvs![i].Y);
            Assert.InRange(ring.Uvs[i].X, 0f, 1f);
        }
    }

    [Fact]
    public void Appending_moves_turns_and_tints_a_mesh_and_keeps_it_closed()
    {
        var builder = new MeshBuilder();
        // Row-vector order: scale, then turn, then move. The 2 × 3 × 4 box has its X and Z sizes
        // swapped by the quarter turn, so it spans 8 to 12 in X and -1 to 1 in Z.
        var transform = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        builder.Append(PrimitiveMeshes.Box, transform, new Rgba(0.5f, 0.25f, 1f));
        // A negative scale reverses the winding, which the builder has to turn back. Left inside
        // out, this box would count -1 and the volume below would be 23, not 25.
        builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateScale(-1f, 1f, 1f), Rgba.White);
        var mesh = builder.Build("two boxes");

        Assert.Equal(48, mesh.VertexCount);
        AssertClose(new Vector3(-0.5f, -1.5f, -1f), mesh.BoundsMin);
        AssertClose(new Vector3(12f, 1.5f, 1f), mesh.BoundsMax);
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f), mesh.Colors![0]);
        Assert.Equal(Rgba.White, mesh.Colors[47]);
        double volume = 0;
        var p = mesh.Positions;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            volume += Vector3.Dot(p[mesh.Indices[t]], Vector3.Cross(p[mesh.Indices[t + 1]], p[mesh.Indices[t + 2]])) / 6.0;
        // 24 m³ plus a mirrored unit box that must still face outward.
        Assert.Equal(25.0, volume, 3);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    /// <summary>
    /// Each row breaks one rule only. With three positions the valid indices are 0 to 2, so 3 is
    /// out of range; two indices make no triangle; two normals don't match three positions.
    /// </summary>
    [Theory]
    [InlineData("index 3 out of range", 3, 3)]
    [InlineData("not a whole number of triangles", 2, 2)]
    [InlineData("2 normals for 3 positions", 0, 3, 2)]
    public void Malformed_meshes_are_refused_with_their_name(string message, int lastIndex, int indexCount, int normalCount = 3)
    {
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var normals = new Vector3[normalCount];
        var indices = new int[indexCount];
        indices[^1] = lastIndex;
        var error = Assert.Throws<ArgumentException>(() => new MeshData("broken", positions, normals, indices));
        Assert.Contains("'broken'", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Changing_a_mesh_in_place_moves_its_version_and_bounds()
    {
        var mesh = MeshBuilder.Plane(1f, 1f);
        int before = mesh.Version;
        // The plane reaches only to -0.5 in X. Writing a vertex is followed by MarkChanged, which
        // adds one to the version and measures the bounds again.
        mesh.Positions[0] = new Vector3(-3f, 0f, 0f);
        mesh.MarkChanged();
        Assert.Equal(before + 1, mesh.Version);
        Assert.Equal(-3f, mesh.BoundsMin.X);
    }

    /// <summary>
    /// Compares by distance between the points, not axis by axis. A NaN coordinate fails too,
    /// because its comparison is false.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
