namespace Morrowgate.Platform.Net;

/// <summary>One entry of a received transform frame, decoded whole over its base.</summary>
internal struct FrameEntry
{
    public int Slot;
    public ulong Id;
    public QuantisedTransform Transform;
    public byte Teleports;

    /// <summary>Seconds the sample is older than the frame (a passed-on owner's sample), else 0.</summary>
    public float Age;
}
