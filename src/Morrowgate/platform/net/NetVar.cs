using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morrowgate.Platform.Net;

/// <summary>
/// A replicated value: written by the server, read by every peer. A write that changes the value raises
/// <see cref="OnValueChanged"/> with the previous and the new value and queues the value for this frame's
/// batch; a write of the same value sends nothing. Clients ignore writes (the server owns every rule).
/// </summary>
public sealed class NetVar<T> : NetVarBase where T : unmanaged
{
    readonly T m_Initial;
    T m_Value;

    internal NetVar(T initial)
    {
        m_Initial = initial;
        m_Value = initial;
    }

    /// <summary>Raised with (previous, current) on the server when written and on clients when received.</summary>
    public event Action<T, T>? OnValueChanged;

    public T Value
    {
        get => m_Value;
        set
        {
            if (!Owner.CanWriteVariables)
            {
                Owner.NoteRefusedWrite();
                return;
            }
            if (Same(m_Value, value)) return;
            var previous = m_Value;
            m_Value = value;
            Owner.MarkDirty(this);
            OnValueChanged?.Invoke(previous, value);
        }
    }

    internal override int Size => Unsafe.SizeOf<T>();

    internal override void WriteValue(NetWriter writer) => writer.Write(m_Value);

    internal override bool TryApply(NetReader reader, bool notify)
    {
        if (!reader.TryRead(out T incoming) || !IsValid(incoming)) return false;
        if (Same(m_Value, incoming)) return true;
        var previous = m_Value;
        m_Value = incoming;
        if (notify) OnValueChanged?.Invoke(previous, incoming);
        return true;
    }

    internal override bool TryCheck(NetReader reader) => reader.TryRead(out T incoming) && IsValid(incoming);

    internal override void ResetToInitial()
    {
        m_Value = m_Initial;
        Dirty = false;
    }

    static bool Same(T a, T b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));

    // Type tests on T fold away when the JIT specialises the class; only the matching line remains.
    static bool IsValid(T value)
    {
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, byte>(ref value) <= 1;
        if (typeof(T) == typeof(float)) return float.IsFinite(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        }
        return true;
    }

    public override string ToString() => m_Value.ToString() ?? "";
}
