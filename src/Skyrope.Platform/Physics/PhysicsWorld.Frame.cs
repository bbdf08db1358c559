using System.Diagnostics;
using System.Numerics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>Following the transforms moved by code, and the world's part in each frame: step, write back, report.</summary>
public sealed partial class PhysicsWorld
{
    // ---- following transforms -----------------------------------------------------------------------

    /// <summary>Makes the world match the transforms before a query.</summary>
    internal void PrepareQuery()
    {
        if (!_pending && _moved.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        // Pending work goes first, then the moved transforms, the same order as in Simulate.
        FlushPending();
        SyncMoved();
        _layerTicks += Stopwatch.GetTimestamp() - t0;
    }

    void ITransformWatcher.TransformMoved(Transform moved)
    {
        // The world's own pose writes are not moves to follow. The flag is cleared because
        // QueueNestedMoves skips a transform that is still marked as queued.
        if (_writingPoses) { moved.watchQueued = false; return; }
        _moved.Add(moved);
    }

    private void Watch(BodyLink link) => SetWatch(ref link.watching, link.Transform, true);
    private void Unwatch(BodyLink link) => SetWatch(ref link.watching, link.Transform, false);
    private void Watch(Collider c) => SetWatch(ref c.watching, c.Transform, true);
    private void Unwatch(Collider c) => SetWatch(ref c.watching, c.Transform, false);

    /// <summary>
    /// The flag keeps Watch and Unwatch balanced: asking twice for the same state changes the
    /// transform's watch once.
    /// </summary>
    private void SetWatch(ref bool watching, Transform t, bool on)
    {
        if (watching == on) return;
        watching = on;
        if (on) t.Watch(this);
        else t.Unwatch();
    }

    /// <summary>Follows the transforms written by code since the last look, and the meshes changed under mesh colliders.</summary>
    private void SyncMoved()
    {
        // the list may grow while it is read: a sync never writes a transform, but a rehome may attach
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            // Cleared before the sync, so that a move made from here on can be queued again.
            t.watchQueued = false;
            if (t.Object is { IsDestroyed: false }) SyncTree(t);
        }
        _moved.Clear();
        // A changed mesh does not move a transform, so mesh colliders are checked separately.
        for (int i = 0; i < _meshColliders.Count; i++)
        {
            var mc = _meshColliders[i];
            if (mc.link != null && mc.MeshChanged && SyncCollider(mc)) _rehome.Add(mc);
        }
        // Colliders that change body are moved after both loops, because Detach and Attach change
        // lists that may be in use during them.
        ApplyRehome();
    }

    private void SyncTree(Transform t)
    {
        var comps = t.Object.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is RigidBody { link: { listIndex: >= 0 } l }) SyncBody(l);
            else if (comp is Collider { link: not null } c && SyncCollider(c)) _rehome.Add(c);
        }
        var ch = t.children;
        // Goes down only into children with a watch count above zero, which saves walking branches
        // with nothing to sync.
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].watchCount > 0) SyncTree(ch[i]);
    }

    private void ApplyRehome()
    {
        if (_rehome.Count == 0) return;
        for (int i = 0; i < _rehome.Count; i++)
        {
            var c = _rehome[i];
            // Detached even if it is not attached again: a disabled collider just leaves, and a
            // pending one is left to FlushPending.
            if (c.link != null) Detach(c);
            if (c.IsActiveAndEnabled && !c.pending) Attach(c);
        }
        _rehome.Clear();
    }

    private void SyncBody(BodyLink link)
    {
        var t = link.Transform;
        long cc = t.ChangeCount;
        // An equal count means nothing has written the transform since the last sync. Copying
        // anyway would put an interpolated pose into the simulation.
        if (cc == link.stamp) return;
        link.Native.Position = t.Position.ToJ();
        link.Native.Orientation = t.Rotation.ToJ();
        link.stamp = cc;
        link.CapturePose();
        SetNestDepth(link, NestDepth(t));
    }

    /// <summary>Follows a collider's transform; true when it now belongs to another body.</summary>
    private bool SyncCollider(Collider c)
    {
        var t = c.Transform;
        long cc = t.ChangeCount;
        bool meshChanged = c is MeshCollider { MeshChanged: true };
        if (cc == c.stamp && !meshChanged) return false;
        c.stamp = cc;
        var link = c.link!;
        var owner = FindOwner(t);
        if (!ReferenceEquals(owner, link.IsStatic ? null : link)) return true;
        var scale = Vector3.Abs(t.LossyScale);
        bool rebuild = meshChanged || !JitterConvert.Same(scale, c.builtScale);
        if (link.IsStatic)
        {
            if (rebuild) { Rebuild(c); return false; }
            // each write refits the static body's bounds in the library's tree: a collider walked along by code
            // (a civilian turns on some frames and steps on others) writes only what changed
            var jp = t.Position.ToJ();
            if (link.Native.Position != jp) link.Native.Position = jp;
            var jq = t.Rotation.ToJ();
            if (link.Native.Orientation != jq) link.Native.Orientation = jq;
            link.stamp = cc;
            return false;
        }
        if (!ReferenceEquals(link.Transform, t))
        {
            var lt = link.Transform;
            var inv = Quaternion.Inverse(lt.Rotation);
            var pos = Vector3.Transform(t.Position - lt.Position, inv);
            var rot = Quaternion.Normalize(inv * t.Rotation);
            rebuild |= !JitterConvert.Same(pos, c.builtPos) || !JitterConvert.Same(rot, c.builtRot);
        }
        if (rebuild) Rebuild(c);
        return false;
    }

    // ---- the frame ------------------------------------------------------------------------------------

    private void OnFrameStart()
    {
        _debugLines.Clear();
        // last frame's query scratch would otherwise hold what it found, a whole unloaded level among it
        _candidates.Clear();
        _one[0] = null!;
        _qIgnore = null;
    }

    private void Simulate()
    {
        if (_disposed) return;
        float dt = StepLength;
        // Written this way round so that NaN is refused along with zero and negative steps.
        if (!(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        // Damping depends on the step length, so it is worked out again only when that changes.
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].UpdateDamping();
        }
        FlushPending();
        SyncMoved();
        ApplyQueued(dt);
        ApplyJoints(dt);
        long s0 = Stopwatch.GetTimestamp();
        // Contact callbacks from the library run inside this call and update the records that
        // CollectContactEvents reads below.
        _world.Step(dt, false);
        long s1 = Stopwatch.GetTimestamp();
        WriteBack();
        // Follows WriteBack, which needs the kinematic bodies' step velocity to see that they have
        // moved.
        RestoreKinematics();
        QueueNestedMoves();
        ScanTriggers();
        CollectContactEvents();
        long end = Stopwatch.GetTimestamp(); // the handlers called from here on are game code
        Deliver();
        _libraryTicks += s1 - s0;
        // Everything up to the delivery except the library's share: 5 ticks in all with 3 in the
        // step counts 2 here. Time spent in handlers is in neither.
        _layerTicks += end - t0 - (s1 - s0);
        _timedSteps++;
    }

    /// <summary>The time split since the last reset (see <see cref="PhysicsTiming"/>).</summary>
    public PhysicsTiming Timing => new(_timedSteps, _layerTicks, _libraryTicks);

    public void ResetTiming() => _timedSteps = (int)(_layerTicks = _libraryTicks = 0);

    private void ApplyQueued(float dt)
    {
        for (int i = 0; i < _queued.Count; i++)
        {
            var rb = _queued[i];
            rb.queued = false;
            var link = rb.link;
            if (link == null) continue;
            var jb = link.Native;
            if (!rb.IsKinematic)
            {
                // the library's velocity setters check whether to wake the body on every call, which costs more
                // than the rest of this loop; a body free on every axis takes the change on its data directly and
                // is woken once (a body with frozen axes goes through the setters, which clear those axes)
                bool free = rb.FrozenAxes == FreezeAxes.None;
                bool wake = false;
                if (rb.pendingForce != Vector3.Zero)
                {
                    var dv = (rb.pendingForce * (dt / rb.Mass)).ToJ();
                    if (free) jb.Data.Velocity += dv;
                    else jb.Velocity += dv;
                    wake = true;
                }
                if (rb.pendingTorque != Vector3.Zero)
                {
                    var dw = (rb.ApplyInverseInertia(rb.pendingTorque) * dt).ToJ();
                    if (free) jb.Data.AngularVelocity += dw;
                    else jb.AngularVelocity += dw;
                    wake = true;
                }
                if (wake) jb.SetActivationState(true);
            }
            rb.pendingForce = rb.pendingTorque = Vector3.Zero;
            if (!rb.IsKinematic) { rb.hasMoveTarget = rb.hasTurnTarget = false; continue; }
            if (!rb.hasMoveTarget && !rb.hasTurnTarget) continue;
            if (!link.restoreAfterStep)
            {
                link.restoreAfterStep = true;
                link.savedVelocity = jb.Velocity;
                link.savedAngular = jb.AngularVelocity;
                _restore.Add(link);
            }
            if (rb.hasMoveTarget) jb.Velocity = ((rb.moveTarget - jb.Position.ToV()) / dt).ToJ();
            if (rb.hasTurnTarget)
            {
                var q = jb.Orientation.ToQ();
                var delta = Quaternion.Normalize(rb.turnTarget * Quaternion.Inverse(q));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                jb.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
            jb.SetActivationState(true);
        }
        _queued.Clear();
    }

    private void RestoreKinematics()
    {
        for (int i = 0; i < _restore.Count; i++)
        {
            var link = _restore[i];
            link.restoreAfterStep = false;
            var rb = link.Body!;
            // The body was given another link in the meantime, so this one's saved state no longer
            // applies.
            if (rb.link != link) continue;
            // Sets the exact target, removing the small error that integrating a velocity leaves.
            if (rb.hasMoveTarget) link.Native.Position = rb.moveTarget.ToJ();
            if (rb.hasTurnTarget) link.Native.Orientation = rb.turnTarget.ToJ();
            link.Native.Velocity = link.savedVelocity;
            link.Native.AngularVelocity = link.savedAngular;
            bool moved = rb.hasMoveTarget || rb.hasTurnTarget;
            rb.hasMoveTarget = rb.hasTurnTarget = false;
            if (moved) WritePose(link);
        }
        _restore.Clear();
    }

    private void ApplyJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].Apply(dt);
    }

    /// <summary>
    /// Copies the step's poses to the transforms, outer bodies before the ones nested in them.
    /// </summary>
    private void WriteBack()
    {
        _nested.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var link = _bodies[i];
            if (!link.Native.IsActive)
            {
                // it may have gone to sleep in this very step, after moving
                link.prevPos = link.currPos;
                // Equal previous and current poses keep a sleeping body still under interpolation.
                link.prevRot = link.currRot;
                var p = link.Native.Position.ToV();
                if (p == link.currPos && link.Native.Orientation.ToQ() == link.currRot) continue;
            }
            // a kinematic body at rest is placed by its transform (it follows its parent, say a seat in a car)
            if (link.Body!.IsKinematic && link.Native.Velocity == JVector.Zero && link.Native.AngularVelocity == JVector.Zero) continue;
            if (link.nestDepth > 0) { _nested.Add(link); continue; }
            WritePose(link);
        }
        if (_nested.Count == 0) return;
        // Writing a parent's transform carries its children along, so depth 1 is written before
        // depth 2, or the outer write would shift a pose already set.
        _nested.Sort(static (a, b) => a.nestDepth.CompareTo(b.nestDepth));
        for (int i = 0; i < _nested.Count; i++) WritePose(_nested[i]);
    }

    /// <summary>A body riding on another (a kinematic seat in a car) was carried by the poses written just now: follow it.</summary>
    private void QueueNestedMoves()
    {
        if (_nestedBodies == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var link = _bodies[i];
            if (link.nestDepth == 0) continue;
            var t = link.Transform;
            // An equal count means the outer body did not carry it. These moves have to be queued
            // here because TransformMoved ignores the ones made while poses are written.
            if (t.ChangeCount == link.stamp || t.watchQueued) continue;
            t.watchQueued = true;
            _moved.Add(t);
        }
    }

    private void WritePose(BodyLink link)
    {
        var p = link.Native.Position.ToV();
        var q = link.Native.Orientation.ToQ();
        // The last pose becomes the start of the interpolation and the new one its end.
        link.prevPos = link.currPos;
        link.prevRot = link.currRot;
        link.currPos = p;
        link.currRot = q;
        SetPose(link, p, q);
    }

    /// <summary>
    /// Writes a simulated pose to the body's transform without reporting it as a move by code (see
    /// <see cref="BodyLink.BeforeOwnWrite"/>).
    /// </summary>
    private void SetPose(BodyLink link, Vector3 p, Quaternion q)
    {
        var t = link.Transform;
        bool position = t.Position != p, rotation = t.Rotation != q;
        // Nothing to write, but the present count is accepted as synced.
        if (!position && !rotation) { link.stamp = t.ChangeCount; return; }
        link.BeforeOwnWrite();
        _writingPoses = true;
        try
        {
            if (position) t.Position = p;
            if (rotation) t.Rotation = q;
        }
        finally { _writingPoses = false; }
        link.AfterOwnWrite();
    }

    private void OnAfterUpdates()
    {
        if (_interpolating <= 0) return;
        float step = StepLength;
        // Share of the next step already elapsed: 0.005 s of 0.02 s gives 0.25, a quarter of the
        // way from the previous pose to the current one. A step of zero shows the current pose.
        float alpha = step > 0f ? Math.Clamp((float)(Engine.Time.accumulator / step), 0f, 1f) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var link = _bodies[i];
            if (!link.Body!.Interpolate || link.Body.IsKinematic) continue;
            var t = link.Transform;
            if (t.ChangeCount != link.stamp) continue; // moved by code since the step: leave it
            // Changes only the transform. The simulated body keeps its pose, so the blend does not
            // feed into the next step.
            SetPose(link, Vector3.Lerp(link.prevPos, link.currPos, alpha), Quaternion.Slerp(link.prevRot, link.currRot, alpha));
        }
        QueueNestedMoves();
    }

    private void OnBeforeRender()
    {
        if (_debugEnabled) DrawColliders();
    }
}
