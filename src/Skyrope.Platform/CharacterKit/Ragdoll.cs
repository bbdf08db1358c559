using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Turns a character's humanoid into a limp body: hips, chest, head and limbs become jointed rigid bodies (ball
/// joints with cone limits) that fall where the blow sends them, while the capsule and the animation controller are
/// switched off. A character that is still alive gets up again once it has come to rest: its root moves to where
/// the hips lie and the animations take over. The parts are built the first time they are needed.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>Death hands the body to the ragdoll (instead of a death animation).</summary>
    public bool RagdollOnDeath = true;
    /// <summary>A living character gets up again after lying still for <see cref="GetUpDelay"/> seconds.</summary>
    public bool GetUpWhenAlive = true;
    public float GetUpDelay = 1.6f;
    /// <summary>Hips slower than this (m/s) count as lying still.</summary>
    public float SettleSpeed = 0.5f;
    /// <summary>A living character stands up after this long in any case.</summary>
    public float MaxTime = 6f;
    public float TotalMass = 70f;
    /// <summary>The state played when getting up (if the animation controller has it).</summary>
    public string StandUpState = "StandUp";

    /// <summary>Fired when the ragdoll takes over.</summary>
    public SceneEvent onActiveRagdoll = new();
    /// <summary>Fired when a living character has got up.</summary>
    public SceneEvent onGetUp = new();

    private sealed class Part
    {
        public HumanBone Bone;
        public HumanBone? Parent;
        public RigidBody Body = null!;
        public Collider Collider = null!;
        public float ConeDegrees;
        public HumanBone AnchorBone;
    }

    [NonSerialized] private readonly List<Part> _parts = new();
    [NonSerialized] private readonly List<Constraint> _joints = new();
    [NonSerialized] private bool _active;
    [NonSerialized] private double _since;
    [NonSerialized] private float _still;
    [NonSerialized] private Humanoid? _body;

    public bool IsActive => _active;

    /// <summary>Whether the ragdoll holds the body now.</summary>
    public bool IsRagdolled() => _active;

    /// <summary>The rigid body of a part while built (hips, chest, head, limbs), or null.</summary>
    public RigidBody? PartBody(HumanBone bone)
    {
        foreach (var p in _parts) if (p.Bone == bone) return p.Body;
        return null;
    }

    public int PartCount => _parts.Count;

    /// <summary>Lets the ragdoll take the body, pushed by the damage's force (null: it just falls).</summary>
    public void ActivateRagdoll(DamageRecord? damage = null)
    {
        if (!Object.ActiveInHierarchy) return;
        if (_body == null) _body = CharacterParts.FindHumanoid(this);
        var body = _body;
        if (body == null || !body.IsBuilt) return;
        if (_parts.Count == 0) Build(body);
        if (_parts.Count == 0) return;
        var root = GetComponent<RigidBody>();
        var inherit = root != null && !root.IsKinematic ? root.Velocity : Vector3.Zero;
        bool was = _active;
        if (!was)
        {
            _active = true;
            var anim = body.Object.GetComponentInParent<AnimationController>() ?? GetComponent<AnimationController>();
            if (anim != null) anim.Enabled = false;
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = false;
            if (root != null) root.IsKinematic = true;
            var motor = GetComponent<ThirdPersonMotor>();
            if (motor != null)
            {
                // a body in the ragdoll's hands is off its feet (the motor looks again once it stands)
                motor.IsGrounded = false;
                if (motor.VisualRoot != null) motor.VisualRoot.LocalPosition = Vector3.Zero;
            }
            foreach (var p in _parts)
            {
                p.Collider.Enabled = true;
                p.Body.Enabled = true;
            }
            Join();
            foreach (var p in _parts) p.Body.Velocity = inherit;
        }
        _since = Engine.Time.Now;
        _still = 0f;
        if (damage != null && damage.Force != Vector3.Zero)
        {
            var force = damage.Force;
            foreach (var p in _parts)
            {
                float k = p.Bone is HumanBone.Hips or HumanBone.Chest ? 1f : 0.8f;
                if (damage.HitPoint != Vector3.Zero && Vector3.Distance(p.Body.Position, damage.HitPoint) < 0.35f) k = 1.4f;
                p.Body.AddForce(force * k, ForceMode.VelocityChange);
            }
        }
        if (!was) onActiveRagdoll.Invoke();
    }

    /// <summary>Gives the body back to the animations (the character stands where its hips lie).</summary>
    public void DeactivateRagdoll()
    {
        if (!_active) return;
        _active = false;
        var hips = PartBody(HumanBone.Hips);
        var rootT = Transform;
        var stand = hips != null ? hips.Position : rootT.Position;
        var ground = CharacterGround.Probe(stand + Vector3.UnitY * 0.5f, 0.1f, 3f, null, null);
        float y = ground.Grounded ? ground.Point.Y : rootT.Position.Y;
        foreach (var p in _parts)
        {
            p.Body.Enabled = false;
            p.Collider.Enabled = false;
        }
        _joints.Clear();
        // the simulation let the joints stretch a little: the bones go back to their lengths
        var body0 = _body;
        if (body0 != null)
        {
            var rest = Humanoid.BoneOffsets(body0.Height, body0.Build);
            foreach (var p in _parts)
            {
                var bt = p.Bone != HumanBone.Hips ? body0.GetBone(p.Bone) : null;
                if (bt != null) bt.LocalPosition = rest[(int)p.Bone];
            }
        }
        var root = GetComponent<RigidBody>();
        rootT.Position = new Vector3(stand.X, y, stand.Z);
        if (root != null) { root.IsKinematic = false; root.Velocity = Vector3.Zero; }
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = true;
        var body = _body;
        var anim = body != null ? body.Object.GetComponentInParent<AnimationController>() : GetComponent<AnimationController>();
        if (anim != null)
        {
            anim.Enabled = true;
            if (anim.IsReady && StandUpState.Length > 0)
                for (int l = 0; l < anim.LayerCount; l++)
                    if (anim.HasState(l, StandUpState)) { anim.CrossFadeInFixedTime(StandUpState, 0.15f, l); break; }
        }
        onGetUp.Invoke();
    }

    protected internal override void OnFrame()
    {
        if (!_active || !GetUpWhenAlive) return;
        var health = GetComponent<HealthController>();
        if (health == null || health.IsDead) return;
        var hips = PartBody(HumanBone.Hips);
        float speed = hips != null ? hips.Speed : 0f;
        _still = speed < SettleSpeed ? _still + Engine.Time.Delta : 0f;
        if (_still >= GetUpDelay || Engine.Time.Now - _since >= MaxTime) DeactivateRagdoll();
    }

    protected internal override void OnDisabled()
    {
        if (_active) DeactivateRagdoll();
    }

    // ---- building the parts -------------------------------------------------------------------------------

    private void Build(Humanoid h)
    {
        float s = h.SizeFactor, b = h.Build;
        var off = Humanoid.BoneOffsets(h.Height, h.Build);
        float L(HumanBone bone) => off[(int)bone].Length();
        AddBox(h, HumanBone.Hips, null, new Vector3(0.32f * b, 0.22f, 0.21f * b) * s, new Vector3(0, 0.03f * s, 0), 0.15f, 0f, HumanBone.Hips);
        AddBox(h, HumanBone.Chest, HumanBone.Hips, new Vector3(0.38f * b, 0.44f, 0.23f * b) * s, new Vector3(0, 0.05f * s, 0), 0.25f, 30f, HumanBone.Spine);
        AddSphere(h, HumanBone.Head, HumanBone.Chest, 0.12f * s, new Vector3(0, 0.1f * s, 0.01f * s), 0.07f, 45f, HumanBone.Neck);
        foreach (var (up, low) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm), (HumanBone.RightUpperArm, HumanBone.RightLowerArm) })
        {
            AddLimb(h, up, HumanBone.Chest, 0.055f * s * b, L(low), 0.03f, 85f);
            AddLimb(h, low, up, 0.048f * s * b, L(low + 1) + 0.09f * s, 0.02f, 80f);
        }
        foreach (var (up, low) in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg) })
        {
            AddLimb(h, up, HumanBone.Hips, 0.078f * s * b, L(low), 0.1f, 65f);
            AddLimb(h, low, up, 0.06f * s * b, L(low + 1) + 0.06f * s, 0.06f, 75f);
        }
        // neighbours overlap at their joints: let them
        foreach (var p in _parts)
        {
            if (p.Parent is not { } parent) continue;
            foreach (var q in _parts)
                if (q.Bone == parent) PhysicsWorld.IgnoreCollision(p.Collider, q.Collider);
        }
        foreach (var p in _parts)
        {
            p.Body.Enabled = false;
            p.Collider.Enabled = false;
        }
    }

    private (RigidBody body, SceneObject obj)? Prepare(Humanoid h, HumanBone bone, float massShare)
    {
        var t = h.GetBone(bone);
        if (t == null) return null;
        var rb = t.Object.GetComponent<RigidBody>() ?? t.Object.AddComponent<RigidBody>();
        rb.Mass = MathF.Max(0.5f, TotalMass * massShare / 0.89f);
        rb.Drag = 0.05f;
        rb.AngularDrag = 2.5f;
        rb.ContinuousCollision = bone is HumanBone.Hips or HumanBone.Chest;
        return (rb, t.Object);
    }

    private void AddBox(Humanoid h, HumanBone bone, HumanBone? parent, Vector3 size, Vector3 center, float mass, float cone, HumanBone anchor)
    {
        var prep = Prepare(h, bone, mass);
        if (prep == null) return;
        var (rb, o) = prep.Value;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.Friction = 0.7f;
        _parts.Add(new Part { Bone = bone, Parent = parent, Body = rb, Collider = c, ConeDegrees = cone, AnchorBone = anchor });
    }

    private void AddSphere(Humanoid h, HumanBone bone, HumanBone parent, float radius, Vector3 center, float mass, float cone, HumanBone anchor)
    {
        var prep = Prepare(h, bone, mass);
        if (prep == null) return;
        var (rb, o) = prep.Value;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        c.Friction = 0.7f;
        _parts.Add(new Part { Bone = bone, Parent = parent, Body = rb, Collider = c, ConeDegrees = cone, AnchorBone = anchor });
    }

    private void AddLimb(Humanoid h, HumanBone bone, HumanBone parent, float radius, float length, float mass, float cone)
    {
        var prep = Prepare(h, bone, mass);
        if (prep == null) return;
        var (rb, o) = prep.Value;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = MathF.Max(length, radius * 2f);
        c.Center = new Vector3(0, -length * 0.5f, 0);
        c.Friction = 0.7f;
        _parts.Add(new Part { Bone = bone, Parent = parent, Body = rb, Collider = c, ConeDegrees = cone, AnchorBone = bone });
    }

    /// <summary>Joins each part to its parent with a ball joint and a cone limit around the bone's current direction.</summary>
    private void Join()
    {
        _joints.Clear();
        var world = PhysicsWorld.Of(Engine).Native;
        var humanoid = _body!;
        foreach (var p in _parts)
        {
            if (p.Parent is not { } parentBone) continue;
            Part? parent = null;
            foreach (var q in _parts) if (q.Bone == parentBone) parent = q;
            var a = parent?.Body.Native;
            var b = p.Body.Native;
            if (a == null || b == null) continue;
            var anchorT = humanoid.GetBone(p.AnchorBone) ?? p.Body.Transform;
            var anchor = anchorT.Position;
            var socket = world.CreateConstraint<BallSocket>(a, b);
            socket.Initialize(new JVector(anchor.X, anchor.Y, anchor.Z));
            _joints.Add(socket);
            if (p.ConeDegrees > 0f)
            {
                // the cone opens around the part's own long axis as it is now
                var axis = p.Bone is HumanBone.Head or HumanBone.Chest ? p.Body.Transform.Up : -p.Body.Transform.Up;
                var cone = world.CreateConstraint<ConeLimit>(a, b);
                cone.Initialize(new JVector(axis.X, axis.Y, axis.Z), AngularLimit.FromDegree(0f, p.ConeDegrees));
                _joints.Add(cone);
            }
        }
    }
}
