using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Platform.Physics;

/// <summary>
/// One body of the physics library and the colliders riding on it: either a <see cref="RigidBody"/> component
/// with its colliders, or the static holder of one collider that has no rigid body.
/// </summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld World;
    public readonly JBody Native;
    public readonly RigidBody? Body;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);

    public long stamp;
    public bool watching;
    public int listIndex = -1;
    public int nestDepth;
    public bool restoreAfterStep;
    public JVector savedVelocity, savedAngular;
    public Vector3 prevPos, currPos;
    public Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    // the trigger scan's one look into the tree for all of this body's trigger shapes (a car's doors and sensors)
    public int triggerScan, triggerShapes;
    public bool triggerQueried;
    public JBoundingBox triggerBox;
    public List<Jitter2.Collision.IDynamicTreeProxy>? triggerNear;

    public BodyLink(PhysicsWorld world, JBody native, RigidBody? body, Transform transform)
    {
        World = world;
        Native = native;
        Body = body;
        Transform = transform;
        native.Tag = this;
    }

    public bool IsStatic => Body == null;

    public void UpdateMass()
    {
        if (Body == null || Body.IsKinematic) return;
        float m = Body.Mass;
        try
        {
            Native.SetMassInertia(m);
        }
        catch (Exception)
        {
            // triangles carry no volume: fall back to the inertia of a unit ball of that mass
            var inertia = JSymmetricMatrix.CreateScale(0.4f * m, 0.4f * m, 0.4f * m);
            Native.SetMassInertia(inertia, m, false);
        }
    }

    public void UpdateDamping()
    {
        if (Body == null) return;
        float dt = World.StepLength;
        float lin = 1f - 1f / (1f + Body.Drag * dt);
        float ang = 1f - 1f / (1f + Body.AngularDrag * dt);
        Native.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void UpdateMotionType()
    {
        if (Body == null) return;
        if (Body.IsKinematic)
        {
            Native.MotionType = MotionType.Kinematic;
            Native.Velocity = JVector.Zero;
            Native.AngularVelocity = JVector.Zero;
        }
        else
        {
            Native.MotionType = MotionType.Dynamic;
            UpdateMass();
        }
        Native.SetActivationState(true);
    }

    /// <summary>Puts the body where its transform is (a move by code).</summary>
    public void Teleport()
    {
        var t = Transform;
        Native.Position = t.Position.ToJ();
        Native.Orientation = t.Rotation.ToJ();
        AfterOwnWrite();
        CapturePose();
    }

    /// <summary>
    /// Notes which colliders are up to date before the body's own transform is written by the body (a step's
    /// pose, a teleport); <see cref="AfterOwnWrite"/> then moves their stamps along, so that write is not taken for
    /// a move by code. A collider moved by code meanwhile keeps its old stamp and is seen.
    /// </summary>
    public void BeforeOwnWrite()
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            c.upToDate = c.stamp == c.Transform.ChangeCount;
        }
    }

    public void AfterOwnWrite()
    {
        stamp = Transform.ChangeCount;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.upToDate) c.stamp = c.Transform.ChangeCount;
            c.upToDate = false;
        }
    }

    public void CapturePose()
    {
        prevPos = currPos = Native.Position.ToV();
        prevRot = currRot = Native.Orientation.ToQ();
    }

    public Vector3 VelocityAt(Vector3 point)
    {
        if (Body == null) return Vector3.Zero;
        var v = Native.Velocity.ToV();
        var w = Native.AngularVelocity.ToV();
        return v + Vector3.Cross(w, point - Native.Position.ToV());
    }
}
