using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Spatial questions to the running engine's physics world. Every query takes a layer mask (default: all layers
/// but "IgnoreRaycast") and whether triggers count (they do by default). Directions need not be unit length.
/// A cast that starts inside a collider reports it at distance 0. Queries that return several results write
/// them into the caller's buffer and return how many there are; nothing is allocated per call.
/// </summary>
public static class PhysicsQuery
{
    public const float Unlimited = float.PositiveInfinity;

    /// <summary>The nearest hit along a ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, mask, triggers, out hit);

    /// <summary>Whether a ray hits anything.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, mask, triggers, out _);

    /// <summary>Every collider along a ray (the nearest point of each), nearest first; the farthest are dropped when the buffer is full.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, results, maxDistance, mask, triggers);

    /// <summary>The first collider a ball of the radius meets when moved from the origin along the direction.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, maxDistance, mask, triggers, out hit);

    /// <summary>Every collider a moving ball meets (one hit each, nearest first), up to the buffer's length.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.SphereCastAll(origin, radius, direction, results, maxDistance, mask, triggers);

    /// <summary>
    /// The first collider a capsule meets when moved along the direction. <paramref name="point1"/> and
    /// <paramref name="point2"/> are the centres of its two cap spheres.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit,
        float maxDistance = Unlimited, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.CapsuleCast(point1, point2, radius, direction, maxDistance, mask, triggers, out hit);

    /// <summary>The first collider a box (turned by <paramref name="orientation"/>) meets when moved along the direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RayHit hit, Quaternion orientation,
        float maxDistance = Unlimited, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.BoxCast(center, halfExtents, direction, orientation, maxDistance, mask, triggers, out hit);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RayHit hit, float maxDistance = Unlimited,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity, maxDistance, mask, triggers);

    /// <summary>Every collider a moving box meets (one hit each, nearest first), up to the buffer's length.</summary>
    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RayHit> results, Quaternion orientation,
        float maxDistance = Unlimited, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.BoxCastAll(center, halfExtents, direction, results, orientation, maxDistance, mask, triggers);

    /// <summary>Colliders touching or inside a ball, up to the buffer's length.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.OverlapSphere(center, radius, results, mask, triggers);

    /// <summary>Colliders touching or inside a turned box, up to the buffer's length.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.OverlapBox(center, halfExtents, results, orientation, mask, triggers);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Span<Collider> results,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapBox(center, halfExtents, results, Quaternion.Identity, mask, triggers);

    /// <summary>Whether anything touches a ball.</summary>
    public static bool CheckSphere(Vector3 center, float radius, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        PhysicsWorld.Current.CheckSphere(center, radius, mask, triggers);
}
