using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// Collects vertices and triangles, then freezes them into a <see cref="MeshData"/>.
/// Triangles are turned to face their vertices' normals, so shape code never has to think about winding.
/// The static factories build the primitive shapes, centred on the origin unless told otherwise, each round
/// one with a <see cref="MeshData.Simpler"/> stand-in of fewer segments. A builder fed only whole meshes
/// (<see cref="Append(MeshData, Matrix4x4, Rgba, float)"/>) builds the simpler stand-in of what it holds alongside.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> m_Positions = new();
    readonly List<Vector3> m_Normals = new();
    readonly List<Vector2> m_Uvs = new();
    readonly List<int> m_Indices = new();
    readonly List<Rgba> m_Colors = new();
    readonly List<float> m_Glows = new();
    bool m_HasColors;
    bool m_HasGlows;

    // The same pieces in their simpler shapes, while only whole meshes come in.
    MeshBuilder? m_Simpler;
    bool m_AnySimpler;
    bool m_OneByOne;

    public int VertexCount => m_Positions.Count;

    /// <summary>
    /// Appended meshes leave out the faces that look straight down: for things only ever seen from above, whose
    /// undersides no camera shows.
    /// </summary>
    public bool SkipsUndersides { get; init; }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Rgba.White);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color) => AddVertex(position, normal, uv, color, 0f);

    /// <summary>A vertex whose colour times <paramref name="glow"/> shines without light (see <see cref="MeshData.Glows"/>).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color, float glow)
    {
        // Vertices placed one by one have no simpler shape this builder could know of.
        m_OneByOne = true;
        return Vertex(position, normal, uv, color, glow);
    }

    int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color, float glow)
    {
        if (color != Rgba.White) m_HasColors = true;
        if (glow != 0f) m_HasGlows = true;
        m_Glows.Add(glow);
        m_Colors.Add(color);
        m_Positions.Add(position);
        m_Normals.Add(Vector3.Normalize(normal));
        m_Uvs.Add(uv);
        return m_Positions.Count - 1;
    }

    /// <summary>Adds a triangle facing the mean of its vertex normals; slivers of no area are dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = m_Positions[a];
        var cross = Vector3.Cross(m_Positions[b] - pa, m_Positions[c] - pa);
        if (cross.LengthSquared() < 1e-12f) return;
        var facing = m_Normals[a] + m_Normals[b] + m_Normals[c];
        m_Indices.Add(a);
        if (Vector3.Dot(cross, facing) >= 0f)
        {
            m_Indices.Add(b);
            m_Indices.Add(c);
        }
        else
        {
            m_Indices.Add(c);
            m_Indices.Add(b);
        }
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Appends a whole mesh moved by a transform and tinted by a colour: many static props become one draw call.
    /// </summary>
    public void Append(MeshData mesh, Matrix4x4 transform, Rgba color) => Append(mesh, transform, color, 0f);

    /// <summary>
    /// Appends a small detail (a patch, a tuft, a wound) that the simpler stand-in leaves out: at the distance it
    /// is drawn from, the shape reads without it.
    /// </summary>
    public void AppendDetail(MeshData mesh, Matrix4x4 transform, Rgba color)
    {
        AppendShape(mesh, transform, color, 0f);
        m_AnySimpler = true;
        Twin();
    }

    /// <summary>As <see cref="Append(MeshData, Matrix4x4, Rgba)"/>, the appended vertices glowing by <paramref name="glow"/> more.</summary>
    public void Append(MeshData mesh, Matrix4x4 transform, Rgba color, float glow)
    {
        AppendShape(mesh, transform, color, glow);
        if (mesh.Simpler != null) m_AnySimpler = true;
        Twin().AppendShape(mesh.Simpler ?? mesh, transform, color, glow);
    }

    MeshBuilder Twin() => m_Simpler ??= new MeshBuilder { SkipsUndersides = SkipsUndersides };

    void AppendShape(MeshData mesh, Matrix4x4 transform, Rgba color, float glow)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // Vertices come in as a kept triangle first uses them: those of left-out faces never do (a software
        // rasteriser shades every vertex it is given, used or not).
        var added = new int[mesh.VertexCount];
        Array.Fill(added, -1);
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i += 3)
        {
            if (SkipsUndersides && LooksDown(mesh, indices[i], normalMatrix) && LooksDown(mesh, indices[i + 1], normalMatrix)
                && LooksDown(mesh, indices[i + 2], normalMatrix)) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (added[v] >= 0) continue;
                var tint = mesh.Colors != null ? Multiply(mesh.Colors[v], color) : color;
                var uv = mesh.Uvs != null ? mesh.Uvs[v] : Vector2.Zero;
                float shine = glow + (mesh.Glows != null ? mesh.Glows[v] : 0f);
                added[v] = Vertex(Vector3.Transform(mesh.Positions[v], transform), Vector3.TransformNormal(mesh.Normals[v], normalMatrix), uv, tint, shine);
            }
            AddTriangle(added[indices[i]], added[indices[i + 1]], added[indices[i + 2]]);
        }
    }

    static bool LooksDown(MeshData mesh, int v, in Matrix4x4 normalMatrix) =>
        Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix)).Y < -0.999f;

    static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public MeshData Build(string name)
    {
        var mesh = new MeshData(name, m_Positions.ToArray(), m_Normals.ToArray(), m_Indices.ToArray(), m_Uvs.ToArray(),
            m_HasColors ? m_Colors.ToArray() : null, m_HasGlows ? m_Glows.ToArray() : null);
        if (m_AnySimpler && !m_OneByOne && m_Simpler != null) mesh.Simpler = m_Simpler.Build(name + " (simpler)");
        return mesh;
    }

    // Round shapes lose half their segments in their simpler stand-in, down to a hexagon.
    static int Fewer(int segments) => Math.Max(6, segments / 2);

    /// <summary>Gives a mesh its simpler stand-in, unless that one is no simpler.</summary>
    public static MeshData WithSimpler(MeshData mesh, MeshData simpler)
    {
        if (simpler.TriangleCount < mesh.TriangleCount) mesh.Simpler = simpler;
        return mesh;
    }

    // ---- shapes ----

    public static MeshData Box(Vector3 size) => BoxShape(size, default);

    /// <summary>
    /// A box whose simpler stand-in keeps only the faces turned along the directions given: a thin bar of a
    /// railing, always seen from the same side, reads as well with one or two of its six faces.
    /// </summary>
    public static MeshData Box(Vector3 size, ReadOnlySpan<Vector3> seenFrom) =>
        WithSimpler(BoxShape(size, default), BoxShape(size, seenFrom));

    static MeshData BoxShape(Vector3 size, ReadOnlySpan<Vector3> only)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        BoxFace(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, only);
        BoxFace(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, only);
        BoxFace(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, only);
        BoxFace(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, only);
        BoxFace(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, only);
        BoxFace(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, only);
        return b.Build($"box {size.X}x{size.Y}x{size.Z}");
    }

    // Every face when none are named; otherwise those whose outward normal is one of them.
    static void BoxFace(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half, ReadOnlySpan<Vector3> only)
    {
        bool kept = only.IsEmpty;
        foreach (var direction in only) kept |= Vector3.Dot(Vector3.Normalize(direction), n) > 0.99f;
        if (kept) Face(b, n, u, v, half);
    }

    static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        int i0 = b.AddVertex(c - du - dv, n, new Vector2(0, 0));
        int i1 = b.AddVertex(c + du - dv, n, new Vector2(1, 0));
        int i2 = b.AddVertex(c + du + dv, n, new Vector2(1, 1));
        int i3 = b.AddVertex(c - du + dv, n, new Vector2(0, 1));
        b.AddQuad(i0, i1, i2, i3);
    }

    public static MeshData Sphere(float radius, int segments = 16, int rings = 10) =>
        Sphere(radius, segments, rings, Fewer(segments), Math.Max(4, rings / 2));

    /// <summary>A sphere whose simpler stand-in has the segments and rings given (a speck such as an eye needs few).</summary>
    public static MeshData Sphere(float radius, int segments, int rings, int simplerSegments, int simplerRings) =>
        WithSimpler(SphereShape(radius, segments, rings), SphereShape(radius, simplerSegments, simplerRings));

    static MeshData SphereShape(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.AddVertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        Grid(b, 0, rings, segments);
        return b.Build($"sphere r{radius}");
    }

    /// <summary>Joins rows of (columns + 1) vertices laid out one after another into quads.</summary>
    static void Grid(MeshBuilder b, int first, int rows, int columns)
    {
        int stride = columns + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                int a = first + i * stride + j;
                b.AddQuad(a, a + stride, a + stride + 1, a + 1);
            }
    }

    /// <summary>An upright cylinder from y = −height/2 to +height/2; a top radius of 0 makes a cone.</summary>
    public static MeshData Cylinder(float bottomRadius, float topRadius, float height, int segments = 16) =>
        WithSimpler(CylinderShape(bottomRadius, topRadius, height, segments), CylinderShape(bottomRadius, topRadius, height, Fewer(segments)));

    static MeshData CylinderShape(float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        int side = b.VertexCount;
        for (int row = 0; row < 2; row++)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                float r = row == 0 ? bottomRadius : topRadius;
                var n = new Vector3(cx, slope, cz);
                b.AddVertex(new Vector3(cx * r, row == 0 ? y0 : y1, cz * r), n, new Vector2((float)j / segments, row));
            }
        Grid(b, side, 1, segments);
        if (bottomRadius > 0f) Cap(b, y0, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0f) Cap(b, y1, topRadius, Vector3.UnitY, segments);
        return b.Build(topRadius <= 0f ? $"cone r{bottomRadius} h{height}" : $"cylinder r{bottomRadius}-{topRadius} h{height}");
    }

    static void Cap(MeshBuilder b, float y, float radius, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j < segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            b.AddVertex(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal,
                new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
        }
        for (int j = 0; j < segments; j++) b.AddTriangle(centre, first + j, first + (j + 1) % segments);
    }

    /// <summary>An upright capsule whose total height includes both caps (never less than the diameter).</summary>
    public static MeshData Capsule(float radius, float height, int segments = 16, int capRings = 5) =>
        Capsule(radius, height, segments, capRings, Fewer(segments), Math.Max(1, capRings / 2));

    /// <summary>A capsule whose simpler stand-in has the segments and cap rings given (a limb seen from afar needs few).</summary>
    public static MeshData Capsule(float radius, float height, int segments, int capRings, int simplerSegments, int simplerCapRings) =>
        WithSimpler(CapsuleShape(radius, height, segments, capRings), CapsuleShape(radius, height, simplerSegments, simplerCapRings));

    static MeshData CapsuleShape(float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float shift = MathF.Max(0f, height * 0.5f - radius);
        float total = 2f * (shift + radius);
        var b = new MeshBuilder();
        int rows = 0;
        for (int hemisphere = 0; hemisphere < 2; hemisphere++)
            for (int i = 0; i <= capRings; i++)
            {
                float theta = MathF.PI * 0.5f * (hemisphere * capRings + i) / capRings;
                float dy = hemisphere == 0 ? shift : -shift;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = 2f * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    var p = n * radius + new Vector3(0, dy, 0);
                    b.AddVertex(p, n, new Vector2((float)j / segments, (p.Y + total * 0.5f) / total));
                }
                rows++;
            }
        Grid(b, 0, rows - 1, segments);
        return b.Build($"capsule r{radius} h{height}");
    }

    /// <summary>A flat rectangle on the ground plane (y = 0) facing up.</summary>
    public static MeshData Plane(float sizeX, float sizeZ)
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, new Vector3(sizeX * 0.5f, 0f, sizeZ * 0.5f));
        return b.Build($"plane {sizeX}x{sizeZ}");
    }

    /// <summary>An upright rectangle in the x–y plane facing −z, toward the default camera.</summary>
    public static MeshData Quad(float sizeX, float sizeY)
    {
        var b = new MeshBuilder();
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Vector3(sizeX * 0.5f, sizeY * 0.5f, 0f));
        return b.Build($"quad {sizeX}x{sizeY}");
    }

    /// <summary>A flat disc on the ground plane facing up; uv.x runs round the rim, uv.y from centre (0) to rim (1).</summary>
    /// <remarks>Its simpler stand-in has twelve sides: discs are blob shadows and mist, whose soft rims hide the corners.</remarks>
    public static MeshData Disc(float radius, int segments = 32) =>
        WithSimpler(RingShape(0f, radius, segments), RingShape(0f, radius, Math.Min(segments, 12)));

    /// <summary>A flat ring on the ground plane facing up; uv.x is the angle fraction, uv.y goes 0 inner to 1 outer.</summary>
    public static MeshData Ring(float innerRadius, float outerRadius, int segments = 32) =>
        WithSimpler(RingShape(innerRadius, outerRadius, segments), RingShape(innerRadius, outerRadius, Math.Max(12, segments / 2)));

    static MeshData RingShape(float innerRadius, float outerRadius, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int row = 0; row < 2; row++)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float r = row == 0 ? innerRadius : outerRadius;
                b.AddVertex(new Vector3(MathF.Cos(phi) * r, 0f, MathF.Sin(phi) * r), Vector3.UnitY, new Vector2((float)j / segments, row));
            }
        Grid(b, 0, 1, segments);
        return b.Build(innerRadius <= 0f ? $"disc r{outerRadius}" : $"ring r{innerRadius}-{outerRadius}");
    }
}
