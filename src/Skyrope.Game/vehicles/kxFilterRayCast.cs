using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>
/// Box and sphere casts that begin a back-off behind their origin (so a surface the origin has already sunk into
/// is still found) and answer the nearest hit a filter lets through. A hit at distance 0 (the shape began inside
/// the collider) is passed over. The distance answered is measured from the origin: the back-off is taken off
/// again, so it may be negative for a surface between the backed-off start and the origin. Up to
/// <see cref="MaxHits"/> colliders are looked at, in a buffer shared by all casts.
/// </summary>
public static class kxFilterRayCast
{
    public const int MaxHits = 8;
    private static readonly RayHit[] Hits = new RayHit[MaxHits];

    /// <summary>How many hits the filter let through; the nearest is <paramref name="hit"/> at <paramref name="distance"/>.</summary>
    public static int BoxCast(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance,
        float backoff, LayerMask mask, kxColliderFilter? filter, out RayHit hit, out float distance)
    {
        if (!Start(origin, direction, maxDistance, ref backoff, out var dir, out var from, out float length)) return None(out hit, out distance);
        int n = PhysicsQuery.BoxCastAll(from, halfExtents, dir, Hits, orientation, length, mask, QueryTriggers.Ignore);
        return Nearest(n, filter, backoff, out hit, out distance);
    }

    /// <summary>As <see cref="BoxCast"/>, with a ball of <paramref name="radius"/>.</summary>
    public static int SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        float backoff, LayerMask mask, kxColliderFilter? filter, out RayHit hit, out float distance)
    {
        if (!Start(origin, direction, maxDistance, ref backoff, out var dir, out var from, out float length)) return None(out hit, out distance);
        int n = PhysicsQuery.SphereCastAll(from, radius, dir, Hits, length, mask, QueryTriggers.Ignore);
        return Nearest(n, filter, backoff, out hit, out distance);
    }

    private static bool Start(Vector3 origin, Vector3 direction, float maxDistance, ref float backoff, out Vector3 dir, out Vector3 from, out float length)
    {
        float len = direction.Length();
        backoff = float.IsFinite(backoff) ? MathF.Max(0f, backoff) : 0f;
        dir = len > 1e-6f && float.IsFinite(len) ? direction / len : Vector3.Zero;
        from = origin - dir * backoff;
        length = maxDistance + backoff;
        return dir != Vector3.Zero && length >= 0f;
    }

    private static int None(out RayHit hit, out float distance)
    {
        hit = default;
        distance = 0f;
        return 0;
    }

    private static int Nearest(int n, kxColliderFilter? filter, float backoff, out RayHit hit, out float distance)
    {
        None(out hit, out distance);
        int kept = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = Hits[i];
            Hits[i] = default;
            if (h.Distance <= 0f || h.Collider == null || (filter != null && filter.FilterCollider(h.Collider))) continue;
            kept++;
            float d = h.Distance - backoff;
            if (d >= best) continue;
            best = d;
            hit = h;
            distance = d;
        }
        return kept;
    }
}
