using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// What the server believes of an owner's transform samples: stamped near its own clock, inside the play
/// area, and no faster than the object can go (in game metres per second, scaled with game time) beyond a
/// burst that covers a dash. A sample that breaks one of them is dropped and counted.
/// </summary>
public sealed record OwnerSampleLimits
{
    /// <summary>Far enough for any world of ours; the game narrows it to its arena.</summary>
    public static readonly OwnerSampleLimits Default = new();

    public Vector3 Min { get; init; } = new(-10000f, -1000f, -10000f);
    public Vector3 Max { get; init; } = new(10000f, 1000f, 10000f);

    /// <summary>Horizontal speed an owner may keep up, in metres per second of game time.</summary>
    public float MaxSpeed { get; init; } = 100f;

    /// <summary>Metres an owner may cover at once beyond its speed (a dash), refilled at that speed.</summary>
    public float Burst { get; init; } = 12f;

    /// <summary>How far ahead of the server's clock a sample may be stamped.</summary>
    public double FutureSeconds { get; init; } = 1.0;

    /// <summary>How far behind the server's clock a sample may be stamped.</summary>
    public double PastSeconds { get; init; } = 10.0;

    /// <summary>Shortest spacing between two teleports the owner reports (the server asks for a few per room).</summary>
    public double TeleportSpacingSeconds { get; init; } = 0.5;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
