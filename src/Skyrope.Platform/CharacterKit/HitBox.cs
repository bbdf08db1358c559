using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>The striking parts of a body and of what it holds.</summary>
[Flags]
public enum HitBoxParts
{
    None = 0,
    LeftHand = 1,
    RightHand = 2,
    LeftFoot = 4,
    RightFoot = 8,
    Weapon = 16,
    Hands = LeftHand | RightHand,
    Feet = LeftFoot | RightFoot,
}

/// <summary>
/// A melee hit box: a small ball on a hand, a foot or a blade that is switched on only during the frames of an
/// attack. While on it is a trigger (so other objects' trigger callbacks see it arrive and can ask for this
/// component), and every physics step it looks for what it touches and reports each new receiver to its melee
/// manager, which deals the damage once per attack.
/// </summary>
public sealed class HitBox : Component
{
    public HitBoxParts Part = HitBoxParts.Weapon;
    public float Radius = 0.14f;
    /// <summary>Centre of the ball in this object's space.</summary>
    public Vector3 Offset;
    /// <summary>Scales the attack's damage for blows landed by this box.</summary>
    public float DamageMultiplier = 1f;

    [NonSerialized] private SphereCollider? _trigger;
    [NonSerialized] private RigidBody? _body;
    [NonSerialized] private MeleeManager? _owner;
    [NonSerialized] private bool _active;
    [NonSerialized] private static readonly Collider[] Found = new Collider[24];

    /// <summary>Whether the box strikes now.</summary>
    public bool IsActive => _active;

    /// <summary>The manager that switched the box on (null while off).</summary>
    public MeleeManager? Owner => _owner;

    /// <summary>World centre of the ball.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Offset);

    protected internal override void OnCreated()
    {
        _trigger = GetComponent<SphereCollider>() ?? Object.AddComponent<SphereCollider>();
        _trigger.IsTrigger = true;
        _trigger.Radius = Radius;
        _trigger.Center = Offset;
        _trigger.Enabled = false;
        // its own body keeps the ball out of the character's compound shape, so a moving limb moves a body, not a shape
        _body = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        _body.IsKinematic = true;
        _body.UseGravity = false;
        _body.Enabled = false;
    }

    /// <summary>Switches the box on for a manager, or off.</summary>
    public void SetActive(bool on, MeleeManager? owner)
    {
        _active = on;
        _owner = on ? owner : null;
        if (_body != null) _body.Enabled = on;
        if (_trigger != null) _trigger.Enabled = on;
    }

    protected internal override void OnDisabled()
    {
        if (_active) SetActive(false, null);
    }

    protected internal override void OnPhysicsStep()
    {
        var owner = _owner;
        if (!_active || owner == null) return;
        var center = WorldCenter;
        float r = Radius * MathF.Max(0.01f, Transform.LossyScale.X);
        int n = PhysicsQuery.OverlapSphere(center, r, Found, owner.HitLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = Found[i];
            Found[i] = null!;
            if (c == null || ReferenceEquals(c, _trigger)) continue;
            owner.ReportContact(this, c, center);
        }
    }
}
