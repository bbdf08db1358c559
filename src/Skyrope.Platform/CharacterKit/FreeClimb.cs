using System.Collections;
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Free climbing on walls of the climbable layers. A character enters a wall by pushing into it in the air (at
/// once) or on the ground (after a short push); on the wall its body is kinematic and the stick moves it up, down
/// and sideways along the surface, facing it. At the top edge it vaults onto the top; at the bottom it steps off;
/// jump lets go of the wall with a push back.
/// </summary>
public sealed class FreeClimb : Component
{
    public LayerMask ClimbLayer = new(1);
    /// <summary>Metres per second up and down, and sideways.</summary>
    public float ClimbSpeed = 1.8f;
    public float SideSpeed = 1.3f;
    /// <summary>Distance kept from the wall to the character's centre line.</summary>
    public float WallDistance = 0.4f;
    /// <summary>How far in front of the character a wall is found.</summary>
    public float EnterReach = 0.75f;
    /// <summary>Height on the body of the ray that holds the wall.</summary>
    public float HandHeight = 1.2f;
    /// <summary>A face whose normal tilts more than this from level (degrees) is not a wall.</summary>
    public float MaxWallTilt = 35f;
    /// <summary>Enter in the air as soon as the character pushes into a wall.</summary>
    public bool AutoEnterInAir = true;
    /// <summary>On the ground, seconds of pushing into a wall before climbing starts (negative: never from the ground).</summary>
    public float GroundEnterTime = 0.25f;
    /// <summary>Seconds the vault over the top takes.</summary>
    public float VaultTime = 0.55f;
    public float JumpOffSpeed = 4f;
    /// <summary>Animation layer and parameters used while climbing.</summary>
    public string AnimationLayer = "Wall";
    public string ClimbParameter = "climbOnWall";
    public string ClimbSpeedParameter = "climbAnimSpeed";
    public string VaultParameter = "wallToGround";

    public SceneEvent onEnterClimb = new();
    public SceneEvent onExitClimb = new();
    public SceneEvent onVault = new();

    [NonSerialized] private bool _climbing, _vaulting;
    [NonSerialized] private Vector3 _normal;
    [NonSerialized] private Vector3 _wallPoint;
    [NonSerialized] private float _push;
    [NonSerialized] private double _exitAt = double.NegativeInfinity;
    [NonSerialized] private ThirdPersonMotor? _motor;
    [NonSerialized] private int _layer = -2;

    public bool IsClimbing => _climbing;
    public bool IsVaulting => _vaulting;
    /// <summary>The wall's outward normal while climbing.</summary>
    public Vector3 WallNormal => _normal;

    private ThirdPersonMotor? Motor => _motor != null ? _motor : (_motor = GetComponent<ThirdPersonMotor>());
    private AnimationController? Animator => Motor.Live()?.Animator;

    protected internal override void OnPhysicsStep()
    {
        var m = Motor;
        if (m == null || m.IsDead) { if (_climbing) ExitClimb(); return; }
        var rb = m.Body;
        if (rb == null) return;
        float dt = Engine.Time.StepLength;
        if (_vaulting) return;
        if (_climbing) { Climb(m, rb, dt); return; }
        if (rb.IsKinematic || Engine.Time.Now - _exitAt < 0.4) { _push = 0f; return; }
        TryEnter(m, rb, dt);
    }

    private bool FindWall(Vector3 from, Vector3 dir, float reach, out RayHit hit)
    {
        if (!PhysicsQuery.Raycast(from, dir, out hit, reach, ClimbLayer, QueryTriggers.Ignore)) return false;
        if (hit.Collider != null && hit.Collider.Transform.IsDescendantOf(Transform)) return false;
        return MathF.Abs(90f - MathUtil.Angle(hit.Normal, Vector3.UnitY)) <= MaxWallTilt;
    }

    private void TryEnter(ThirdPersonMotor m, RigidBody rb, float dt)
    {
        var input = m.MoveInput;
        if (input.LengthSquared() < 0.09f) { _push = 0f; return; }
        var dir = Vector3.Normalize(input);
        var from = Transform.Position + Vector3.UnitY * HandHeight;
        if (!FindWall(from, dir, EnterReach + m.DefaultColliderRadius, out var hit) || Vector3.Dot(dir, -hit.Normal) < 0.55f)
        {
            _push = 0f;
            return;
        }
        if (!m.IsGrounded)
        {
            if (AutoEnterInAir) EnterClimb(hit);
            return;
        }
        if (GroundEnterTime < 0f) return;
        _push += dt;
        if (_push >= GroundEnterTime) EnterClimb(hit);
    }

    /// <summary>Takes hold of a climbable wall straight ahead within reach (a climb button); false when there is none.</summary>
    public bool TryEnterWall()
    {
        var m = Motor;
        var body = m != null ? m.Body : null;
        if (m == null || body == null || body.IsKinematic || _climbing || m.IsDead) return false;
        var from = Transform.Position + Vector3.UnitY * HandHeight;
        if (!FindWall(from, Transform.Forward, EnterReach + m.DefaultColliderRadius, out var hit)) return false;
        EnterClimb(hit);
        return true;
    }

    /// <summary>Takes the character onto a wall found by a ray.</summary>
    public void EnterClimb(RayHit wall)
    {
        var m = Motor;
        if (m == null || _climbing) return;
        var rb = m.Body;
        if (rb == null) return;
        _climbing = true;
        _push = 0f;
        _normal = Flat(wall.Normal);
        _wallPoint = wall.Point;
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        m.IsJumping = false;
        m.IsSprinting = false;
        var target = HoldPosition(wall.Point, _normal);
        rb.Position = target;
        rb.Rotation = MathUtil.LookRotation(-_normal, Vector3.UnitY);
        // hands free for the wall
        var melee = GetComponent<DrawHideMeleeWeapons>();
        if (melee != null && !melee.IsHidden) melee.HideWeapons(true);
        var guns = GetComponent<DrawHideShooterWeapons>();
        if (guns != null && !guns.IsHidden) guns.HideWeapons(true);
        Animate(true, 0f, false);
        onEnterClimb.Invoke();
    }

    private Vector3 HoldPosition(Vector3 wallPoint, Vector3 normal)
    {
        var p = wallPoint + normal * WallDistance;
        p.Y = wallPoint.Y - HandHeight;
        return p;
    }

    private static Vector3 Flat(Vector3 n)
    {
        n.Y = 0;
        return n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitZ;
    }

    private void Climb(ThirdPersonMotor m, RigidBody rb, float dt)
    {
        var input = InputSystem.For(Engine).Actions;
        if (input.WasPressed(ActionNames.Jump)) { JumpOff(); return; }
        if (input.WasPressed(ActionNames.Crouch)) { ExitClimb(); return; }
        var right = new Vector3(-_normal.Z, 0f, _normal.X);
        var move = m.MoveInput;
        float up = Vector3.Dot(move, -_normal);
        float side = Vector3.Dot(move, right);
        if (MathF.Abs(up) < 0.15f) up = 0f;
        if (MathF.Abs(side) < 0.15f) side = 0f;

        var pos = rb.Position;
        var hand = pos + Vector3.UnitY * HandHeight;
        // the top: nothing at head height, a floor just above the hands
        if (up > 0f && !FindWall(hand + Vector3.UnitY * 0.55f, -_normal, WallDistance + 0.6f, out _))
        {
            var over = _wallPoint - _normal * 0.35f + Vector3.UnitY * 1.2f;
            if (PhysicsQuery.Raycast(over, -Vector3.UnitY, out var top, 2.2f, ClimbLayer, QueryTriggers.Ignore) && top.Normal.Y > 0.7f)
            {
                StartRoutine(Vault(top.Point - _normal * 0.25f), nameof(Vault));
                return;
            }
        }
        // round a corner: into the wall across the way (an inner corner), or onto the side beyond the edge (an outer one)
        if (side != 0f && TurnCorner(rb, hand, right * MathF.Sign(side), up)) return;
        var next = pos + (Vector3.UnitY * up * ClimbSpeed + right * side * SideSpeed) * dt;
        var nextHand = next + Vector3.UnitY * HandHeight;
        if (!FindWall(nextHand + _normal * 0.2f, -_normal, WallDistance + 0.8f, out var hit))
        {
            // the wall ends to the side or below: stay put
            next = pos;
            if (!FindWall(hand + _normal * 0.2f, -_normal, WallDistance + 0.8f, out hit)) { ExitClimb(); return; }
        }
        _normal = Flat(hit.Normal);
        _wallPoint = hit.Point;
        var held = HoldPosition(hit.Point, _normal);
        held.Y = next.Y;
        // the feet found the ground while climbing down: step off
        if (up < 0f && CharacterGround.Probe(held + Vector3.UnitY * 0.3f, 0.2f, 0.4f, rb, null).Grounded)
        {
            rb.Position = held;
            ExitClimb();
            return;
        }
        rb.MovePosition(held);
        rb.MoveRotation(MathUtil.RotateTowards(rb.Rotation, MathUtil.LookRotation(-_normal, Vector3.UnitY), 360f * dt));
        Animate(true, MathF.Max(MathF.Abs(up), MathF.Abs(side)), false);
    }

    /// <summary>
    /// Moving sideways along the wall: a wall across the way (an inner corner) or, past the wall's edge, the
    /// building's side (an outer corner) becomes the wall held. True when the hold moved onto the new face.
    /// </summary>
    private bool TurnCorner(RigidBody rb, Vector3 hand, Vector3 sideways, float up)
    {
        RayHit face;
        bool found = FindWall(hand, sideways, WallDistance + 0.05f, out face) && Vector3.Dot(Flat(face.Normal), -sideways) > 0.7f;
        if (!found && !FindWall(hand + _normal * 0.2f + sideways * 0.3f, -_normal, WallDistance + 0.8f, out _))
        {
            // nothing ahead on this face: look back at the building from beside it, behind the old face
            var beside = hand + sideways * (WallDistance + 0.3f) - _normal * (WallDistance + 0.35f);
            found = FindWall(beside, -sideways, WallDistance + 0.8f, out face) && Vector3.Dot(Flat(face.Normal), sideways) > 0.7f;
        }
        if (!found) return false;
        _normal = Flat(face.Normal);
        _wallPoint = face.Point;
        var held = HoldPosition(face.Point, _normal);
        held.Y = rb.Position.Y;
        rb.MovePosition(held);
        rb.MoveRotation(MathUtil.LookRotation(-_normal, Vector3.UnitY));
        CornersTurned++;
        Animate(true, MathF.Max(MathF.Abs(up), 1f), false);
        return true;
    }

    /// <summary>Corners turned while climbing since the character was made.</summary>
    public int CornersTurned { get; private set; }

    private IEnumerator Vault(Vector3 onTop)
    {
        _vaulting = true;
        Animate(false, 0f, true);
        onVault.Invoke();
        var rb = Motor!.Body!;
        var start = rb.Position;
        var fwd = -_normal;
        var end = onTop + fwd * 0.35f;
        float t = 0f;
        while (t < 1f)
        {
            yield return Wait.PhysicsStep;
            t += Engine.Time.StepLength / MathF.Max(0.05f, VaultTime);
            float k = MathF.Min(1f, t);
            // up first, then over
            var p = Vector3.Lerp(start, end, MathF.Min(1f, k * k * 1.2f));
            p.Y = MathUtil.Lerp(start.Y, end.Y + 0.05f, MathF.Sin(MathF.Min(1f, k * 1.6f) * MathF.PI * 0.5f));
            if (rb.IsKinematic) rb.MovePosition(p);
        }
        _vaulting = false;
        ExitClimb();
    }

    private void JumpOff()
    {
        var m = Motor;
        ExitClimb();
        var rb = m != null ? m.Body : null;
        if (rb != null && !rb.IsKinematic) rb.Velocity = _normal * JumpOffSpeed + Vector3.UnitY * JumpOffSpeed * 0.6f;
    }

    /// <summary>Lets go of the wall (the body falls again).</summary>
    public void ExitClimb()
    {
        if (!_climbing) return;
        _climbing = false;
        _exitAt = Engine.Time.Now;
        if (_vaulting) { StopRoutine(nameof(Vault)); _vaulting = false; }
        var rb = Motor.Live()?.Body;
        if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; }
        Animate(false, 0f, false);
        onExitClimb.Invoke();
    }

    private void Animate(bool climb, float speed, bool vault)
    {
        var a = Animator;
        if (a == null || !a.IsReady) return;
        if (_layer == -2) _layer = a.GetLayerIndex(AnimationLayer);
        if (_layer >= 0) a.SetLayerWeight(_layer, climb || vault ? 1f : 0f);
        if (a.HasParameter(ClimbParameter)) a.SetBool(ClimbParameter, climb);
        if (a.HasParameter(VaultParameter)) a.SetBool(VaultParameter, vault);
        if (a.HasParameter(ClimbSpeedParameter)) a.SetFloat(ClimbSpeedParameter, climb ? MathF.Max(0.05f, speed) : 1f);
    }

    protected internal override void OnDisabled()
    {
        if (_climbing) ExitClimb();
    }
}
