using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// Queries against every enabled collider: sphere and capsule casts, ray casts, sphere overlaps.
/// Triggers are never seen. Results go into the caller's buffers, casts nearest first (ties keep the
/// colliders' registration order), so a query allocates nothing and gives the same answer every time.
/// A layer mask keeps a collider when its <see cref="Collider.Layer"/> shares a bit with the mask.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>Casts longer than this are cut to it, so an infinite distance stays finite arithmetic.</summary>
    public const float MaxCastDistance = 100_000f;

    /// <summary>Every collider the sphere meets along the direction within maxDistance, nearest first.</summary>
    public static int SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] results,
        int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        Cast(origin, radius, 0f, direction, maxDistance, results, layerMask, ignore, false);

    /// <summary>The nearest collider the sphere meets, if any.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        CastNearest(origin, radius, 0f, direction, maxDistance, out hit, layerMask, ignore, false);

    /// <summary>
    /// Every collider an upright capsule meets; centre is the capsule's middle, height its total height
    /// (caps included, never less than twice the radius).
    /// </summary>
    public static int CapsuleCast(Vector3 center, float radius, float height, Vector3 direction, float maxDistance,
        RaycastHit[] results, int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        Cast(center, radius, HalfSegment(radius, height), direction, maxDistance, results, layerMask, ignore, false);

    /// <summary>Every collider the ray meets within maxDistance, nearest first.</summary>
    public static int Raycast(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] results,
        int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        Cast(origin, 0f, 0f, direction, maxDistance, results, layerMask, ignore, false);

    /// <summary>The nearest collider the ray meets, if any.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = MaxCastDistance,
        int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        CastNearest(origin, 0f, 0f, direction, maxDistance, out hit, layerMask, ignore, false);

    /// <summary>Colliders touching or inside the sphere, in registration order; a full buffer keeps the first ones.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = CollisionLayers.All,
        Collider? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!GameMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        var reach = new Vector3(radius);
        var all = Collider.All;
        int count = 0;
        for (int i = 0; i < all.Count && count < results.Length; i++)
        {
            var collider = all[i];
            if (!Eligible(collider, layerMask, ignore)) continue;
            ref readonly var shape = ref collider.WorldShape;
            if (shape.Touches(center - reach, center + reach) && SweepGeometry.Overlaps(shape, center, radius, 0f))
                results[count++] = collider;
        }
        return count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = CollisionLayers.All, Collider? ignore = null) =>
        CheckCapsule(center, radius, 2f * radius, layerMask, ignore);

    /// <summary>Whether any collider touches the upright capsule (centre, radius, total height).</summary>
    public static bool CheckCapsule(Vector3 center, float radius, float height, int layerMask = CollisionLayers.All,
        Collider? ignore = null)
    {
        if (!GameMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f || !float.IsFinite(height)) return false;
        float halfSegment = HalfSegment(radius, height);
        var reach = new Vector3(radius, radius + halfSegment, radius);
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var collider = all[i];
            if (!Eligible(collider, layerMask, ignore)) continue;
            ref readonly var shape = ref collider.WorldShape;
            if (shape.Touches(center - reach, center + reach) && SweepGeometry.Overlaps(shape, center, radius, halfSegment)) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest contact of an upright capsule; with approachingOnly, contacts the motion does not press into
    /// (a floor under a sideways move, a wall being left) are passed over. The character mover uses this.
    /// </summary>
    internal static bool CastNearest(Vector3 origin, float radius, float halfSegment, Vector3 direction, float maxDistance,
        out RaycastHit hit, int layerMask, Collider? ignore, bool approachingOnly)
    {
        hit = default;
        if (!Prepare(origin, radius, ref direction, ref maxDistance)) return false;
        bool found = false;
        SweepBounds(origin, radius, halfSegment, direction, maxDistance, out var min, out var max);
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var collider = all[i];
            if (!Eligible(collider, layerMask, ignore)) continue;
            if (!CastOne(collider, min, max, origin, radius, halfSegment, direction, maxDistance, approachingOnly, out var candidate)) continue;
            if (!found || candidate.Distance < hit.Distance)
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    static int Cast(Vector3 origin, float radius, float halfSegment, Vector3 direction, float maxDistance,
        RaycastHit[] results, int layerMask, Collider? ignore, bool approachingOnly)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Prepare(origin, radius, ref direction, ref maxDistance)) return 0;
        int count = 0;
        SweepBounds(origin, radius, halfSegment, direction, maxDistance, out var min, out var max);
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var collider = all[i];
            if (!Eligible(collider, layerMask, ignore)) continue;
            if (CastOne(collider, min, max, origin, radius, halfSegment, direction, maxDistance, approachingOnly, out var hit))
                InsertByDistance(results, ref count, hit);
        }
        return count;
    }

    static void SweepBounds(Vector3 origin, float radius, float halfSegment, Vector3 direction, float maxDistance,
        out Vector3 min, out Vector3 max)
    {
        var end = origin + direction * maxDistance;
        var reach = new Vector3(radius, radius + halfSegment, radius);
        min = Vector3.Min(origin, end) - reach;
        max = Vector3.Max(origin, end) + reach;
    }

    static bool CastOne(Collider collider, Vector3 min, Vector3 max, Vector3 origin, float radius, float halfSegment,
        Vector3 direction, float maxDistance, bool approachingOnly, out RaycastHit hit)
    {
        hit = default;
        ref readonly var shape = ref collider.WorldShape;
        if (!shape.Touches(min, max)) return false;
        if (!SweepGeometry.Cast(shape, origin, radius, halfSegment, direction, maxDistance,
                out float distance, out var point, out var normal)) return false;
        if (approachingOnly && Vector3.Dot(normal, direction) > -1e-4f) return false;
        hit.Collider = collider;
        hit.Point = point;
        hit.Normal = normal;
        hit.Distance = distance;
        return true;
    }

    /// <summary>Keeps the buffer sorted by distance; when it is full the farthest contact is the one dropped.</summary>
    static void InsertByDistance(RaycastHit[] results, ref int count, in RaycastHit hit)
    {
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        if (at >= results.Length) return;
        int last = count < results.Length ? count : results.Length - 1;
        for (int i = last; i > at; i--) results[i] = results[i - 1];
        results[at] = hit;
        if (count < results.Length) count++;
    }

    static bool Prepare(Vector3 origin, float radius, ref Vector3 direction, ref float maxDistance)
    {
        if (!GameMath.IsFinite(origin) || !GameMath.IsFinite(direction) || !float.IsFinite(radius) || radius < 0f) return false;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float length = direction.Length();
        if (length < 1e-8f) return false;
        direction /= length;
        if (maxDistance > MaxCastDistance) maxDistance = MaxCastDistance;
        return true;
    }

    static bool Eligible(Collider collider, int layerMask, Collider? ignore) =>
        !collider.IsTrigger && (collider.Layer & layerMask) != 0 && !ReferenceEquals(collider, ignore);

    internal static float HalfSegment(float radius, float height) => MathF.Max(0f, height * 0.5f - radius);
}
