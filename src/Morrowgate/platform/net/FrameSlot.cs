namespace Morrowgate.Platform.Net;

/// <summary>One slot of a transform frame as both ends hold it: whose it is (0 for nobody) and its values.</summary>
internal struct FrameSlot
{
    public ulong Id;
    public QuantisedTransform Transform;
    public byte Teleports;

    /// <summary>Server only: the owner's time stamp of a passed-on sample, so a newer one at the same spot still goes.</summary>
    public double Stamp;
}
