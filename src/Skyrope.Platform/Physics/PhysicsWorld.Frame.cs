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
        if (!_pending && !_fullSyncPending && _hotBodies.Count + _hotColliders.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        if (_pending) FlushPending();
        if (_fullSyncPending) SyncAll();
        else SyncHot();
        _layerTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void SyncAll()
    {
        _fullSyncPending = false;
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (SyncCollider(c)) _rehome.Add(c);
        }
        ApplyRehome();
        PruneHot();
    }

    private void SyncHot()
    {
        for (int i = 0; i < _hotBodies.Count; i++)
        {
            var l = _hotBodies[i];
            if (l.listIndex >= 0) SyncBody(l);
        }
        for (int i = 0; i < _hotColliders.Count; i++)
        {
            var c = _hotColliders[i];
            if (c.link != null && SyncCollider(c)) _rehome.Add(c);
        }
        ApplyRehome();
    }

    private void ApplyRehome()
    {
        if (_rehome.Count == 0) return;
        for (int i = 0; i < _rehome.Count; i++)
        {
            var c = _rehome[i];
            if (c.link != null) Detach(c);
            if (c.IsActiveAndEnabled && !c.pending) Attach(c);
        }
        _rehome.Clear();
    }

    private void SyncBody(BodyLink link)
    {
        var t = link.Transform;
        int cc = t.ChangeCount;
        if (cc == link.stamp) return;
        link.Native.Position = t.Position.ToJ();
        link.Native.Orientation = t.Rotation.ToJ();
        link.stamp = cc;
        link.CapturePose();
        link.nestDepth = NestDepth(t);
        MarkHot(link);
    }

    /// <summary>Follows a collider's transform; true when it now belongs to another body.</summary>
    private bool SyncCollider(Collider c)
    {
        var t = c.Transform;
        int cc = t.ChangeCount;
        bool meshChanged = c is MeshCollider { MeshChanged: true };
        if (cc == c.stamp && !meshChanged) return false;
        c.stamp = cc;
        MarkHot(c);
        var link = c.link!;
        var owner = FindOwner(t);
        if (!ReferenceEquals(owner, link.IsStatic ? null : link)) return true;
        var scale = Vector3.Abs(t.LossyScale);
        bool rebuild = meshChanged || !JitterConvert.Same(scale, c.builtScale);
        if (link.IsStatic)
        {
            if (rebuild) { Rebuild(c); return false; }
            link.Native.Position = t.Position.ToJ();
            link.Native.Orientation = t.Rotation.ToJ();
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

    private int HotUntil => (int)Math.Min(int.MaxValue, Engine.Time.FrameCount + HotFrames);

    private void MarkHot(BodyLink l)
    {
        l.hotUntil = HotUntil;
        if (l.inHot) return;
        l.inHot = true;
        _hotBodies.Add(l);
    }

    private void MarkHot(Collider c)
    {
        c.hotUntil = HotUntil;
        if (c.inHot) return;
        c.inHot = true;
        _hotColliders.Add(c);
    }

    private void PruneHot()
    {
        for (int i = _hotBodies.Count - 1; i >= 0; i--)
        {
            var l = _hotBodies[i];
            if (l.listIndex >= 0 && l.hotUntil > Engine.Time.FrameCount) continue;
            l.inHot = false;
            _hotBodies[i] = _hotBodies[^1];
            _hotBodies.RemoveAt(_hotBodies.Count - 1);
        }
        for (int i = _hotColliders.Count - 1; i >= 0; i--)
        {
            var c = _hotColliders[i];
            if (c.link != null && c.hotUntil > Engine.Time.FrameCount) continue;
            c.inHot = false;
            _hotColliders[i] = _hotColliders[^1];
            _hotColliders.RemoveAt(_hotColliders.Count - 1);
        }
    }

    // ---- the frame ------------------------------------------------------------------------------------

    private void MarkStageChange() => _fullSyncPending = true;

    private void OnFrameStart()
    {
        _fullSyncPending = true;
        _debugLines.Clear();
    }

    private void Simulate()
    {
        if (_disposed) return;
        float dt = StepLength;
        if (!(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].UpdateDamping();
        }
        FlushPending();
        SyncAll();
        ApplyQueued(dt);
        ApplyJoints(dt);
        long s0 = Stopwatch.GetTimestamp();
        _world.Step(dt, false);
        long s1 = Stopwatch.GetTimestamp();
        WriteBack();
        RestoreKinematics();
        ScanTriggers();
        CollectContactEvents();
        long end = Stopwatch.GetTimestamp(); // the handlers called from here on are game code
        Deliver();
        _fullSyncPending = true;
        _libraryTicks += s1 - s0;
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
                if (rb.pendingForce != Vector3.Zero)
                {
                    jb.Velocity += (rb.pendingForce * (dt / rb.Mass)).ToJ();
                    jb.SetActivationState(true);
                }
                if (rb.pendingTorque != Vector3.Zero)
                {
                    jb.AngularVelocity += (rb.ApplyInverseInertia(rb.pendingTorque) * dt).ToJ();
                    jb.SetActivationState(true);
                }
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
            if (rb.link != link) continue;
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
        _nested.Sort(static (a, b) => a.nestDepth.CompareTo(b.nestDepth));
        for (int i = 0; i < _nested.Count; i++) WritePose(_nested[i]);
    }

    private void WritePose(BodyLink link)
    {
        var p = link.Native.Position.ToV();
        var q = link.Native.Orientation.ToQ();
        link.prevPos = link.currPos;
        link.prevRot = link.currRot;
        link.currPos = p;
        link.currRot = q;
        SetPose(link, p, q);
    }

    /// <summary>
    /// Writes a simulated pose to the body's transform and moves the stamps along by the changes that write made,
    /// so it is not taken for a move by code. A collider moved by code meanwhile keeps its old stamp and is seen.
    /// </summary>
    private static void SetPose(BodyLink link, Vector3 p, Quaternion q)
    {
        var t = link.Transform;
        int before = t.ChangeCount;
        if (t.Position != p) t.Position = p;
        if (t.Rotation != q) t.Rotation = q;
        int after = t.ChangeCount;
        link.stamp = after;
        int delta = after - before;
        if (delta == 0) return;
        var cs = link.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.stamp + delta == c.Transform.ChangeCount) c.stamp += delta;
        }
    }

    private void OnAfterUpdates()
    {
        _fullSyncPending = true;
        if (_interpolating <= 0) return;
        float step = StepLength;
        float alpha = step > 0f ? Math.Clamp((float)(Engine.Time.accumulator / step), 0f, 1f) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var link = _bodies[i];
            if (!link.Body!.Interpolate || link.Body.IsKinematic) continue;
            var t = link.Transform;
            if (t.ChangeCount != link.stamp) continue; // moved by code since the step: leave it
            SetPose(link, Vector3.Lerp(link.prevPos, link.currPos, alpha), Quaternion.Slerp(link.prevRot, link.currRot, alpha));
        }
    }

    private void OnBeforeRender()
    {
        _fullSyncPending = true;
        if (_debugEnabled) DrawColliders();
    }
}
