using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morrowgate.Platform.Net;

/// <summary>
/// A growable byte buffer for one outgoing message. Writers are pooled by the manager and handed out for
/// remote calls, so building a call allocates nothing once the pool is warm. Little-endian throughout.
/// </summary>
public sealed class NetWriter
{
    byte[] m_Buffer;
    int m_Length;

    public NetWriter(int capacity = 256) => m_Buffer = new byte[capacity];

    public int Length => m_Length;
    internal byte[] Buffer => m_Buffer;
    public ReadOnlySpan<byte> Span => new(m_Buffer, 0, m_Length);

    public void Reset() => m_Length = 0;

    internal void Truncate(int length) => m_Length = Math.Clamp(length, 0, m_Length);

    void Ensure(int extra)
    {
        if (m_Length + extra <= m_Buffer.Length) return;
        Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + extra));
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        m_Buffer[m_Length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Raw bytes of an unmanaged value: floats, ints, enums, vectors (three floats x, y, z).</summary>
    public void Write<T>(T value) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        Ensure(size);
        MemoryMarshal.Write(new Span<byte>(m_Buffer, m_Length, size), in value);
        m_Length += size;
    }

    public void WriteInt(int value) => Write(value);
    public void WriteUInt(uint value) => Write(value);
    public void WriteFloat(float value) => Write(value);
    public void WriteDouble(double value) => Write(value);
    public void WriteVector3(Vector3 value) => Write(value);
    public void WriteQuaternion(Quaternion value) => Write(value);

    /// <summary>Variable-length unsigned integer: seven bits a byte, low bits first, high bit set when more follow.</summary>
    public void WriteVarUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            m_Buffer[m_Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        m_Buffer[m_Length++] = (byte)value;
    }

    /// <summary>Variable-length signed integer, zig-zag mapped so small negatives stay short.</summary>
    public void WriteVarInt(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(new Span<byte>(m_Buffer, m_Length, bytes.Length));
        m_Length += bytes.Length;
    }
}
