using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>Casts that pass over the colliders a filter names (a vehicle's own body, say).</summary>
public static class kxFilterRayCast
{
    /// <summary>The back-off taken off every hit's distance, so distances count from the cast's own origin.</summary>
    public const float FixedBackoff = 0.5f;

    private static readonly RayHit[] Buffer = new RayHit[8];

    /// <summary>
    /// Sweeps the box from <paramref name="backoff"/> behind <paramref name="origin"/> to
    /// <paramref name="maxDistance"/> beyond it and keeps the nearest hit that neither starts inside its collider
    /// nor is filtered out, and its distance less <see cref="FixedBackoff"/>. Answers how many hits were kept.
    /// </summary>
    public static int BoxCast(Vector3 origin, Vector3 halfExtents, Vector3 direction, out RayHit closest, out float distance, Quaternion orientation,
        float maxDistance, LayerMask mask, QueryTriggers triggers, kxColliderFilter? filter, float backoff)
    {
        closest = default;
        distance = 0f;
        if (direction.LengthSquared() < 1e-12f) return 0;
        var dir = Vector3.Normalize(direction);
        int n = PhysicsQuery.BoxCastAll(origin - dir * backoff, halfExtents, dir, Buffer, orientation, maxDistance + backoff, mask, triggers);
        return Closest(Buffer.AsSpan(0, n), filter, out closest, out distance);
    }

    /// <summary>The nearest acceptable hit of <paramref name="hits"/> (see <see cref="BoxCast"/>); answers how many were accepted.</summary>
    public static int Closest(ReadOnlySpan<RayHit> hits, kxColliderFilter? filter, out RayHit closest, out float distance)
    {
        closest = default;
        distance = 0f;
        int kept = 0;
        float best = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.Distance <= 0f || h.Collider == null) continue;
            if (filter != null && filter.FilterCollider(h.Collider)) continue;
            kept++;
            float d = h.Distance - FixedBackoff;
            if (d >= best) continue;
            best = d;
            closest = h;
            distance = d;
        }
        return kept;
    }
}
