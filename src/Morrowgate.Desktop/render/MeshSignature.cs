using System.Runtime.CompilerServices;
using Morrowgate.Platform.Render;

namespace Morrowgate.Desktop.Render;

/// <summary>The ordered meshes of a group's parts, compared by reference: the key of a group's upload.</summary>
public sealed class MeshSignature : IEquatable<MeshSignature>
{
    MeshData[] m_Meshes = new MeshData[32];
    int m_Count;
    int m_Hash;

    public MeshData[] Meshes => m_Meshes.Length == m_Count ? m_Meshes : m_Meshes[..m_Count];

    /// <summary>
    /// Fills the signature from a group's members (their simpler stand-ins where they have one, if asked);
    /// allocates only when a group has more parts than ever.
    /// </summary>
    public void Set(IReadOnlyList<MeshRenderer> members, bool simpler)
    {
        if (members.Count > m_Meshes.Length) m_Meshes = new MeshData[members.Count * 2];
        m_Count = members.Count;
        int hash = m_Count;
        for (int i = 0; i < m_Count; i++)
        {
            var mesh = members[i].Mesh!;
            if (simpler) mesh = mesh.Simpler ?? mesh;
            m_Meshes[i] = mesh;
            hash = hash * 31 + RuntimeHelpers.GetHashCode(mesh);
        }
        m_Hash = hash;
    }

    public MeshSignature Copy()
    {
        var copy = new MeshSignature { m_Meshes = m_Meshes[..m_Count], m_Count = m_Count, m_Hash = m_Hash };
        return copy;
    }

    public bool Equals(MeshSignature? other)
    {
        if (other == null || other.m_Count != m_Count || other.m_Hash != m_Hash) return false;
        for (int i = 0; i < m_Count; i++)
            if (!ReferenceEquals(m_Meshes[i], other.m_Meshes[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as MeshSignature);

    public override int GetHashCode() => m_Hash;
}
