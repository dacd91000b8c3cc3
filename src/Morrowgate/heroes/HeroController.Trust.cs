using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Heroes;

/// <summary>
/// What the host believes of a client's own hero: it walks no faster than its record's speed, and every other
/// move (a dash super, a knockback, a push, the return to the markers) is one the host ordered itself and
/// told the transform about as it asked the owner. An owner the host stopped believing is sent back to where
/// the host sees it, so everyone sees the hero in one place instead of two.
/// </summary>
public sealed partial class HeroController
{
    /// <summary>Room over the hero's own speed for the owner's frame timing and the centimetre rounding of samples.</summary>
    public const float SpeedHeadroom = 1.1f;

    /// <summary>Real seconds between two corrections of an owner that keeps being refused.</summary>
    public const double CorrectionSeconds = 1.0;

    double m_NextCorrection = double.NegativeInfinity;
    Action<NetworkTransform>? m_OnSampleRefused;
    bool m_WatchingSamples;

    /// <summary>
    /// The fastest the host believes this hero walks, in metres per second of game time: its record's speed.
    /// No boon or super changes the walking speed; the dash super moves the hero by the host's order.
    /// </summary>
    public float WalkSpeedLimit => Definition == null ? 0f : Definition.moveSpeed * SpeedHeadroom;

    /// <summary>Server: times the owner was sent back to where the host believes its hero is.</summary>
    public int OwnerCorrections { get; private set; }

    /// <summary>Server: the limits follow the hero's record, and a refused owner gets corrected.</summary>
    void TrustOwner()
    {
        if (!IsServer || m_ReplicatedTransform == null) return;
        m_ReplicatedTransform.OwnerMaxSpeed = WalkSpeedLimit;
        if (m_WatchingSamples) return;
        m_ReplicatedTransform.OwnerSampleRefused += m_OnSampleRefused ??= OnOwnerSampleRefused;
        m_WatchingSamples = true;
    }

    void StopTrustingOwner()
    {
        if (m_WatchingSamples && m_ReplicatedTransform != null) m_ReplicatedTransform.OwnerSampleRefused -= m_OnSampleRefused;
        m_WatchingSamples = false;
    }

    void OnOwnerSampleRefused(NetworkTransform transform)
    {
        // The answer goes out once, then again only if the owner still disagrees a second later.
        double now = GameTime.RealTime;
        if (now < m_NextCorrection || IsOwner) return;
        m_NextCorrection = now + CorrectionSeconds;
        OwnerCorrections++;
        TeleportOwnerRpc(transform.BelievedPosition);
    }
}
