/*
 * Answers ray, sweep and overlap queries against the colliders in the physics library's tree, and
 * draws them as debug lines while that is switched on. A query refuses bad input first, then calls
 * BeginQuery, which runs PrepareQuery and stores the mask, trigger choice and ignored body in
 * fields that Accept reads for each candidate. Single-hit casts hand Accept to the library and
 * take the hit it returns; the gathering queries fill one shared candidate list, test each
 * candidate exactly and write into the caller's span. Because the filter fields and the list are
 * shared, one query must finish before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Layers a query looks at when given no mask: all but the "IgnoreRaycast" layer (2).</summary>
    public static readonly LayerMask DefaultQueryMask = new(~(1u << 2));

    /// <summary>
    /// Both delegates wrap Accept and are made once in the constructor, so a cast passes an
    /// existing instance instead of allocating one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// Scratch list for the gathering queries. Each clears it before filling it, so its content
    /// means nothing once the next query starts.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly DebugLineList _debugLines = new();
    /// <summary>
    /// Buffer for CheckSphere; its length of one makes Gather stop at the first overlap.
    /// </summary>
    private readonly Collider[] _one = new Collider[1];
    private bool _debugEnabled;
    /// <summary>
    /// Filter of the query in progress: written by BeginQuery, read by Accept.
    /// </summary>
    private uint _qMask;
    private bool _qTriggers;
    private JBody? _qIgnore;

    /// <summary>Whether queries and colliders add debug lines this frame (see <see cref="PhysicsDebug"/>).</summary>
    public bool DebugEnabled
    {
        get => _debugEnabled;
        set
        {
            _debugEnabled = value;
            // Lines gathered so far go too, so none stay visible after switching off.
            if (!value) _debugLines.Clear();
        }
    }

    public ReadOnlySpan<DebugLine> DebugLines => _debugLines.Span;

    /// <summary>
    /// Must run before the tree is searched, since Accept relies on these fields. All three are
    /// overwritten each time, so nothing carries over from the query before. A null mask means the
    /// default one, while a given mask with no bits set matches nothing.
    /// </summary>
    private void BeginQuery(LayerMask? mask, QueryTriggers triggers, JBody? ignore)
    {
        PrepareQuery();
        _qMask = (mask ?? DefaultQueryMask).Bits;
        _qTriggers = triggers == QueryTriggers.Collide;
        _qIgnore = ignore;
    }

    /// <summary>
    /// Decides whether a candidate counts for the current query. A layer passes when its bit is
    /// set: layer 3 tests bit value 8, and layer 2 tests 4, which the default mask leaves out.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        // Shapes that do not belong to a collider, such as ones added through Native, are never
        // reported.
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if ((_qMask & (1u << c.Layer)) == 0) return false;
        if (!_qTriggers && c.IsTrigger) return false;
        // Compares library bodies, not colliders, so every collider on the ignored body is skipped
        // together.
        if (_qIgnore != null && ReferenceEquals(((RigidBodyShape)proxy).RigidBody, _qIgnore)) return false;
        return true;
    }

    /// <summary>
    /// Scales a direction to length 1, so that the lambda of a cast is a distance in world units:
    /// (0, 0, 5) becomes (0, 0, 1). Returns false when there is no usable direction.
    /// </summary>
    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // The negated comparison also catches NaN, which fails every comparison; a plain "len <=
        // 1e-12f" would let it through.
        if (!(len > 1e-12f) || !float.IsFinite(len)) { unit = default; return false; }
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// Caps a cast length at MaxCast, so an infinite distance becomes 1e6 and end points stay
    /// finite. NaN becomes 0, and a negative length passes through for the callers to refuse with
    /// their "max &gt;= 0f" test.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsNaN(maxDistance) ? 0f : MathF.Min(maxDistance, MaxCast);

    private static RayHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        // The link of a static collider carries no rigid body, so Body stays null for it.
        var c = ((IColliderShape)proxy).Owner;
        return new RayHit { Point = point, Normal = normal, Distance = distance, Collider = c, Body = c.link?.Body };
    }

    /// <summary>The outward normal of a cast hit: against the cast when it started inside or the library gave none.</summary>
    private static Vector3 OutwardNormal(JVector n, Vector3 dir, float lambda)
    {
        var v = n.ToV();
        // The length test also keeps Normalize from dividing by zero.
        if (lambda <= 0f || v.LengthSquared() < 1e-12f) return -dir;
        // Turns the normal to face the cast. For a sweep along (0, -1, 0) with n = (0, -2, 0) the
        // dot product is 2, so the normal flips to (0, 2, 0) and is returned as (0, 1, 0).
        if (Vector3.Dot(v, dir) > 0f) v = -v;
        return Vector3.Normalize(v);
    }

    // ---- rays ---------------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask? mask, QueryTriggers triggers, out RayHit hit, JBody? ignore = null)
    {
        // Set first, so a refused input or a miss leaves an empty hit.
        hit = default;
        float max = Limit(maxDistance);
        if (!Direction(direction, out var dir) || !(max >= 0f)) return false;
        BeginQuery(mask, triggers, ignore);
        // The null is the filter that would run after each exact test; choosing by Accept
        // beforehand is enough here.
        bool ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out var n, out var lambda);
        if (ok)
        {
            // A ray that starts inside a shape has no surface to take a normal from, so the normal
            // points back along the ray.
            var normal = lambda <= 0f || n.LengthSquared() < 1e-12f ? -dir : n.ToV();
            hit = MakeHit(proxy!, origin + dir * lambda, normal, lambda);
        }
        if (_debugEnabled) DrawRay(origin, dir, max, ok, hit);
        return ok;
    }

    /// <summary>
    /// Writes one hit per collider, nearest first, and returns how many were written. When more
    /// colliders are hit than the span holds, the nearest ones are kept.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance, LayerMask? mask, QueryTriggers triggers)
    {
        float max = Limit(maxDistance);
        if (results.Length == 0 || !Direction(direction, out var dir) || !(max >= 0f)) return 0;
        BeginQuery(mask, triggers, null);
        var o = origin.ToJ();
        var d = dir.ToJ();
        _candidates.Clear();
        // This search takes no length, so it can return shapes beyond the end of the ray; the test
        // against max in the loop drops them.
        _world.DynamicTree.Query(_candidates, o, d);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (!Accept(p)) continue;
            var shape = (RigidBodyShape)p;
            if (!shape.RayCast(o, d, out var n, out var lambda) || lambda > max || lambda < 0f) continue;
            var normal = lambda <= 0f || n.LengthSquared() < 1e-12f ? -dir : n.ToV();
            count = Insert(results, count, MakeHit(p, origin + dir * lambda, normal, lambda));
        }
        // The line is drawn to the farthest kept hit, so it passes through all the nearer ones.
        if (_debugEnabled) DrawRay(origin, dir, max, count > 0, count > 0 ? results[count - 1] : default);
        return count;
    }

    /// <summary>Adds a hit in distance order, one per collider (the nearest), dropping the farthest when full.</summary>
    private static int Insert(Span<RayHit> results, int count, in RayHit hit)
    {
        // A collider can own several shapes and so be hit more than once. An earlier, nearer or
        // equal hit wins; a farther one is taken out here and the new hit is placed below as if it
        // were the first.
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(results[i].Collider, hit.Collider)) continue;
            if (results[i].Distance <= hit.Distance) return count;
            // Closes the gap so the entries stay packed and sorted.
            for (int k = i; k < count - 1; k++) results[k] = results[k + 1];
            count--;
            break;
        }
        // Walks back from the end past farther hits. The strict comparison leaves hits at equal
        // distance in the order they came.
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        // The span is full and each kept hit is at least as near, so the new one is dropped.
        if (at >= results.Length) return count;
        // With room for 3, distances 1, 4, 6 and a new hit at 2: at is 1 and end is 2, so 4 moves
        // over 6 and 2 takes its place, giving 1, 2, 4. Capping end keeps the shift inside the
        // span.
        int end = Math.Min(count, results.Length - 1);
        for (int k = end; k > at; k--) results[k] = results[k - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    // ---- sweeps ---------------------------------------------------------------------------------------------

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask? mask, QueryTriggers triggers, out RayHit hit, JBody? ignore = null)
    {
        hit = default;
        float max = Limit(maxDistance);
        if (!Direction(direction, out var dir) || !(max >= 0f)) return false;
        // A zero, negative or NaN radius falls back to a ray, which begins its own query and draws
        // its own lines; direction and length are already cleaned up at this point.
        if (!(radius > 0f)) return Raycast(origin, dir, max, mask, triggers, out hit, ignore);
        BeginQuery(mask, triggers, ignore);
        var pos = origin.ToJ();
        var d = dir.ToJ();
        bool ok = _world.DynamicTree.SweepCastSphere(radius, pos, d, max, _sweepPre, null, out var proxy, out _, out var pB, out var n, out var lambda);
        // A sphere that already overlaps at the start has no contact point along the way, so its
        // own centre is reported.
        if (ok) hit = MakeHit(proxy!, lambda <= 0f ? origin : pB.ToV(), OutwardNormal(n, dir, lambda), lambda);
        if (_debugEnabled)
        {
            DrawRay(origin, dir, max, ok, hit);
            _debugLines.AddSphere(origin, radius, Quaternion.Identity, ok ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor);
            // Marks where the sphere stopped. A miss is drawn at most 1000 units out, however long
            // the cast was.
            _debugLines.AddSphere(origin + dir * (ok ? lambda : MathF.Min(max, 1000f)), radius, Quaternion.Identity, ok ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor);
        }
        return ok;
    }

    /// <summary>
    /// Sweeps a capsule whose cap centres are the two points. For (0, 0, 0) and (0, 0, 2) the
    /// centre is (0, 0, 1), the half length 1 without the caps, and the rotation takes Y onto Z.
    /// </summary>
    internal bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, LayerMask? mask, QueryTriggers triggers, out RayHit hit)
    {
        hit = default;
        float max = Limit(maxDistance);
        if (!Direction(direction, out var dir) || !(max >= 0f)) return false;
        radius = MathF.Max(radius, 1e-4f);
        var center = (point1 + point2) * 0.5f;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        // The library's capsule lies along Y, hence the turn from UnitY. Points that coincide
        // would divide by zero; with no length the rotation does not matter.
        var rot = half > 1e-6f ? FromTo(Vector3.UnitY, axis / (half * 2f)) : Quaternion.Identity;
        BeginQuery(mask, triggers, null);
        var ori = rot.ToJ();
        var pos = center.ToJ();
        var d = dir.ToJ();
        bool ok = _world.DynamicTree.SweepCastCapsule(radius, half, ori, pos, d, max, _sweepPre, null, out var proxy, out _, out var pB, out var n, out var lambda);
        if (ok) hit = MakeHit(proxy!, lambda <= 0f ? center : pB.ToV(), OutwardNormal(n, dir, lambda), lambda);
        if (_debugEnabled)
        {
            DrawRay(center, dir, max, ok, hit);
            var color = ok ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor;
            _debugLines.AddCapsule(point1, point2, radius, color);
            var shift = dir * (ok ? lambda : MathF.Min(max, 1000f));
            _debugLines.AddCapsule(point1 + shift, point2 + shift, radius, color);
        }
        return ok;
    }

    /// <summary>
    /// Sweeps a turned box and reports the hit the library finds. The distance is how far the box's
    /// centre travelled, not the distance from the centre to the contact point.
    /// </summary>
    internal bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, LayerMask? mask, QueryTriggers triggers, out RayHit hit)
    {
        hit = default;
        float max = Limit(maxDistance);
        if (!Direction(direction, out var dir) || !(max >= 0f)) return false;
        var half = PositiveHalf(halfExtents);
        BeginQuery(mask, triggers, null);
        var ori = Quaternion.Normalize(orientation).ToJ();
        var pos = center.ToJ();
        var d = dir.ToJ();
        bool ok = _world.DynamicTree.SweepCastBox(half.ToJ(), ori, pos, d, max, _sweepPre, null, out var proxy, out _, out var pB, out var n, out var lambda);
        if (ok) hit = MakeHit(proxy!, lambda <= 0f ? center : pB.ToV(), OutwardNormal(n, dir, lambda), lambda);
        if (_debugEnabled) DrawBoxCast(center, half, orientation, dir, ok ? lambda : MathF.Min(max, 1000f), ok, hit);
        return ok;
    }

    /// <summary>
    /// Unlike BoxCast, this collects hits through SweepAll, which needs the box's reach along the
    /// world axes as well as its shape.
    /// </summary>
    internal int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RayHit> results, Quaternion orientation, float maxDistance, LayerMask? mask, QueryTriggers triggers)
    {
        float max = Limit(maxDistance);
        if (results.Length == 0 || !Direction(direction, out var dir) || !(max >= 0f)) return 0;
        var half = PositiveHalf(halfExtents);
        // Normalized before BoxReach, whose matrix is a pure rotation only for a unit quaternion.
        orientation = Quaternion.Normalize(orientation);
        BeginQuery(mask, triggers, null);
        var support = SupportPrimitives.CreateBox(half.ToJ());
        int count = SweepAll(ref support, orientation, center, BoxReach(half, orientation), dir, max, results);
        if (_debugEnabled) DrawBoxCast(center, half, orientation, dir, count > 0 ? results[0].Distance : MathF.Min(max, 1000f), count > 0, count > 0 ? results[0] : default);
        return count;
    }

    /// <summary>
    /// A radius of zero is raised to 1e-4 here rather than turned into a ray, so the same sweep
    /// code serves every size.
    /// </summary>
    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance, LayerMask? mask, QueryTriggers triggers)
    {
        float max = Limit(maxDistance);
        if (results.Length == 0 || !Direction(direction, out var dir) || !(max >= 0f)) return 0;
        radius = MathF.Max(radius, 1e-4f);
        BeginQuery(mask, triggers, null);
        var support = SupportPrimitives.CreateSphere(radius);
        int count = SweepAll(ref support, Quaternion.Identity, origin, new Vector3(radius), dir, max, results);
        if (_debugEnabled)
        {
            DrawRay(origin, dir, max, count > 0, count > 0 ? results[0] : default);
            var color = count > 0 ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor;
            _debugLines.AddSphere(origin + dir * (count > 0 ? results[0].Distance : MathF.Min(max, 1000f)), radius, Quaternion.Identity, color);
        }
        return count;
    }

    /// <summary>
    /// Sweeps a shape (reaching <paramref name="reach"/> from its centre on each axis) along a unit direction and
    /// keeps one hit per collider, nearest first.
    /// </summary>
    private int SweepAll<T>(ref T support, Quaternion orientation, Vector3 center, Vector3 reach, Vector3 dir, float max, Span<RayHit> results)
        where T : struct, ISupportMappable
    {
        // The search box spans the start and end positions, grown by the reach. Going from x = 0
        // along +X for 10 with a reach of 1 covers -1 to 11. Min and Max make it valid for
        // negative directions too.
        var end = center + dir * max;
        var box = new JBoundingBox(Vector3.Min(center, end).ToJ() - reach.ToJ(), Vector3.Max(center, end).ToJ() + reach.ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var ori = orientation.ToJ();
        var pos = center.ToJ();
        var sweep = dir.ToJ();
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (!Accept(p)) continue;
            var shape = (RigidBodyShape)p;
            // Needed because the box of a slanted sweep also takes in shapes well off the path.
            // The sweep is given no limit, so hits past max are dropped on the next line.
            if (!shape.Sweep(support, ori, pos, sweep, out _, out var pB, out var n, out var lambda)) continue;
            if (lambda > max || lambda < 0f) continue;
            count = Insert(results, count, MakeHit(p, lambda <= 0f ? center : pB.ToV(), OutwardNormal(n, dir, lambda), lambda));
        }
        return count;
    }

    // ---- overlaps ---------------------------------------------------------------------------------------------

    internal int OverlapSphere(Vector3 center, float radius, Span<Collider> results, LayerMask? mask, QueryTriggers triggers)
    {
        // Refuses negative and NaN radii; zero goes on as a tiny sphere, which works as a point
        // test.
        if (!(radius >= 0f)) return 0;
        radius = MathF.Max(radius, 1e-4f);
        BeginQuery(mask, triggers, null);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var support = SupportPrimitives.CreateSphere(radius);
        int count = Gather(ref support, JQuaternion.Identity, c, results);
        if (_debugEnabled) _debugLines.AddSphere(center, radius, Quaternion.Identity, count > 0 ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor);
        return count;
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation, LayerMask? mask, QueryTriggers triggers)
    {
        var half = PositiveHalf(halfExtents);
        orientation = Quaternion.Normalize(orientation);
        BeginQuery(mask, triggers, null);
        // The unturned half size would make the search box too small for a rotated box and miss
        // colliders near its corners.
        var reach = BoxReach(half, orientation).ToJ();
        var c = center.ToJ();
        var box = new JBoundingBox(c - reach, c + reach);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var support = SupportPrimitives.CreateBox(half.ToJ());
        int count = Gather(ref support, orientation.ToJ(), c, results);
        if (_debugEnabled) _debugLines.AddBox(center, half, orientation, count > 0 ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor);
        return count;
    }

    /// <summary>True when anything on the mask overlaps the sphere.</summary>
    internal bool CheckSphere(Vector3 center, float radius, LayerMask? mask, QueryTriggers triggers)
    {
        // Only the count matters, so the one-slot buffer ends the search at the first collider
        // found.
        return OverlapSphere(center, radius, _one, mask, triggers) > 0;
    }

    /// <summary>
    /// Runs the exact overlap test on the candidates the caller has just collected, and needs
    /// BeginQuery to have run. Results come in tree order, not by distance. The loop ends when the
    /// span is full, so a count equal to its length can mean there were more.
    /// </summary>
    private int Gather<T>(ref T support, JQuaternion orientation, JVector position, Span<Collider> results) where T : struct, ISupportMappable
    {
        int count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var p = _candidates[i];
            if (!Accept(p)) continue;
            var owner = ((IColliderShape)p).Owner;
            // A collider already found through another of its shapes is skipped before the
            // costlier overlap test.
            bool seen = false;
            for (int k = 0; k < count; k++)
                if (ReferenceEquals(results[k], owner)) { seen = true; break; }
            if (seen) continue;
            var shape = (RigidBodyShape)p;
            // Shapes are placed relative to their body, so the body's pose is what puts them in
            // the world.
            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(support, shape, orientation, data.Orientation, position, data.Position)) continue;
            results[count++] = owner;
        }
        return count;
    }

    /// <summary>
    /// Makes a size usable as a box: signs are dropped and flat axes get a small thickness, so (-2,
    /// 0, 1) becomes (2, 0.0001, 1).
    /// </summary>
    private static Vector3 PositiveHalf(Vector3 h) => new(MathF.Max(MathF.Abs(h.X), 1e-4f), MathF.Max(MathF.Abs(h.Y), 1e-4f), MathF.Max(MathF.Abs(h.Z), 1e-4f));

    /// <summary>Half size of the axis-aligned box around a turned box.</summary>
    private static Vector3 BoxReach(Vector3 half, Quaternion rotation)
    {
        // Adds up how far each turned box axis reaches along a world axis. A box of half size (1,
        // 1, 1) turned 45° about Y reaches 0.707 + 0.707 = 1.414 on X and Z and 1 on Y.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>
    /// Shortest rotation that takes one direction onto another. Both must have length 1, because
    /// the dot product is read as the cosine of the angle between them.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite directions have a zero cross product and so no axis of their own. Any
            // perpendicular one will do for a half turn; UnitZ replaces UnitX when from lies close
            // to X, where that cross product would vanish.
            var ortho = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, ortho)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        // Normalizing (cross, 1 + dot) gives the half-angle form without trigonometry. From Y to X
        // the dot is 0 and the cross is (0, 0, -1), which normalizes to (0, 0, -0.707, 0.707): a
        // turn of -90° about Z.
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    // ---- debug drawing -------------------------------------------------------------------------------------------

    private void DrawRay(Vector3 origin, Vector3 dir, float max, bool hit, in RayHit h)
    {
        // After a sweep the contact point can lie off the centre's path, so this line need not
        // follow dir.
        if (hit)
        {
            _debugLines.Add(origin, h.Point, PhysicsDebug.RayHitColor);
            _debugLines.Add(h.Point, h.Point + h.Normal * 0.5f, PhysicsDebug.NormalColor);
        }
        else _debugLines.Add(origin, origin + dir * MathF.Min(max, 1000f), PhysicsDebug.RayMissColor);
    }

    /// <summary>
    /// The caller picks the distance: that of the hit, or the capped length after a miss.
    /// </summary>
    private void DrawBoxCast(Vector3 center, Vector3 half, Quaternion rotation, Vector3 dir, float distance, bool hit, in RayHit h)
    {
        var color = hit ? PhysicsDebug.RayHitColor : PhysicsDebug.RayMissColor;
        _debugLines.AddBox(center, half, rotation, color);
        _debugLines.AddBox(center + dir * distance, half, rotation, color);
        _debugLines.Add(center, center + dir * distance, color);
        if (hit) _debugLines.Add(h.Point, h.Point + h.Normal * 0.5f, PhysicsDebug.NormalColor);
    }

    private void DrawColliders()
    {
        // Stops as soon as the line list has no room left, so later colliders go undrawn.
        for (int i = 0; i < _colliders.Count && _debugLines.HasRoom(1); i++)
        {
            var c = _colliders[i];
            // Colliders are in this list only while attached, so the link is there.
            var link = c.link!;
            Color color;
            // The static test must come before the kinematic one, since a static link has no rigid
            // body to ask.
            if (c.IsTrigger) color = PhysicsDebug.TriggerColor;
            else if (link.IsStatic) color = PhysicsDebug.StaticColor;
            else if (link.Body!.IsKinematic) color = PhysicsDebug.KinematicColor;
            else color = link.Native.IsActive ? PhysicsDebug.DynamicColor : PhysicsDebug.SleepingColor;
            c.DrawOutline(_debugLines, color);
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // Disabled joints stay in the list, so they are skipped here.
            if (j.IsActiveAndEnabled) _debugLines.Add(j.WorldAnchor, j.WorldConnectedAnchor, PhysicsDebug.JointColor);
        }
    }
}
