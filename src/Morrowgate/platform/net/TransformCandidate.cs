namespace Morrowgate.Platform.Net;

/// <summary>What the server would send of one slot this transform send, the same for every client.</summary>
internal struct TransformCandidate
{
    /// <summary>The object in the slot, 0 when none sends a transform this time.</summary>
    public ulong Id;
    public QuantisedTransform Transform;
    public byte Teleports;

    /// <summary>Seconds between the owner's sample and this send, for a passed-on owner's sample; otherwise below 0.</summary>
    public float Age;

    /// <summary>The owner's time stamp of a passed-on sample, else 0.</summary>
    public double Stamp;

    /// <summary>Sent on one transform send in this many (see <see cref="NetworkTransform.SendEvery"/>).</summary>
    public byte Every;

    /// <summary>The client that moves it itself and is not sent it, or <see cref="ulong.MaxValue"/>.</summary>
    public ulong Mover;
}
