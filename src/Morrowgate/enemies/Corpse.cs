using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>Where a zombie fell and what it was, for a reviver to raise while it is fresh.</summary>
public struct Corpse
{
    public Vector3 position;

    /// <summary>The fallen zombie's kind, an index of the content's enemies.</summary>
    public int index;

    /// <summary>Game time after which the corpse can no longer be raised; 0 in an empty slot.</summary>
    public double expires;

    public bool used;

    /// <summary>Unique per recorded corpse, so a reservation notices its slot was overwritten; 0 in an empty slot.</summary>
    public ulong generation;
}
