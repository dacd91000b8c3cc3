/*
 * Answers the exact tests PhysicsWorld runs once its bounds check has passed, using only the
 * values handed in. Cast and Overlaps choose by target kind; a cast first looks for contact at the
 * start, then runs the ray test, then rebuilds normal and point from the contact position. Boxes
 * go through a slab test and hand rounded edges and corners to RayAxisCapsule, which also serves
 * sphere and capsule targets. Casts need a unit direction and a non-negative radius, as
 * PhysicsWorld.Prepare ensures.
 */
using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// Exact contact of an upright capsule (a sphere when its segment is empty) moving along a ray with one shape.
/// The moving shape is folded into the target (Minkowski sum), so every test is a ray against a rounded
/// segment or a rounded box; the normal and point come from the closest point of the grown core.
/// </summary>
internal static class SweepGeometry
{
    const float Epsilon = 1e-6f;

    /// <summary>
    /// Contact of the moving shape (centre origin, radius, half segment) with the target along the unit direction,
    /// within maxDistance. Starting in contact gives distance 0.
    /// </summary>
    public static bool Cast(in ColliderShape target, Vector3 origin, float radius, float halfSegment, Vector3 direction,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        return target.IsBox
            ? CastBox(target, origin, radius, halfSegment, direction, maxDistance, out distance, out point, out normal)
            : CastSegment(target, origin, radius, halfSegment, direction, maxDistance, out distance, out point, out normal);
    }

    /// <summary>Whether the shape (centre, radius, half segment) touches or overlaps the target.</summary>
    public static bool Overlaps(in ColliderShape target, Vector3 center, float radius, float halfSegment)
    {
        if (target.IsBox)
        {
            // Both shapes are upright, so the moving segment lengthens the box in Y only: half
            // height 1 and half segment 0.5 give 1.5. What remains is a sphere against a box.
            var e = target.HalfExtents + new Vector3(0f, halfSegment, 0f);
            var k = Vector3.Clamp(center, target.Center - e, target.Center + e);
            return Vector3.DistanceSquared(center, k) <= radius * radius;
        }
        // Two vertical segments combine into one whose half length is the sum, and the radii add
        // the same way. Touching exactly counts as overlap.
        float span = target.HalfSegment + halfSegment;
        float reach = target.Radius + radius;
        var core = VerticalClosest(target.Center, span, center);
        return Vector3.DistanceSquared(center, core) <= reach * reach;
    }

    static bool CastSegment(in ColliderShape target, Vector3 origin, float radius, float halfSegment, Vector3 direction,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var c = target.Center;
        float span = target.HalfSegment + halfSegment;
        float reach = target.Radius + radius;

        var core = VerticalClosest(c, span, origin);
        if (Vector3.DistanceSquared(origin, core) <= reach * reach)
        {
            distance = 0f;
            normal = DirectionOr(origin - core, -direction);
            // core may lie past the target's own segment, because span includes the mover's;
            // clamping to the real half length brings it back. With halves 1 and 0.5, a core 1.5
            // above the centre yields a segment point 1 above.
            point = VerticalClosest(c, target.HalfSegment, core) + normal * target.Radius;
            return true;
        }

        // With no thickness on either side a ray has nothing to enter; only a start on the segment
        // counts, and that was handled above.
        if (reach <= 0f || !RayAxisCapsule(origin, direction, c, 1, span, reach, maxDistance, out distance))
        {
            distance = 0f;
            point = normal = default;
            return false;
        }
        var at = origin + direction * distance;
        core = VerticalClosest(c, span, at);
        normal = DirectionOr(at - core, -direction);
        point = VerticalClosest(c, target.HalfSegment, core) + normal * target.Radius;
        return true;
    }

    static bool CastBox(in ColliderShape target, Vector3 origin, float radius, float halfSegment, Vector3 direction,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var c = target.Center;
        var real = target.HalfExtents;
        var e = real + new Vector3(0f, halfSegment, 0f);

        var k = Vector3.Clamp(origin, c - e, c + e);
        var delta = origin - k;
        if (delta.LengthSquared() <= radius * radius)
        {
            distance = 0f;
            if (delta.LengthSquared() > Epsilon * Epsilon)
            {
                normal = Vector3.Normalize(delta);
                point = ClampToReal(k, c, real);
            }
            else
            {
                // Deep inside: leave through the nearest face.
                int axis = LeastPenetrationAxis(origin - c, e);
                float side = Component(origin - c, axis) >= 0f ? 1f : -1f;
                normal = Axis(axis) * side;
                // origin may be within the stretched box yet above or below the real one, so it is
                // clamped before being moved onto the chosen face.
                point = ClampToReal(origin, c, real);
                point = WithComponent(point, axis, Component(c, axis) + side * Component(real, axis));
            }
            return true;
        }

        if (!RayRoundedBox(origin, direction, c, e, radius, maxDistance, out distance))
        {
            point = normal = default;
            return false;
        }
        var at = origin + direction * distance;
        k = Vector3.Clamp(at, c - e, c + e);
        delta = at - k;
        // A radius of zero puts the entry on the box itself, where delta vanishes and the normal
        // must come from the position instead.
        normal = delta.LengthSquared() > Epsilon * Epsilon ? Vector3.Normalize(delta) : FaceNormal(at - c, e, direction);
        point = ClampToReal(k, c, real);
        return true;
    }

    /// <summary>First entry of the ray into the box grown by radius with rounded edges and corners.</summary>
    static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 c, Vector3 e, float radius, float maxDistance, out float t)
    {
        // Slab test against the sharp-cornered box, which encloses the rounded one, so a miss here
        // is final.
        var grown = e + new Vector3(radius);
        // Starting tMin at 0 drops entries behind the origin; an origin already inside the sharp
        // box yields 0.
        float tMin = 0f, tMax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i) - Component(c, i), di = Component(d, i), gi = Component(grown, i);
            // Parallel to this pair of planes: the division below would blow up, and the ray
            // either stays between them or misses.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -gi || oi > gi) { t = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-gi - oi) * inv, t2 = (gi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0f; return false; }
        }
        t = tMin;
        if (radius <= 0f) return true;

        // Which sides of the unrounded box the entry point lies beyond: one side is a flat face, two an edge, three a corner.
        var p = o + d * tMin - c;
        int below = 0, above = 0;
        // Slack that grows with the radius keeps rounding error at a face's border from counting
        // as an edge.
        float tolerance = 1e-5f * (1f + radius);
        for (int i = 0; i < 3; i++)
        {
            float pi = Component(p, i), ei = Component(e, i);
            if (pi < -ei - tolerance) below |= 1 << i;
            else if (pi > ei + tolerance) above |= 1 << i;
        }
        int mask = below | above;
        int sides = (mask & 1) + ((mask >> 1) & 1) + ((mask >> 2) & 1);
        if (sides <= 1) return true;

        var corner = c;
        for (int i = 0; i < 3; i++)
        {
            if ((below & (1 << i)) != 0) corner = WithComponent(corner, i, Component(c, i) - Component(e, i));
            else if ((above & (1 << i)) != 0) corner = WithComponent(corner, i, Component(c, i) + Component(e, i));
        }

        if (sides == 2)
        {
            // The one unset bit names the edge's direction: beyond in X and Z gives mask 5, free
            // 2, axis 1 (Y).
            int free = (~mask) & 7;
            int axis = free == 1 ? 0 : free == 2 ? 1 : 2;
            return RayAxisCapsule(o, d, corner, axis, Component(e, axis), radius, maxDistance, out t);
        }

        // The sharp corner sticks out past the rounded one, so the ray may miss altogether or land
        // on any of the three edges meeting here; the earliest hit wins.
        bool found = false;
        t = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            // The edge leaving this corner along the axis, as a capsule centred on the edge's middle.
            var middle = WithComponent(corner, axis, Component(c, axis));
            if (RayAxisCapsule(o, d, middle, axis, Component(e, axis), radius, maxDistance, out float edgeT) && edgeT < t)
            {
                t = edgeT;
                found = true;
            }
        }
        if (!found) t = 0f;
        return found;
    }

    /// <summary>First entry of the ray into a capsule whose segment runs along a world axis.</summary>
    internal static bool RayAxisCapsule(Vector3 o, Vector3 d, Vector3 center, int axis, float halfLength, float radius,
        float maxDistance, out float t)
    {
        int u = axis == 0 ? 1 : 0, w = axis == 2 ? 1 : 2;
        var m = o - center;
        float mu = Component(m, u), mw = Component(m, w), du = Component(d, u), dw = Component(d, w);
        float best = float.MaxValue;

        float a = du * du + dw * dw;
        float cc = mu * mu + mw * mw - radius * radius;
        // Skipped when the ray runs along the axis or starts within the endless cylinder, since
        // then it can only enter through a cap.
        if (a > 1e-12f && cc > 0f)
        {
            float b = mu * du + mw * dw;
            // Solves a*t*t + 2*b*t + cc = 0. Starting 3 off the axis and heading straight at it
            // with radius 1: a 1, b -3, cc 8, disc 1, entry at 2.
            float disc = b * b - a * cc;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float along = Component(m, axis) + tc * Component(d, axis);
                // Side hits count only between the segment's ends; beyond them the cap spheres
                // decide.
                if (tc >= 0f && along >= -halfLength && along <= halfLength) best = tc;
            }
        }

        var offset = Axis(axis) * halfLength;
        if (RaySphere(o, d, center + offset, radius, out float ts) && ts < best) best = ts;
        if (halfLength > 0f && RaySphere(o, d, center - offset, radius, out ts) && ts < best) best = ts;

        t = best <= maxDistance ? best : 0f;
        // On a miss best is still float.MaxValue, so the same comparison rejects it.
        return best <= maxDistance;
    }

    /// <summary>
    /// Relies on d having length 1, so the quadratic's leading factor drops out. Centre 5 ahead,
    /// radius 1: b -5, cc 24, disc 1, t 4. A start inside the sphere gives 0.
    /// </summary>
    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - radius * radius;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    static Vector3 VerticalClosest(Vector3 center, float halfSegment, Vector3 to) =>
        new(center.X, Math.Clamp(to.Y, center.Y - halfSegment, center.Y + halfSegment), center.Z);

    static Vector3 ClampToReal(Vector3 p, Vector3 c, Vector3 real) => Vector3.Clamp(p, c - real, c + real);

    /// <summary>
    /// Picks the axis where the position is farthest out relative to its half extent: (1, 0.4, 0)
    /// in (1, 2, 1) has ratios 1, 0.2, 0, so X. A flat axis counts as 1, and ties keep the earlier
    /// axis.
    /// </summary>
    static Vector3 FaceNormal(Vector3 local, Vector3 e, Vector3 direction)
    {
        int best = -1;
        float bestRatio = -1f;
        for (int i = 0; i < 3; i++)
        {
            float ei = Component(e, i);
            float ratio = ei > 0f ? MathF.Abs(Component(local, i)) / ei : 1f;
            if (ratio > bestRatio) { bestRatio = ratio; best = i; }
        }
        float side = Component(local, best);
        // On the middle plane of a flat axis neither side is nearer, so the normal faces back
        // along the motion.
        if (side == 0f) return DirectionOr(default, -direction);
        return Axis(best) * MathF.Sign(side);
    }

    /// <summary>
    /// Compares the distance left to the nearer face on each axis: (0.9, 0, 0) in half extents of 1
    /// leaves 0.1, 1, 1, so X.
    /// </summary>
    static int LeastPenetrationAxis(Vector3 local, Vector3 e)
    {
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float depth = Component(e, i) - MathF.Abs(Component(local, i));
            if (depth < least) { least = depth; best = i; }
        }
        return best;
    }

    static Vector3 DirectionOr(Vector3 v, Vector3 fallback)
    {
        float lengthSquared = v.LengthSquared();
        return lengthSquared > Epsilon * Epsilon ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static Vector3 WithComponent(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
