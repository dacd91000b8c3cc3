using Morrowgate.Platform.Render;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Uploads each distinct <see cref="MeshData"/> once, keyed by reference, and re-uploads it when its version
/// moves. A group's parts are uploaded together as one mesh whose vertices carry their part's index, kept by
/// the sequence of part meshes: every zombie of a kind shares one upload. A group's new look (a zombie's first
/// fall, a part hidden for the first time) comes up in the middle of a fight, so its key and the upload's record
/// come from room made ahead: only the geometry itself is new, and that lives outside the managed heap.
/// </summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    readonly Dictionary<MeshData, GpuMesh> m_Meshes = new(1024, ReferenceEqualityComparer.Instance);
    const int GroupRoom = 512;
    readonly Dictionary<MeshSignature, GpuMesh?> m_Groups = new(GroupRoom);
    readonly MeshSignature m_Probe = new();
    readonly Stack<MeshSignature> m_SpareKeys = FilledKeys(GroupRoom);
    readonly Stack<GpuMesh> m_SpareRecords = FilledRecords(2 * GroupRoom);
    int m_NextId;

    public int Count => m_Meshes.Count + m_Groups.Count;

    public GpuMesh Get(MeshData data)
    {
        if (m_Meshes.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version) return entry;
            Raylib.UnloadMesh(entry.Mesh);
            entry.Set(Upload(data, data.VertexCount, data.TriangleCount), 1, entry.Id, data.Version);
            return entry;
        }
        // A mesh first drawn in a fight (a static cell first in view, a ring first shown) takes a record made ahead.
        entry = Record(Upload(data, data.VertexCount, data.TriangleCount), 1, data.Version);
        m_Meshes[data] = entry;
        return entry;
    }

    /// <summary>
    /// The meshes of a group's members (or their simpler stand-ins) as one upload, or none when they are too many
    /// vertices for one.
    /// </summary>
    public GpuMesh? GetGroup(IReadOnlyList<MeshRenderer> members, bool simpler)
    {
        m_Probe.Set(members, simpler);
        if (m_Groups.TryGetValue(m_Probe, out var entry)) return entry;
        MeshSignature key;
        if (m_SpareKeys.Count > 0)
        {
            key = m_SpareKeys.Pop();
            m_Probe.CopyTo(key);
        }
        else key = m_Probe.Copy();
        entry = UploadGroup(key.Meshes, key.Count);
        m_Groups[key] = entry;
        return entry;
    }

    GpuMesh? UploadGroup(MeshData[] meshes, int count)
    {
        int vertices = 0, triangles = 0;
        for (int i = 0; i < count; i++)
        {
            vertices += meshes[i].VertexCount;
            triangles += meshes[i].TriangleCount;
        }
        if (vertices > MeshData.MaxVertices || count == 0) return null;
        var mesh = new Mesh(vertices, triangles);
        Alloc(ref mesh);
        int v = 0, t = 0;
        for (int i = 0; i < count; i++)
        {
            Fill(ref mesh, meshes[i], i, v, t);
            v += meshes[i].VertexCount;
            t += meshes[i].TriangleCount * 3;
        }
        Raylib.UploadMesh(ref mesh, false);
        return Record(mesh, count, 0);
    }

    GpuMesh Record(Mesh mesh, int parts, int version)
    {
        if (m_SpareRecords.Count == 0) return new GpuMesh(mesh, parts, m_NextId++, version);
        var record = m_SpareRecords.Pop();
        record.Set(mesh, parts, m_NextId++, version);
        return record;
    }

    static Stack<GpuMesh> FilledRecords(int count)
    {
        var records = new Stack<GpuMesh>(count);
        for (int i = 0; i < count; i++) records.Push(new GpuMesh(default, 0, -1, 0));
        return records;
    }

    static Stack<MeshSignature> FilledKeys(int count)
    {
        var keys = new Stack<MeshSignature>(count);
        for (int i = 0; i < count; i++) keys.Push(new MeshSignature());
        return keys;
    }

    static Mesh Upload(MeshData data, int vertices, int triangles)
    {
        var mesh = new Mesh(vertices, triangles);
        Alloc(ref mesh);
        Fill(ref mesh, data, 0, 0, 0);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static void Alloc(ref Mesh mesh)
    {
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        // Always uploaded, white when the mesh has none: the shader's colour input then never reads a stale default.
        mesh.AllocColors();
        mesh.AllocIndices();
    }

    static void Fill(ref Mesh mesh, MeshData data, int part, int firstVertex, int firstIndex)
    {
        var positions = data.Positions;
        var normals = data.Normals;
        for (int k = 0; k < positions.Length; k++)
        {
            int i = firstVertex + k;
            mesh.Vertices[i * 3] = positions[k].X;
            mesh.Vertices[i * 3 + 1] = positions[k].Y;
            mesh.Vertices[i * 3 + 2] = positions[k].Z;
            mesh.Normals[i * 3] = normals[k].X;
            mesh.Normals[i * 3 + 1] = normals[k].Y;
            mesh.Normals[i * 3 + 2] = normals[k].Z;
            var uv = data.Uvs != null ? data.Uvs[k] : default;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
            mesh.TexCoords2[i * 2] = part;
            mesh.TexCoords2[i * 2 + 1] = data.Glows != null ? data.Glows[k] : 0f;
            var c = data.Colors != null ? data.Colors[k] : Platform.Rgba.White;
            mesh.Colors[i * 4] = ToByte(c.R);
            mesh.Colors[i * 4 + 1] = ToByte(c.G);
            mesh.Colors[i * 4 + 2] = ToByte(c.B);
            mesh.Colors[i * 4 + 3] = ToByte(c.A);
        }
        var indices = data.Indices;
        for (int k = 0; k < indices.Length; k++) mesh.Indices[firstIndex + k] = (ushort)(indices[k] + firstVertex);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var entry in m_Meshes.Values) Raylib.UnloadMesh(entry.Mesh);
        foreach (var entry in m_Groups.Values)
            if (entry != null) Raylib.UnloadMesh(entry.Mesh);
        m_Meshes.Clear();
        m_Groups.Clear();
    }
}
