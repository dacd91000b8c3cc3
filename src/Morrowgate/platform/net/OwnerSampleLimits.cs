using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// What the server believes of an owner's transform samples: stamped near its own clock, inside the play
/// area, and no faster than the object can go (in game metres per second, scaled with game time) beyond a
/// small burst and the moves the server itself ordered. A sample that breaks one of them is dropped and
/// counted. An object may carry its own speed (<see cref="NetworkTransform.OwnerMaxSpeed"/>).
/// </summary>
public sealed record OwnerSampleLimits
{
    /// <summary>Far enough for any world of ours; the game narrows it to its arena.</summary>
    public static readonly OwnerSampleLimits Default = new();

    public Vector3 Min { get; init; } = new(-10000f, -1000f, -10000f);
    public Vector3 Max { get; init; } = new(10000f, 1000f, 10000f);

    /// <summary>Horizontal speed an owner may keep up, in metres per second of game time.</summary>
    public float MaxSpeed { get; init; } = 100f;

    /// <summary>Metres an owner may cover at once beyond its speed, refilled at that speed.</summary>
    public float Burst { get; init; } = 12f;

    /// <summary>
    /// Seconds of movement at full speed added to the burst: a peer that stalls runs its late frames back to
    /// back, and its clock estimate may step, so samples bunch by about that much.
    /// </summary>
    public float BurstSeconds { get; init; }

    /// <summary>How far ahead of the server's clock a sample may be stamped.</summary>
    public double FutureSeconds { get; init; } = 1.0;

    /// <summary>How far behind the server's clock a sample may be stamped.</summary>
    public double PastSeconds { get; init; } = 10.0;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
