using System.Numerics;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>Flat triangles gathered in the xz plane (x, z given as a point's x and y), facing up.</summary>
internal sealed class FlatMeshParts
{
    readonly List<Vector3> m_Positions = new();
    readonly List<int> m_Indices = new();

    /// <summary>A quad whose corners go the way our ground meshes face up (as the lane's rectangle does).</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        int i = Add(a);
        Add(b);
        Add(c);
        Add(d);
        m_Indices.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>A triangle, turned to face up whichever way its corners were given.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        // Facing up here means the corners turn as the lane's a, b, c do, whose cross product is negative.
        float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (turn > 0f) (b, c) = (c, b);
        int i = Add(a);
        Add(b);
        Add(c);
        m_Indices.AddRange(new[] { i, i + 1, i + 2 });
    }

    int Add(Vector2 p)
    {
        m_Positions.Add(new Vector3(p.X, 0f, p.Y));
        return m_Positions.Count - 1;
    }

    public MeshData Build(string name)
    {
        var normals = new Vector3[m_Positions.Count];
        var uvs = new Vector2[m_Positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new MeshData(name, m_Positions.ToArray(), normals, m_Indices.ToArray(), uvs);
    }
}
