using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Reads one incoming message. Every read checks the remaining length first and reports failure instead of
/// throwing, so a short or hostile message is dropped by the caller rather than reaching the game.
/// </summary>
public sealed class NetReader
{
    byte[] m_Buffer = Array.Empty<byte>();
    int m_Position;
    int m_End;

    internal void Reset(byte[] buffer, int offset, int length)
    {
        m_Buffer = buffer;
        m_Position = offset;
        m_End = offset + length;
    }

    public int Remaining => m_End - m_Position;
    public bool AtEnd => m_Position >= m_End;

    /// <summary>Set by a handler that found a value it cannot accept; the call is then counted as malformed.</summary>
    public bool Rejected { get; private set; }

    public void Reject() => Rejected = true;

    internal void ClearRejected() => Rejected = false;

    public bool TryReadByte(out byte value)
    {
        if (m_Position >= m_End)
        {
            value = 0;
            return false;
        }
        value = m_Buffer[m_Position++];
        return true;
    }

    public bool TryReadBool(out bool value)
    {
        value = false;
        if (!TryReadByte(out var b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    public bool TryRead<T>(out T value) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        if (m_End - m_Position < size)
        {
            value = default;
            return false;
        }
        value = MemoryMarshal.Read<T>(new ReadOnlySpan<byte>(m_Buffer, m_Position, size));
        m_Position += size;
        return true;
    }

    public bool TryReadInt(out int value) => TryRead(out value);
    public bool TryReadUInt(out uint value) => TryRead(out value);
    public bool TryReadDouble(out double value) => TryRead(out value);

    /// <summary>A float that must be finite; NaN and infinities count as malformed.</summary>
    public bool TryReadFloat(out float value) => TryRead(out value) && float.IsFinite(value);

    /// <summary>Three finite floats x, y, z.</summary>
    public bool TryReadVector3(out Vector3 value) =>
        TryRead(out value) && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    public bool TryReadQuaternion(out Quaternion value)
    {
        if (!TryRead(out value)) return false;
        float lengthSquared = value.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-6f) return false;
        value = Quaternion.Normalize(value);
        return true;
    }

    public bool TryReadVarUInt(out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (!TryReadByte(out var b)) return false;
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }

    public bool TryReadVarInt(out long value)
    {
        value = 0;
        if (!TryReadVarUInt(out var raw)) return false;
        value = (long)(raw >> 1) ^ -(long)(raw & 1);
        return true;
    }

    /// <summary>A variable-length integer that must fit a 32-bit signed integer.</summary>
    public bool TryReadVarInt32(out int value)
    {
        value = 0;
        if (!TryReadVarInt(out var wide) || wide < int.MinValue || wide > int.MaxValue) return false;
        value = (int)wide;
        return true;
    }

    internal bool TrySkip(int count)
    {
        if (count < 0 || m_End - m_Position < count) return false;
        m_Position += count;
        return true;
    }

    /// <summary>Where the next read starts; with <see cref="Rewind"/>, a message can be checked whole, then read again.</summary>
    internal int Position => m_Position;

    internal void Rewind(int position) => m_Position = position;

    internal ReadOnlySpan<byte> RemainingSpan => new(m_Buffer, m_Position, m_End - m_Position);
}
