using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>Geometry on the GPU: a vertex array whose vertices name their part (0 for a plain mesh).</summary>
public sealed class GpuMesh
{
    internal Mesh Mesh;

    internal GpuMesh(Mesh mesh, int parts, int id, int version) => Set(mesh, parts, id, version);

    internal void Set(Mesh mesh, int parts, int id, int version)
    {
        Mesh = mesh;
        Parts = parts;
        Id = id;
        Version = version;
    }

    public uint VaoId => Mesh.VaoId;

    public int IndexCount => Mesh.TriangleCount * 3;

    /// <summary>How many parts (rigid pieces, each with its own matrix) the geometry holds.</summary>
    public int Parts { get; private set; }

    /// <summary>A small number that tells uploads apart, used to sort draws of the same geometry together.</summary>
    public int Id { get; private set; }

    /// <summary>The source mesh's version when uploaded (plain meshes only).</summary>
    public int Version { get; private set; }
}
