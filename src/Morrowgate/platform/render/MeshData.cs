using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// Geometry built in code: positions, normals, optional vertex colours and uvs, triangle indices.
/// The desktop renderer uploads each instance once and keeps it by reference, so share instances
/// (see <see cref="PrimitiveMeshes"/>) and call <see cref="MarkChanged"/> after rewriting one in place.
/// Winding: counter-clockwise seen from the side the normal points to, in the scene's axes.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Rgba[]? colors = null,
        float[]? glows = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {positions.Length} positions");
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {uvs.Length} uvs for {positions.Length} positions");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {positions.Length} positions");
        if (glows != null && glows.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {glows.Length} glows for {positions.Length} positions");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh '{name}': {positions.Length} vertices, at most {MaxVertices}");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {indices[i]} out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        Glows = glows;
        RecalculateBounds();
    }

    /// <summary>GPU index buffers hold 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Vector2[]? Uvs { get; }
    public Rgba[]? Colors { get; }

    /// <summary>
    /// Per-vertex glow: the vertex's own colour times this shines whatever the light (baked glowing props, so a
    /// lantern merges with the stones around it). None means no glow.
    /// </summary>
    public float[]? Glows { get; }

    /// <summary>
    /// The same shape in fewer triangles, drawn instead at the graphics levels that ask for it; none when the
    /// shape is as simple as it gets. Set by <see cref="MeshBuilder"/> (see <see cref="MeshBuilder.WithSimpler"/>).
    /// </summary>
    public MeshData? Simpler { get; internal set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>Call after rewriting the arrays in place (telegraph shapes, ribbons).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = Positions[0];
        var max = Positions[0];
        for (int i = 1; i < Positions.Length; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
