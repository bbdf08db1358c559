using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Platform.Physics;

/// <summary>
/// The physics of one engine: rigid bodies, colliders, joints, layers, contacts and queries over the physics
/// library. Created on first use; steps once per engine physics step, then reports contacts.
/// </summary>
/// <remarks>
/// Transforms moved by code are picked up before each step and before each query: every transform holding a body
/// or collider (or above one) reports its writes to the world, which looks only at those, so a still city costs
/// nothing per step and a query after a move sees it at once. Poses the world writes back itself are not reported.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable, ITransformWatcher
{
    internal const int MaxContactsPerEvent = 8;
    private const float MaxCast = 1e6f;

    private static Engine? _lastEngine;
    private static PhysicsWorld? _lastWorld;

    private readonly World _world;
    private readonly List<BodyLink> _bodies = new(256);
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Transform> _rehomeRoots = new();
    private readonly List<Collider> _rehome = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<SpringJoint> _joints = new();
    private readonly List<RigidBody> _queued = new();
    private readonly List<Transform> _moved = new(256);
    private readonly List<MeshCollider> _meshColliders = new();
    private readonly List<BodyLink> _nested = new();
    private readonly List<BodyLink> _restore = new();
    private readonly uint[] _layerMasks = new uint[Layers.Count];
    private readonly HashSet<long> _ignored = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private bool _pending;
    private bool _writingPoses;
    private int _interpolating;
    private float _dampingStep = -1f;
    private bool _disposed;
    private long _layerTicks, _libraryTicks;
    private int _timedSteps;
    private int _nestedBodies;

    public Engine Engine { get; }

    /// <summary>The physics library's world, for what this layer does not cover.</summary>
    public World Native => _world;

    /// <summary>The world for an engine, created (and plugged into its frame) on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrCreateService(static e => new PhysicsWorld(e));

    /// <summary>The running engine's world.</summary>
    internal static PhysicsWorld Current
    {
        get
        {
            var e = Engine.Required;
            if (!ReferenceEquals(e, _lastEngine) || _lastWorld == null || _lastWorld._disposed)
            {
                _lastWorld = Of(e);
                _lastEngine = e;
            }
            return _lastWorld;
        }
    }

    private PhysicsWorld(Engine engine)
    {
        Engine = engine;
        _world = new World();
        _world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = Accept;
        _sweepPre = Accept;
        engine.AddHook(FrameStage.Input, OnFrameStart, -1000);
        engine.AddHook(FrameStage.PhysicsSimulate, Simulate, 0);
        engine.AddHook(FrameStage.Animation, OnAfterUpdates, -1000);
        engine.AddHook(FrameStage.Render, OnBeforeRender, -1000);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        if (ReferenceEquals(_lastWorld, this)) { _lastWorld = null; _lastEngine = null; }
    }

    internal float StepLength => Engine.Time.StepLength;

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>Gravity for every body at once (default (0, −9.81, 0)). Changing it wakes resting bodies.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (_world.Gravity.ToV() == value) return;
            _world.Gravity = value.ToJ();
            for (int i = 0; i < _bodies.Count; i++)
                if (!_bodies[i].Body!.IsKinematic) _bodies[i].Native.SetActivationState(true);
        }
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count + _pendingColliders.Count;

    /// <summary>The trigger colliders the world checks for overlaps each step.</summary>
    public int TriggerCount => _triggers.Count;

    /// <summary>Whether colliders on the two layers touch (and triggers on them report each other).</summary>
    public bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>Sets whether colliders on the two layers touch. Pairs already touching separate at once.</summary>
    public void SetLayersCollide(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
            return;
        }
        _layerMasks[layerA] &= ~(1u << layerB);
        _layerMasks[layerB] &= ~(1u << layerA);
        for (int i = 0; i < _contactList.Count; i++)
        {
            var r = _contactList[i];
            int la = r.A.Layer, lb = r.B.Layer;
            if ((la == layerA && lb == layerB) || (la == layerB && lb == layerA)) DropArbiters(r, true);
        }
    }

    /// <summary>Makes two colliders pass through each other (or touch again). Kept until one of them is destroyed.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || ReferenceEquals(a, b)) return;
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return;
        Of(a.Engine).SetIgnored(a, b, ignore);
    }

    /// <summary>True when the pair was told to pass through each other.</summary>
    public bool IsIgnored(Collider a, Collider b) => a.ignored != null && b.ignored != null && _ignored.Contains(PairKey(a, b));

    private void SetIgnored(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignored.Add(key)) return;
            (a.ignored ??= new List<Collider>()).Add(b);
            (b.ignored ??= new List<Collider>()).Add(a);
            if (_contactByKey.TryGetValue(key, out var rec)) DropArbiters(rec, true);
        }
        else
        {
            if (!_ignored.Remove(key)) return;
            a.ignored?.Remove(b);
            b.ignored?.Remove(a);
            if (a.ignored is { Count: 0 }) a.ignored = null;
            if (b.ignored is { Count: 0 }) b.ignored = null;
            WakeColliderBodies(a);
            WakeColliderBodies(b);
        }
    }

    private static void WakeColliderBodies(Collider c)
    {
        if (c.link is { IsStatic: false } l) l.Native.SetActivationState(true);
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.id, y = b.id;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Looks at every body and collider for moves made by code now, instead of waiting for the next step or stage.</summary>
    public void SyncTransforms()
    {
        FlushPending();
        SyncMoved();
    }

    // ---- registration -----------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.link != null || _disposed) return;
        rb.world = this;
        var t = rb.Transform;
        var jb = _world.CreateRigidBody();
        var link = new BodyLink(this, jb, rb, t);
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.ContinuousCollision;
        jb.AllowedMotion = RigidBody.ToMotion(rb.FrozenAxes);
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        rb.link = link;
        link.UpdateMotionType();
        link.UpdateDamping();
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.ToJ();
            jb.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        link.stamp = t.ChangeCount;
        link.CapturePose();
        SetNestDepth(link, NestDepth(t));
        link.listIndex = _bodies.Count;
        _bodies.Add(link);
        Watch(link);
        if (rb.Interpolate) _interpolating++;
        _rehomeRoots.Add(t);
        _pending = true;
        if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero)
        {
            rb.queued = true;
            _queued.Add(rb);
        }
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb.link;
        if (link == null) return;
        var cs = link.Colliders;
        for (int i = cs.Count - 1; i >= 0; i--)
        {
            var c = cs[i];
            ForgetShapes(c);
            RemoveFromColliderList(c);
            Unwatch(c);
            // a trigger re-attaches (and joins the list again) if its object lives on without the body
            if (c.IsTrigger) _triggers.Remove(c);
            c.link = null;
            if (c.world == this && c.IsActiveAndEnabled && !c.pending)
            {
                c.pending = true;
                _pendingColliders.Add(c);
            }
        }
        cs.Clear();
        _world.Remove(link.Native);
        int idx = link.listIndex;
        int last = _bodies.Count - 1;
        if (idx >= 0 && idx <= last && ReferenceEquals(_bodies[idx], link))
        {
            _bodies[idx] = _bodies[last];
            _bodies[idx].listIndex = idx;
            _bodies.RemoveAt(last);
        }
        link.listIndex = -1;
        SetNestDepth(link, 0);
        Unwatch(link);
        if (rb.Interpolate) _interpolating--;
        rb.link = null;
        rb.queued = false;
        rb.hasMoveTarget = rb.hasTurnTarget = false;
        if (rb.Object != null && !rb.Object.IsDestroyed) _rehomeRoots.Add(rb.Transform);
        _pending = true;
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        c.world = this;
        if (c.link != null || c.pending) return;
        c.pending = true;
        _pendingColliders.Add(c);
        _pending = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.pending)
        {
            c.pending = false;
            _pendingColliders.Remove(c);
        }
        if (c.link != null) Detach(c);
        c.shapeDirty = false;
    }

    /// <summary>A destroyed collider: its ignore pairs go.</summary>
    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.ignored == null) return;
        foreach (var other in c.ignored.ToArray()) SetIgnored(c, other, false);
        c.ignored = null;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.link == null) { c.shapeDirty = false; return; }
        _dirtyColliders.Add(c);
        _pending = true;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.link == null) return;
        if (c.IsTrigger) _triggers.Add(c); else _triggers.Remove(c);
        DropContacts(c, true);
        c.MarkShapeDirty();
    }

    internal void AddJoint(SpringJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(SpringJoint j) => _joints.Remove(j);

    internal void QueueBody(RigidBody rb) => _queued.Add(rb);

    internal void SetInterpolation(RigidBody rb, bool on)
    {
        if (rb.link != null) _interpolating += on ? 1 : -1;
    }

    /// <summary>Applies structure changes made since the last step or query: new and removed colliders, new owners, new sizes.</summary>
    internal void FlushPending()
    {
        if (!_pending) return;
        _pending = false;
        for (int i = 0; i < _rehomeRoots.Count; i++)
        {
            var root = _rehomeRoots[i];
            if (root == null) continue;
            CollectRehome(root);
        }
        _rehomeRoots.Clear();
        for (int i = 0; i < _rehome.Count; i++)
        {
            var c = _rehome[i];
            if (c.link != null) Detach(c);
            if (c.IsActiveAndEnabled && c.world == this && !c.pending) { c.pending = true; _pendingColliders.Add(c); }
        }
        _rehome.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.pending = false;
            if (!c.IsActiveAndEnabled) continue;
            Attach(c);
        }
        _pendingColliders.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            if (!c.shapeDirty) continue;
            c.shapeDirty = false;
            if (c.link != null) Rebuild(c);
        }
        _dirtyColliders.Clear();
    }

    private void CollectRehome(Transform t)
    {
        var comps = t.Object.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Collider c && c.link != null)
            {
                var owner = FindOwner(c.Transform);
                if (!ReferenceEquals(owner, c.link.IsStatic ? null : c.link)) _rehome.Add(c);
            }
            else if (comp is RigidBody rb && rb.link != null)
            {
                SetNestDepth(rb.link, NestDepth(rb.Transform));
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) CollectRehome(ch[i]);
    }

    /// <summary>The registered body nearest up the hierarchy from a transform (including its own object).</summary>
    internal static BodyLink? FindOwner(Transform t)
    {
        for (Transform? x = t; x != null; x = x.Parent)
        {
            var comps = x.Object.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { link: { } l }) return l;
        }
        return null;
    }

    private void SetNestDepth(BodyLink link, int depth)
    {
        _nestedBodies += (depth > 0 ? 1 : 0) - (link.nestDepth > 0 ? 1 : 0);
        link.nestDepth = depth;
    }

    private static int NestDepth(Transform t)
    {
        int depth = 0;
        for (var x = t.Parent; x != null; x = x.Parent)
        {
            var comps = x.Object.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { link: not null }) { depth++; break; }
        }
        return depth;
    }

    private void Attach(Collider c)
    {
        var t = c.Transform;
        var link = FindOwner(t);
        if (link == null)
        {
            var jb = _world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            link = new BodyLink(this, jb, null, t);
            jb.Position = t.Position.ToJ();
            jb.Orientation = t.Rotation.ToJ();
            link.stamp = t.ChangeCount;
        }
        c.link = link;
        link.Colliders.Add(c);
        BuildAndAdd(c);
        c.stamp = t.ChangeCount;
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        if (c is MeshCollider mc) _meshColliders.Add(mc);
        Watch(c);
        if (!link.IsStatic) link.Native.SetActivationState(true);
    }

    private void BuildAndAdd(Collider c)
    {
        var link = c.link!;
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        Vector3 pos;
        Quaternion rot;
        if (ReferenceEquals(link.Transform, t))
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        else
        {
            var lt = link.Transform;
            var inv = Quaternion.Inverse(lt.Rotation);
            pos = Vector3.Transform(t.Position - lt.Position, inv);
            rot = Quaternion.Normalize(inv * t.Rotation);
        }
        c.builtScale = scale;
        c.builtPos = pos;
        c.builtRot = rot;
        c.shapes.Clear();
        c.BuildShapes(c.shapes, scale, pos, rot);
        if (c.shapes.Count == 0) return;
        c.firstShapeId = c.shapes[0].ShapeId;
        c.lastShapeId = c.shapes[^1].ShapeId;
        if (c.shapes.Count == 1) link.Native.AddShape(c.shapes[0], MassInertiaUpdateMode.Preserve);
        else link.Native.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        link.UpdateMass();
    }

    /// <summary>Takes a collider's shapes off its body; their contacts lose their arbiters (the pair ends unless it is found again).</summary>
    private void ForgetShapes(Collider c)
    {
        DropContacts(c, false);
        c.shapes.Clear();
    }

    private void Detach(Collider c)
    {
        var link = c.link;
        if (link == null) return;
        DropContacts(c, false);
        if (link.IsStatic)
        {
            _world.Remove(link.Native);
            link.Colliders.Clear();
        }
        else
        {
            if (c.shapes.Count == 1) link.Native.RemoveShape(c.shapes[0], MassInertiaUpdateMode.Preserve);
            else if (c.shapes.Count > 1) link.Native.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            link.Colliders.Remove(c);
            link.UpdateMass();
            link.Native.SetActivationState(true);
        }
        c.shapes.Clear();
        c.link = null;
        RemoveFromColliderList(c);
        Unwatch(c);
        if (c.IsTrigger) _triggers.Remove(c);
    }

    private void RemoveFromColliderList(Collider c)
    {
        if (c is MeshCollider mc) _meshColliders.Remove(mc);
        int idx = c.listIndex;
        int last = _colliders.Count - 1;
        if (idx >= 0 && idx <= last && ReferenceEquals(_colliders[idx], c))
        {
            _colliders[idx] = _colliders[last];
            _colliders[idx].listIndex = idx;
            _colliders.RemoveAt(last);
        }
        c.listIndex = -1;
    }

    private void Rebuild(Collider c)
    {
        var link = c.link!;
        DropContacts(c, false);
        if (c.shapes.Count == 1) link.Native.RemoveShape(c.shapes[0], MassInertiaUpdateMode.Preserve);
        else if (c.shapes.Count > 1) link.Native.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        if (link.IsStatic)
        {
            link.Native.Position = c.Transform.Position.ToJ();
            link.Native.Orientation = c.Transform.Rotation.ToJ();
        }
        BuildAndAdd(c);
        if (!link.IsStatic) link.Native.SetActivationState(true);
    }

    // ---- contact filtering ----------------------------------------------------------------------

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public PairFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger) return false;
            if ((_w._layerMasks[a.Layer] & (1u << b.Layer)) == 0) return false;
            if (a.ignored != null && b.ignored != null && _w._ignored.Contains(PairKey(a, b))) return false;
            return true;
        }
    }
}
