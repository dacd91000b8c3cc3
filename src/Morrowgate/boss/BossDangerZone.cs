using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Boss;

/// <summary>
/// Ground a warned attack of the boss is about to hit: a disc (slam, summon) or a lane (charge), known on every
/// peer from the warning calls until a moment after the blow lands. Bots read them to step out of the way.
/// </summary>
public readonly struct BossDangerZone
{
    /// <summary>Time the zone stays dangerous after its warning ends (the blow, the run of a charge).</summary>
    public const float Afterglow = 0.35f;

    public readonly bool IsDisc;
    public readonly Vector3 Origin;
    /// <summary>Horizontal unit direction of a lane.</summary>
    public readonly Vector3 Direction;
    /// <summary>Radius of a disc, half the width of a lane.</summary>
    public readonly float Radius;
    /// <summary>Length of a lane.</summary>
    public readonly float Length;
    /// <summary>Game time at which it is safe again.</summary>
    public readonly double Until;

    BossDangerZone(bool disc, Vector3 origin, Vector3 direction, float radius, float length, double until)
    {
        IsDisc = disc;
        Origin = new Vector3(origin.X, 0f, origin.Z);
        Direction = direction;
        Radius = radius;
        Length = length;
        Until = until;
    }

    public static BossDangerZone Disc(Vector3 center, float radius, double until) =>
        new(true, center, Vector3.Zero, radius, 0f, until);

    public static BossDangerZone Lane(Vector3 origin, Vector3 direction, float length, float width, double until)
    {
        var flat = GameMath.SafeNormalize(GameMath.Horizontal(direction));
        if (flat == Vector3.Zero) flat = Vector3.UnitZ;
        return new(false, origin, flat, width * 0.5f, length, until);
    }

    /// <summary>Whether the ground point, widened by a margin, lies inside.</summary>
    public bool Contains(Vector3 point, float margin)
    {
        var offset = new Vector3(point.X - Origin.X, 0f, point.Z - Origin.Z);
        float reach = Radius + margin;
        if (IsDisc) return offset.LengthSquared() <= reach * reach;
        float along = Vector3.Dot(offset, Direction);
        if (along < -margin || along > Length + margin) return false;
        float across = offset.X * Direction.Z - offset.Z * Direction.X;
        return MathF.Abs(across) <= reach;
    }

    /// <summary>The shortest horizontal way out of the zone from a point inside it (unit length, or zero).</summary>
    public Vector3 WayOut(Vector3 point)
    {
        var offset = new Vector3(point.X - Origin.X, 0f, point.Z - Origin.Z);
        if (IsDisc)
        {
            var away = GameMath.SafeNormalize(offset);
            return away == Vector3.Zero ? Vector3.UnitX : away;
        }
        // Out of a lane sideways, to the nearer edge.
        var side = new Vector3(Direction.Z, 0f, -Direction.X);
        float across = Vector3.Dot(offset, side);
        return across >= 0f ? side : -side;
    }
}
