namespace Morrowgate.Platform.Net;

/// <summary>The untyped face of a replicated variable that the manager serialises.</summary>
public abstract class NetVarBase
{
    internal NetworkBehaviour Owner = null!;
    internal byte Index;
    internal bool Dirty;

    internal abstract int Size { get; }
    internal abstract void WriteValue(NetWriter writer);

    /// <summary>Reads a value sent by the server; false when the bytes cannot be a value of this type.</summary>
    internal abstract bool TryApply(NetReader reader, bool notify);

    /// <summary>Reads a value without applying it; false when the bytes cannot be a value of this type.</summary>
    internal abstract bool TryCheck(NetReader reader);

    /// <summary>Back to the value it was declared with, silently and not dirty: a pooled object starts like a new one.</summary>
    internal abstract void ResetToInitial();
}
