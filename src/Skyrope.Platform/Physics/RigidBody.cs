using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Makes its scene object move under physics. Colliders on the object and on child objects without a rigid body
/// of their own make up its volume. After each physics step the simulated pose is written to the transform;
/// moving the transform from code moves (teleports) the body. A kinematic body is moved by code (transform,
/// <see cref="MovePosition"/> or its velocity) and pushes dynamic bodies without being pushed.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool interpolate;
    private bool continuousCollision;
    private FreezeAxes freeze;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal BodyLink? link;
    [NonSerialized] internal Vector3 pendingForce, pendingTorque;
    [NonSerialized] internal bool queued;
    [NonSerialized] internal bool hasMoveTarget, hasTurnTarget;
    [NonSerialized] internal Vector3 moveTarget;
    [NonSerialized] internal Quaternion turnTarget;

    /// <summary>Mass in kilograms (above zero).</summary>
    [ContentAbove(0)]
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            link?.UpdateMass();
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by 1 + drag × step length (0 = none, 100 all but stops it).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            link?.UpdateDamping();
        }
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the spin.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            link?.UpdateDamping();
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (link != null)
            {
                link.Native.AffectedByGravity = value;
                link.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body ignores forces and contacts; code moves it. Becoming kinematic stops it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
            link?.UpdateMotionType();
        }
    }

    /// <summary>Smooths the drawn pose between physics steps (the transform shows a blend of the last two steps).</summary>
    public bool Interpolate
    {
        get => interpolate;
        set
        {
            if (interpolate == value) return;
            interpolate = value;
            world?.SetInterpolation(this, value);
            link?.CapturePose();
        }
    }

    /// <summary>Continuous collision detection for fast bodies (costs extra work).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (link != null) link.Native.EnableCcd = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public FreezeAxes FrozenAxes
    {
        get => freeze;
        set
        {
            freeze = value & FreezeAxes.All;
            if (link != null) link.Native.AllowedMotion = ToMotion(freeze);
        }
    }

    /// <summary>Velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => link != null ? link.Native.Velocity.ToV() : velocity;
        set
        {
            velocity = value;
            if (link != null)
            {
                link.Native.Velocity = value.ToJ();
                if (value != Vector3.Zero) link.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>Spin in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => link != null ? link.Native.AngularVelocity.ToV() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (link != null)
            {
                link.Native.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) link.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>Length of <see cref="Velocity"/>.</summary>
    public float Speed => Velocity.Length();

    /// <summary>The simulated position. Setting it moves the body and its transform at once.</summary>
    public Vector3 Position
    {
        get => link != null ? link.Native.Position.ToV() : Transform.Position;
        set
        {
            link?.BeforeOwnWrite();
            Transform.Position = value;
            link?.Teleport();
        }
    }

    /// <summary>The simulated rotation. Setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => link != null ? link.Native.Orientation.ToQ() : Transform.Rotation;
        set
        {
            link?.BeforeOwnWrite();
            Transform.Rotation = value;
            link?.Teleport();
        }
    }

    /// <summary>True while the body rests and is skipped by the simulation.</summary>
    public bool IsSleeping => link != null && !link.Native.IsActive;

    public void WakeUp() => link?.Native.SetActivationState(true);

    public void Sleep() => link?.Native.SetActivationState(false);

    /// <summary>The physics library's body, for what this type does not cover. Null while not in the world.</summary>
    public JBody? Native => link?.Native;

    /// <summary>Pushes the body through its centre.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; Queue(); break;
            case ForceMode.Acceleration: pendingForce += force * mass; Queue(); break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Pushes the body along a direction given in its own space.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Turns the body about a world axis (torque in N·m, or the matching acceleration/impulse/change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; Queue(); break;
            case ForceMode.Acceleration: pendingTorque += ScaleByInertia(torque); Queue(); break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Moves a kinematic body to the position over the next physics step, pushing what is in the way; a dynamic
    /// body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic || link == null) { Position = position; return; }
        moveTarget = position;
        hasMoveTarget = true;
        Queue();
    }

    /// <summary>Turns a kinematic body to the rotation over the next physics step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || link == null) { Rotation = rotation; return; }
        turnTarget = Quaternion.Normalize(rotation);
        hasTurnTarget = true;
        Queue();
    }

    /// <summary>Velocity of the body at a world point (including its spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    private void Queue()
    {
        if (queued || link == null) return;
        queued = true;
        world!.QueueBody(this);
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (link == null) return v / mass;
        var j = v.ToJ();
        ref var data = ref link.Native.Data;
        return JVector.Transform(j, data.InverseInertiaWorld).ToV();
    }

    private Vector3 ScaleByInertia(Vector3 angularAcceleration)
    {
        if (link == null) return angularAcceleration * mass;
        ref var data = ref link.Native.Data;
        if (!JSymmetricMatrix.Inverse(data.InverseInertiaWorld, out var inertia)) return angularAcceleration * mass;
        return JVector.Transform(angularAcceleration.ToJ(), inertia).ToV();
    }

    internal static MotionAxes ToMotion(FreezeAxes f)
    {
        var m = MotionAxes.All;
        if ((f & FreezeAxes.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & FreezeAxes.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & FreezeAxes.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & FreezeAxes.RotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((f & FreezeAxes.RotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((f & FreezeAxes.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddBody(this);

    protected internal override void OnDisabled()
    {
        if (link != null)
        {
            velocity = link.Native.Velocity.ToV();
            angularVelocity = link.Native.AngularVelocity.ToV();
        }
        world?.RemoveBody(this);
    }
}
