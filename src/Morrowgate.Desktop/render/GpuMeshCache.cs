using Morrowgate.Platform.Render;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>Uploads each distinct <see cref="MeshData"/> once, keyed by reference; re-uploads when its version moves.</summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    readonly Dictionary<MeshData, (Mesh mesh, int version)> m_Meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => m_Meshes.Count;

    public Mesh Get(MeshData data)
    {
        if (m_Meshes.TryGetValue(data, out var entry))
        {
            if (entry.version == data.Version) return entry.mesh;
            Raylib.UnloadMesh(entry.mesh);
        }
        var mesh = Upload(data);
        m_Meshes[data] = (mesh, data.Version);
        return mesh;
    }

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = data.Positions;
        var normals = data.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            var uv = data.Uvs != null ? data.Uvs[i] : default;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (data.Colors != null)
        {
            mesh.AllocColors();
            for (int i = 0; i < positions.Length; i++)
            {
                var c = data.Colors[i];
                mesh.Colors[i * 4] = ToByte(c.R);
                mesh.Colors[i * 4 + 1] = ToByte(c.G);
                mesh.Colors[i * 4 + 2] = ToByte(c.B);
                mesh.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        var indices = data.Indices;
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var entry in m_Meshes.Values) Raylib.UnloadMesh(entry.mesh);
        m_Meshes.Clear();
    }
}
