using System.Text;

namespace Morrowgate.Platform.Net;

/// <summary>
/// A short replicated text (a player's name): written by the server, read by every peer, sent when it changes
/// and with the object's snapshot to late joiners. On the wire it always takes the same room, one length byte
/// and <see cref="Capacity"/> bytes of UTF-8, like the fixed-size values beside it. A longer text is cut at a
/// character boundary; received bytes that are not UTF-8 are refused like any malformed value.
/// </summary>
public sealed class NetText : NetVarBase
{
    public const int MaxCapacity = 250;

    readonly byte[] m_Bytes;
    readonly string m_Initial;
    int m_Length;
    string m_Value;

    internal NetText(string initial, int capacity)
    {
        if (capacity < 1 || capacity > MaxCapacity) throw new ArgumentOutOfRangeException(nameof(capacity));
        m_Bytes = new byte[capacity];
        m_Value = "";
        m_Initial = initial ?? "";
        Store(m_Initial);
    }

    internal override void ResetToInitial()
    {
        Store(m_Initial);
        Dirty = false;
    }

    public int Capacity => m_Bytes.Length;

    /// <summary>Raised with (previous, current) on the server when written and on clients when received.</summary>
    public event Action<string, string>? OnValueChanged;

    public string Value
    {
        get => m_Value;
        set
        {
            if (!Owner.CanWriteVariables)
            {
                Owner.NoteRefusedWrite();
                return;
            }
            var previous = m_Value;
            if (!Store(value ?? "")) return;
            Owner.MarkDirty(this);
            OnValueChanged?.Invoke(previous, m_Value);
        }
    }

    internal override int Size => 1 + m_Bytes.Length;

    internal override void WriteValue(NetWriter writer)
    {
        writer.WriteByte((byte)m_Length);
        writer.WriteBytes(m_Bytes);
    }

    internal override bool TryApply(NetReader reader, bool notify)
    {
        // The whole room is read whatever it holds, so the entries after it stay in step.
        if (!reader.TryReadByte(out var length) || reader.Remaining < m_Bytes.Length) return false;
        var incoming = reader.RemainingSpan.Slice(0, m_Bytes.Length);
        reader.TrySkip(m_Bytes.Length);
        if (length > m_Bytes.Length) return false;
        var text = incoming.Slice(0, length);
        if (!System.Text.Unicode.Utf8.IsValid(text)) return false;
        if (text.SequenceEqual(new ReadOnlySpan<byte>(m_Bytes, 0, m_Length))) return true;
        var previous = m_Value;
        incoming.CopyTo(m_Bytes);
        m_Length = length;
        m_Value = Encoding.UTF8.GetString(text);
        if (notify) OnValueChanged?.Invoke(previous, m_Value);
        return true;
    }

    internal override bool TryCheck(NetReader reader)
    {
        if (!reader.TryReadByte(out var length) || reader.Remaining < m_Bytes.Length) return false;
        var incoming = reader.RemainingSpan.Slice(0, m_Bytes.Length);
        reader.TrySkip(m_Bytes.Length);
        return length <= m_Bytes.Length && System.Text.Unicode.Utf8.IsValid(incoming.Slice(0, length));
    }

    // False when the text is already the one held.
    bool Store(string value)
    {
        int length = FitLength(value, m_Bytes.Length);
        string fitted = length == value.Length ? value : value.Substring(0, length);
        if (fitted == m_Value) return false;
        Array.Clear(m_Bytes);
        m_Length = Encoding.UTF8.GetBytes(fitted, m_Bytes);
        m_Value = fitted;
        return true;
    }

    // The longest start of the text, in whole characters, whose UTF-8 fits the capacity.
    static int FitLength(string value, int capacity)
    {
        int bytes = 0;
        for (int i = 0; i < value.Length; i++)
        {
            int size;
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) size = 4;
            else if (char.IsSurrogate(value[i])) return i;
            else size = value[i] < 0x80 ? 1 : value[i] < 0x800 ? 2 : 3;
            if (bytes + size > capacity) return i;
            bytes += size;
            if (size == 4) i++;
        }
        return value.Length;
    }

    public override string ToString() => m_Value;
}
