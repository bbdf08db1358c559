using System.Numerics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Physics;

/// <summary>
/// A spring between this object's rigid body and a fixed world point or a second body. While the anchors are
/// farther apart than <see cref="MaxDistance"/> (plus <see cref="Tolerance"/>) it pulls them together; while nearer
/// than <see cref="MinDistance"/> (less the tolerance) it pushes them apart; in between it does nothing. The
/// spring and damper act along the line between the anchors. Adding and destroying one is cheap.
/// </summary>
public sealed class SpringJoint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private float minDistance;
    private float maxDistance;
    private float spring = 10f;
    private float damper = 0.2f;
    private float tolerance = 0.025f;
    private float massScale = 1f;
    private float connectedMassScale = 1f;

    [NonSerialized] private bool _configured;
    [NonSerialized] private bool _warned;

    /// <summary>The other body, or null to tie this body to a fixed world point (<see cref="ConnectedAnchor"/>).</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; _configured = false; }
    }

    /// <summary>Where the spring holds this body, in its object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    /// <summary>The other end: in the connected body's local space, or a world point without a connected body.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; _configured = true; }
    }

    /// <summary>
    /// When on, the other end is placed where this body's anchor is when the joint starts working (and again when
    /// the connected body changes). Turn it off to set <see cref="ConnectedAnchor"/> yourself.
    /// </summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set => autoConfigureConnectedAnchor = value;
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = MathF.Max(0f, value);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = MathF.Max(0f, value);
    }

    /// <summary>Spring stiffness in N/m.</summary>
    public float Spring
    {
        get => spring;
        set => spring = MathF.Max(0f, value);
    }

    /// <summary>Damping of the motion along the line, in N·s/m.</summary>
    public float Damper
    {
        get => damper;
        set => damper = MathF.Max(0f, value);
    }

    /// <summary>How far outside the distance band the anchors may drift before the spring acts.</summary>
    public float Tolerance
    {
        get => tolerance;
        set => tolerance = MathF.Max(0f, value);
    }

    /// <summary>Scales this body's mass as the joint sees it: above 1 the spring moves it less.</summary>
    public float MassScale
    {
        get => massScale;
        set => massScale = MathF.Max(1e-4f, value);
    }

    /// <summary>Scales the connected body's mass as the joint sees it.</summary>
    public float ConnectedMassScale
    {
        get => connectedMassScale;
        set => connectedMassScale = MathF.Max(1e-4f, value);
    }

    /// <summary>This body's anchor in world space.</summary>
    public Vector3 WorldAnchor => AnchorPoint(GetComponent<RigidBody>(), anchor, Transform);

    /// <summary>The other end in world space.</summary>
    public Vector3 WorldConnectedAnchor
    {
        get
        {
            var cb = connectedBody;
            return cb != null ? AnchorPoint(cb, connectedAnchor, cb.Transform) : connectedAnchor;
        }
    }

    /// <summary>Distance between the two anchors now.</summary>
    public float CurrentDistance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    private static Vector3 AnchorPoint(RigidBody? rb, Vector3 local, Transform t)
    {
        if (local == Vector3.Zero) return rb != null ? rb.Position : t.Position;
        var scaled = local * t.LossyScale;
        if (rb == null || rb.link == null) return t.TransformPoint(local);
        return rb.Position + Vector3.Transform(scaled, rb.Rotation);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddJoint(this);

    protected internal override void OnDisabled() => Engine.GetService<PhysicsWorld>()?.RemoveJoint(this);

    /// <summary>Applies the spring for one step: an implicit spring-damper impulse along the anchor line.</summary>
    internal void Apply(float dt)
    {
        var body = GetComponent<RigidBody>();
        if (body == null || body.link == null)
        {
            if (!_warned && body == null) { _warned = true; Log.Warn($"{Object.Path}: spring joint needs a rigid body on its object"); }
            return;
        }
        var cb = connectedBody;
        if (cb != null && cb.link == null) cb = null;
        if (!_configured)
        {
            _configured = true;
            if (autoConfigureConnectedAnchor)
            {
                var here = AnchorPoint(body, anchor, Transform);
                connectedAnchor = cb != null ? Vector3.Transform(here - cb.Position, Quaternion.Inverse(cb.Rotation)) / Safe(cb.Transform.LossyScale) : here;
            }
        }
        var pa = AnchorPoint(body, anchor, Transform);
        var pb = cb != null ? AnchorPoint(cb, connectedAnchor, cb.Transform) : connectedAnchor;
        var d = pa - pb;
        float dist = d.Length();
        if (dist < 1e-6f) return;
        float lo = MathF.Min(minDistance, maxDistance), hi = maxDistance;
        float error;
        if (dist > hi + tolerance) error = dist - hi;
        else if (dist < lo - tolerance) error = dist - lo;
        else return;
        var n = d / dist;

        float invA = body.IsKinematic ? 0f : 1f / (body.Mass * massScale);
        float invB = cb == null || cb.IsKinematic ? 0f : 1f / (cb.Mass * connectedMassScale);
        if (invA + invB <= 0f) return;
        float mEff = 1f / (invA + invB);
        var va = body.link.VelocityAt(pa);
        var vb = cb != null ? cb.link!.VelocityAt(pb) : Vector3.Zero;
        float vn = Vector3.Dot(va - vb, n);
        float k = spring, c = damper;
        float dv = (-k * error * dt - (c * dt + k * dt * dt) * vn) / (mEff + c * dt + k * dt * dt);
        float impulse = mEff * dv;
        if (invA > 0f) Push(body, pa, n * (impulse * invA), massScale);
        if (invB > 0f) Push(cb!, pb, -n * (impulse * invB), connectedMassScale);
    }

    private static void Push(RigidBody rb, Vector3 at, Vector3 deltaV, float scale)
    {
        var jb = rb.link!.Native;
        jb.Velocity += deltaV.ToJ();
        var r = at - jb.Position.ToV();
        if (r.LengthSquared() > 1e-10f)
        {
            var angular = rb.ApplyInverseInertia(Vector3.Cross(r, deltaV * rb.Mass)) / scale;
            jb.AngularVelocity += angular.ToJ();
        }
        jb.SetActivationState(true);
    }

    private static Vector3 Safe(Vector3 s) => new(MathF.Abs(s.X) < 1e-8f ? 1f : s.X, MathF.Abs(s.Y) < 1e-8f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-8f ? 1f : s.Z);
}
