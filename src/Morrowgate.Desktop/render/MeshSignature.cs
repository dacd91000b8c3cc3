using System.Runtime.CompilerServices;
using Morrowgate.Platform.Render;

namespace Morrowgate.Desktop.Render;

/// <summary>The ordered meshes of a group's parts, compared by reference: the key of a group's upload.</summary>
public sealed class MeshSignature : IEquatable<MeshSignature>
{
    MeshData[] m_Meshes = new MeshData[WorldShaderSource.MaxParts];
    int m_Count;
    int m_Hash;

    /// <summary>The meshes, in the first <see cref="Count"/> places.</summary>
    public MeshData[] Meshes => m_Meshes;

    public int Count => m_Count;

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
        var copy = new MeshSignature();
        CopyTo(copy);
        return copy;
    }

    /// <summary>Makes another signature equal to this one, in its own room when that is big enough.</summary>
    public void CopyTo(MeshSignature into)
    {
        if (into.m_Meshes.Length < m_Count) into.m_Meshes = new MeshData[m_Count];
        Array.Copy(m_Meshes, into.m_Meshes, m_Count);
        Array.Clear(into.m_Meshes, m_Count, into.m_Meshes.Length - m_Count);
        into.m_Count = m_Count;
        into.m_Hash = m_Hash;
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
