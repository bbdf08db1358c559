using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Platform.Physics;

/// <summary>Two colliders touching: the physics library's contact pairs between their shapes.</summary>
internal sealed class ContactRecord
{
    public Collider A = null!, B = null!; // A has the lower id
    public readonly List<Arbiter> Arbiters = new(1);
    public bool Entered;
    public bool ImpactFresh;
    public Vector3 ImpactVelocity; // B's velocity relative to A when they met
    public long Key;
    public int Index = -1;
}

/// <summary>A trigger and another collider overlapping.</summary>
internal sealed class TriggerRecord
{
    public Collider A = null!, B = null!; // A has the lower id
    public long Key;
    public int Seen;
    public bool Entered;
    public int Index = -1;
}

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self, Other;
        public RigidBody? SelfBody, OtherBody;
        public Vector3 RelativeVelocity;
        public int FirstContact, ContactCount;
    }

    private readonly Dictionary<long, ContactRecord> _contactByKey = new();
    private readonly List<ContactRecord> _contactList = new(256);
    private readonly Dictionary<Arbiter, ContactRecord> _byArbiter = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<ContactRecord> _contactPool = new();
    private readonly Dictionary<long, TriggerRecord> _triggerByKey = new();
    private readonly List<TriggerRecord> _triggerList = new();
    private readonly Stack<TriggerRecord> _triggerPool = new();
    private readonly List<PendingEvent> _events = new(64);
    private readonly List<ContactPoint> _eventContacts = new(256);
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new(64);
    private readonly List<BodyLink> _triggerBodies = new();
    private readonly Collision _collision = new();
    private int _scan;

    // ---- the physics library's contact pairs (called inside its step: bookkeeping only) -----------------

    private void OnBeginCollide(Arbiter arb)
    {
        if (_byArbiter.ContainsKey(arb)) return; // raised once per body
        ref var cd = ref arb.Handle.Data;
        var c1 = OwnerOf(arb.Body1, cd.Key.Key1);
        var c2 = OwnerOf(arb.Body2, cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        cd.Friction = MathF.Min(c1.Friction, c2.Friction);
        cd.Restitution = MathF.Max(c1.Bounciness, c2.Bounciness);
        var (a, b) = c1.id < c2.id ? (c1, c2) : (c2, c1);
        long key = PairKey(a, b);
        if (!_contactByKey.TryGetValue(key, out var rec))
        {
            rec = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactRecord();
            rec.A = a;
            rec.B = b;
            rec.Key = key;
            rec.Entered = false;
            rec.Index = _contactList.Count;
            _contactList.Add(rec);
            _contactByKey.Add(key, rec);
            a.contactRecords.Add(rec);
            b.contactRecords.Add(rec);
        }
        if (!rec.Entered)
        {
            rec.ImpactVelocity = VelocityOf(b) - VelocityOf(a);
            rec.ImpactFresh = true;
        }
        rec.Arbiters.Add(arb);
        _byArbiter[arb] = rec;
    }

    private void OnEndCollide(Arbiter arb)
    {
        if (_byArbiter.Remove(arb, out var rec)) rec.Arbiters.Remove(arb);
    }

    private static Collider? OwnerOf(JBody body, ulong shapeId)
    {
        if (body.Tag is not BodyLink link) return null;
        var cs = link.Colliders;
        if (cs.Count == 1) return cs[0];
        for (int i = 0; i < cs.Count; i++)
            if (shapeId >= cs[i].firstShapeId && shapeId <= cs[i].lastShapeId) return cs[i];
        return null;
    }

    private static Vector3 VelocityOf(Collider c) => c.link is { IsStatic: false } l ? l.Native.Velocity.ToV() : Vector3.Zero;

    /// <summary>Forgets the physics library's pairs of a record (removing them from its world when asked); the record ends unless found again.</summary>
    private void DropArbiters(ContactRecord rec, bool removeFromWorld)
    {
        var arbs = rec.Arbiters;
        for (int i = 0; i < arbs.Count; i++)
        {
            _byArbiter.Remove(arbs[i]);
            if (removeFromWorld) _world.Remove(arbs[i]);
        }
        arbs.Clear();
    }

    private void DropContacts(Collider c, bool removeFromWorld)
    {
        var recs = c.contactRecords;
        for (int i = 0; i < recs.Count; i++) DropArbiters(recs[i], removeFromWorld);
    }

    private void ReleaseContact(ContactRecord rec)
    {
        DropArbiters(rec, false);
        int idx = rec.Index;
        int last = _contactList.Count - 1;
        _contactList[idx] = _contactList[last];
        _contactList[idx].Index = idx;
        _contactList.RemoveAt(last);
        _contactByKey.Remove(rec.Key);
        rec.A.contactRecords.Remove(rec);
        rec.B.contactRecords.Remove(rec);
        rec.A = rec.B = null!;
        rec.Index = -1;
        _contactPool.Push(rec);
    }

    // ---- triggers ---------------------------------------------------------------------------------------

    /// <summary>Finds every collider overlapping each trigger (static ones and resting ones too).</summary>
    private void ScanTriggers()
    {
        _scan++;
        var tree = _world.DynamicTree;
        // a body carrying several trigger shapes looks into the tree once, with the box around them all, and each
        // shape takes the proxies whose bounds meet its own box: the same proxies, in the same order, as a look of
        // its own would find
        for (int t = 0; t < _triggers.Count; t++)
        {
            var link = _triggers[t].link!;
            if (link.IsStatic) continue;
            var shapes = _triggers[t].shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var b = shapes[s].WorldBoundingBox;
                if (link.triggerScan != _scan)
                {
                    link.triggerScan = _scan;
                    link.triggerShapes = 0;
                    link.triggerQueried = false;
                    link.triggerBox = b;
                }
                else link.triggerBox = JBoundingBox.CreateMerged(link.triggerBox, b);
                link.triggerShapes++;
            }
        }
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            var shapes = trig.shapes;
            var link = trig.link!;
            bool shared = !link.IsStatic && link.triggerShapes > 1;
            if (shared && !link.triggerQueried)
            {
                link.triggerQueried = true;
                var near = link.triggerNear ??= new List<IDynamicTreeProxy>();
                near.Clear();
                tree.Query(near, link.triggerBox);
                _triggerBodies.Add(link);
            }
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                var box = shape.WorldBoundingBox;
                _triggerCandidates.Clear();
                if (shared)
                {
                    var near = link.triggerNear!;
                    for (int k = 0; k < near.Count; k++)
                        if (Meets(near[k].WorldBoundingBox, box)) _triggerCandidates.Add(near[k]);
                }
                else tree.Query(_triggerCandidates, box);
                for (int k = 0; k < _triggerCandidates.Count; k++)
                {
                    if (_triggerCandidates[k] is not IColliderShape cs) continue;
                    var other = cs.Owner;
                    if (ReferenceEquals(other, trig)) continue;
                    var otherShape = (RigidBodyShape)_triggerCandidates[k];
                    if (ReferenceEquals(otherShape.RigidBody, shape.RigidBody)) continue;
                    if (other.IsTrigger && trig.link!.IsStatic && other.link!.IsStatic) continue;
                    if ((_layerMasks[trig.Layer] & (1u << other.Layer)) == 0) continue;
                    if (trig.ignored != null && other.ignored != null && _ignored.Contains(PairKey(trig, other))) continue;
                    long key = PairKey(trig, other);
                    _triggerByKey.TryGetValue(key, out var rec);
                    if (rec != null && rec.Seen == _scan) continue;
                    if (!Overlaps(shape, otherShape)) continue;
                    if (rec == null)
                    {
                        rec = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerRecord();
                        (rec.A, rec.B) = trig.id < other.id ? (trig, other) : (other, trig);
                        rec.Key = key;
                        rec.Entered = false;
                        rec.Index = _triggerList.Count;
                        _triggerList.Add(rec);
                        _triggerByKey.Add(key, rec);
                    }
                    rec.Seen = _scan;
                }
            }
        }
        // the scratch lists would otherwise hold the last shapes found (and their objects) until the next step
        _triggerCandidates.Clear();
        for (int i = 0; i < _triggerBodies.Count; i++) _triggerBodies[i].triggerNear!.Clear();
        _triggerBodies.Clear();
    }

    /// <summary>Whether two boxes meet, touching counted, as the tree's box query counts them.</summary>
    private static bool Meets(in JBoundingBox a, in JBoundingBox b) =>
        !(a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z);

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    private void ReleaseTrigger(TriggerRecord rec)
    {
        int idx = rec.Index;
        int last = _triggerList.Count - 1;
        _triggerList[idx] = _triggerList[last];
        _triggerList[idx].Index = idx;
        _triggerList.RemoveAt(last);
        _triggerByKey.Remove(rec.Key);
        rec.A = rec.B = null!;
        rec.Index = -1;
        _triggerPool.Push(rec);
    }

    // ---- turning records into callbacks -----------------------------------------------------------------

    private void CollectContactEvents()
    {
        for (int i = 0; i < _contactList.Count; i++)
        {
            var rec = _contactList[i];
            if (!Touching(rec))
            {
                if (rec.Entered)
                {
                    rec.Entered = false;
                    QueueCollision(EventKind.CollisionExit, rec);
                }
                if (rec.Arbiters.Count == 0)
                {
                    ReleaseContact(rec);
                    i--;
                }
                continue;
            }
            if (!rec.Entered)
            {
                rec.Entered = true;
                QueueCollision(EventKind.CollisionEnter, rec);
            }
            else if (IsAwake(rec.A) || IsAwake(rec.B))
            {
                QueueCollision(EventKind.CollisionStay, rec);
            }
        }
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var rec = _triggerList[i];
            if (rec.Seen != _scan)
            {
                if (rec.Entered) QueueTrigger(EventKind.TriggerExit, rec);
                ReleaseTrigger(rec);
                i--;
                continue;
            }
            if (!rec.Entered)
            {
                rec.Entered = true;
                QueueTrigger(EventKind.TriggerEnter, rec);
            }
            else QueueTrigger(EventKind.TriggerStay, rec);
        }
    }

    /// <summary>A pair touches while one of its library pairs holds a contact point (a teleport drops them at once).</summary>
    private static bool Touching(ContactRecord rec)
    {
        var arbs = rec.Arbiters;
        for (int i = arbs.Count - 1; i >= 0; i--)
        {
            try
            {
                if (arbs[i].Handle.Data.UsageMask != 0) return true;
            }
            catch (NullReferenceException)
            {
                // the library already freed this pair (a body turned kinematic mid-contact): it touches no more
                arbs.RemoveAt(i);
            }
        }
        return false;
    }

    private static bool IsAwake(Collider c) => c.link is { IsStatic: false } l && l.Native.IsActive;

    private void QueueCollision(EventKind kind, ContactRecord rec)
    {
        bool toA = HasHandler<ICollisionHandler>(rec.A);
        bool toB = HasHandler<ICollisionHandler>(rec.B);
        if (!toA && !toB) return;
        int first = _eventContacts.Count;
        if (kind != EventKind.CollisionExit) GatherContacts(rec);
        int count = _eventContacts.Count - first;
        Vector3 vBA = kind == EventKind.CollisionEnter && rec.ImpactFresh ? rec.ImpactVelocity : VelocityOf(rec.B) - VelocityOf(rec.A);
        if (kind == EventKind.CollisionEnter) rec.ImpactFresh = false;
        // contact normals were gathered pointing from B toward A (A's view); B's view flips them
        if (toA) _events.Add(new PendingEvent
        {
            Kind = kind, Self = rec.A, Other = rec.B, SelfBody = rec.A.link?.Body, OtherBody = rec.B.link?.Body,
            RelativeVelocity = vBA, FirstContact = first, ContactCount = count,
        });
        if (toB) _events.Add(new PendingEvent
        {
            Kind = kind, Self = rec.B, Other = rec.A, SelfBody = rec.B.link?.Body, OtherBody = rec.A.link?.Body,
            RelativeVelocity = -vBA, FirstContact = first, ContactCount = -count,
        });
    }

    /// <summary>Copies the touching points of a record, normals pointing from B toward A.</summary>
    private void GatherContacts(ContactRecord rec)
    {
        int added = 0;
        for (int i = 0; i < rec.Arbiters.Count && added < MaxContactsPerEvent; i++)
        {
            var arb = rec.Arbiters[i];
            ref var cd = ref arb.Handle.Data;
            // the library's normal points from its first shape toward its second
            bool aIsFirst = ReferenceEquals(OwnerOf(arb.Body1, cd.Key.Key1), rec.A);
            var p1 = arb.Body1.Position.ToV();
            var p2 = arb.Body2.Position.ToV();
            uint mask = cd.UsageMask;
            for (int k = 0; k < 4 && added < MaxContactsPerEvent; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                var w1 = p1 + ct.RelativePosition1.ToV();
                var w2 = p2 + ct.RelativePosition2.ToV();
                var n = ct.Normal.ToV();
                float separation = Vector3.Dot(w2 - w1, n);
                if (aIsFirst) n = -n;
                _eventContacts.Add(new ContactPoint((w1 + w2) * 0.5f, n, separation));
                added++;
            }
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void QueueTrigger(EventKind kind, TriggerRecord rec)
    {
        if (HasHandler<ITriggerHandler>(rec.A))
            _events.Add(new PendingEvent { Kind = kind, Self = rec.A, Other = rec.B, SelfBody = rec.A.link?.Body, OtherBody = rec.B.link?.Body });
        if (HasHandler<ITriggerHandler>(rec.B))
            _events.Add(new PendingEvent { Kind = kind, Self = rec.B, Other = rec.A, SelfBody = rec.B.link?.Body, OtherBody = rec.A.link?.Body });
    }

    private static bool HasHandler<T>(Collider c) where T : class
    {
        if (c.IsDestroyed) return false;
        if (HasHandler<T>(c.Object)) return true;
        var body = c.link?.Body;
        return body != null && !ReferenceEquals(body.Object, c.Object) && HasHandler<T>(body.Object);
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (o.IsDestroyed || !o.activeInHierarchy) return false;
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].Enabled && !cs[i].IsDestroyed) return true;
        return false;
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            bool ending = e.Kind is EventKind.CollisionExit or EventKind.TriggerExit;
            // an enter or stay never names a collider that has left the world since
            if (!ending && (!e.Self.IsInWorld || !e.Other.IsInWorld)) continue;
            if (e.Kind <= EventKind.CollisionExit) FillCollision(e);
            DeliverTo(e.Self.Object, e);
            var bodyObject = e.SelfBody != null && !e.SelfBody.IsDestroyed ? e.SelfBody.Object : null;
            if (bodyObject != null && !ReferenceEquals(bodyObject, e.Self.Object)) DeliverTo(bodyObject, e);
        }
        _events.Clear();
        _eventContacts.Clear();
        // the one reused collision names nothing once the handlers have had it
        _collision.ThisCollider = _collision.Collider = null!;
        _collision.Body = null;
    }

    private void FillCollision(in PendingEvent e)
    {
        var col = _collision;
        col.ThisCollider = e.Self;
        col.Collider = e.Other;
        col.Body = e.OtherBody;
        col.RelativeVelocity = e.RelativeVelocity;
        int count = Math.Abs(e.ContactCount);
        bool flip = e.ContactCount < 0;
        col.contactCount = count;
        for (int i = 0; i < count; i++)
        {
            var cp = _eventContacts[e.FirstContact + i];
            col.contacts[i] = flip ? cp with { Normal = -cp.Normal } : cp;
        }
    }

    private void DeliverTo(SceneObject o, in PendingEvent e)
    {
        if (o.IsDestroyed) return;
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.CollisionEnter: if (c is ICollisionHandler h1) h1.OnCollisionEnter(_collision); break;
                    case EventKind.CollisionStay: if (c is ICollisionHandler h2) h2.OnCollisionStay(_collision); break;
                    case EventKind.CollisionExit: if (c is ICollisionHandler h3) h3.OnCollisionExit(_collision); break;
                    case EventKind.TriggerEnter: if (c is ITriggerHandler t1) t1.OnTriggerEnter(e.Other); break;
                    case EventKind.TriggerStay: if (c is ITriggerHandler t2) t2.OnTriggerStay(e.Other); break;
                    case EventKind.TriggerExit: if (c is ITriggerHandler t3) t3.OnTriggerExit(e.Other); break;
                }
            }
            catch (Exception ex)
            {
                string path;
                try { path = o.Path; } catch { path = o.Name; }
                Log.Error($"{path} ({c.GetType().Name}) failed in {e.Kind}: {ex}");
            }
        }
    }
}
