using System.Numerics;

namespace Morrowgate.Platform.Navigation;

/// <summary>Corners of a path, start first; the buffer grows to the longest path seen and is then reused.</summary>
public sealed class NavPath
{
    Vector3[] m_Corners = new Vector3[16];

    public int Count { get; private set; }

    /// <summary>True when the goal could not be reached and the path ends at the nearest reachable point.</summary>
    public bool IsPartial { get; internal set; }

    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_Corners[index];
        }
        internal set
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            m_Corners[index] = value;
        }
    }

    public void Clear()
    {
        Count = 0;
        IsPartial = false;
    }

    internal void Add(Vector3 corner)
    {
        if (Count == m_Corners.Length) Array.Resize(ref m_Corners, Count * 2);
        m_Corners[Count++] = corner;
    }

    /// <summary>Horizontal length from the position through the corners from index on.</summary>
    public float LengthFrom(Vector3 position, int index)
    {
        float length = 0f;
        var at = position;
        for (int i = index; i < Count; i++)
        {
            length += GameMath.HorizontalDistance(at, m_Corners[i]);
            at = m_Corners[i];
        }
        return length;
    }
}
