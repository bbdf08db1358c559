using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The animation side of a character: each frame it writes the motor's state into the animation controller's
/// parameters (only those the controller has), keeps one state record per animation layer, and holds the visible
/// body between physics poses. The parameter names are the contract with the characters' controller files.
/// </summary>
public abstract class ThirdPersonAnimator : ThirdPersonMotor
{
    public const string InputMagnitudeParameter = "InputMagnitude";
    public const string HorizontalInputParameter = "HorizontalInput";
    public const string VerticalInputParameter = "VerticalInput";
    public const string HorizontalVelocityParameter = "HorizontalVelocity";
    public const string VerticalVelocityParameter = "VerticalVelocity";
    public const string IsGroundedParameter = "IsGrounded";
    public const string IsStrafingParameter = "IsStrafing";
    public const string IsCrouchingParameter = "IsCrouching";
    public const string IsDeadParameter = "IsDead";
    public const string MoveSetParameter = "MoveSet_ID";

    private static readonly int InputMagnitudeHash = AnimationController.StringToHash(InputMagnitudeParameter);
    private static readonly int HorizontalInputHash = AnimationController.StringToHash(HorizontalInputParameter);
    private static readonly int VerticalInputHash = AnimationController.StringToHash(VerticalInputParameter);
    private static readonly int HorizontalVelocityHash = AnimationController.StringToHash(HorizontalVelocityParameter);
    private static readonly int VerticalVelocityHash = AnimationController.StringToHash(VerticalVelocityParameter);
    private static readonly int IsGroundedHash = AnimationController.StringToHash(IsGroundedParameter);
    private static readonly int IsStrafingHash = AnimationController.StringToHash(IsStrafingParameter);
    private static readonly int IsCrouchingHash = AnimationController.StringToHash(IsCrouchingParameter);
    private static readonly int IsDeadHash = AnimationController.StringToHash(IsDeadParameter);
    private static readonly int MoveSetHash = AnimationController.StringToHash(MoveSetParameter);

    /// <summary>Seconds the locomotion floats take to follow the motor.</summary>
    public float AnimationSmoothing = 0.08f;

    [NonSerialized] private readonly List<AnimationStateRecord> _records = new();
    [NonSerialized] private bool _bound;
    [NonSerialized] private bool _hasMag, _hasH, _hasV, _hasHv, _hasVv, _hasGround, _hasStrafe, _hasCrouch, _hasDead, _hasMoveSet;

    /// <summary>While set, the character writes none of its animation parameters (a seat or a cut scene drives them).</summary>
    public bool LockAnimations { get; set; }

    /// <summary>One record per animation layer: layer, short path hash, normalised time and tags (hash and time writable).</summary>
    public List<AnimationStateRecord> AnimationStateRecords => _records;

    /// <summary>Whether the animations show strafing (sideways and backward steps) now.</summary>
    protected virtual bool StrafeAnimation => IsStrafing;

    /// <summary>Normalised time of the current state of animation layer 0 (0 without a controller).</summary>
    public float BaseLayerNormalizedTime
    {
        get
        {
            var a = Animator;
            return a != null && a.IsReady ? a.GetCurrentStateInfo(0).NormalizedTime : 0f;
        }
    }

    /// <summary>The weapon family the animations show: 0 bare hands, 1 melee weapon, 2 gun.</summary>
    public virtual int MoveSet
    {
        get
        {
            var shooter = GetComponent<ShooterManager>();
            if (shooter != null && shooter.HasDrawnWeapon) return 2;
            var melee = GetComponent<MeleeManager>();
            return melee != null && melee.CurrentWeapon != null ? melee.CurrentWeapon.MoveSetId : 0;
        }
    }

    protected internal override void OnFirstActive()
    {
        base.OnFirstActive();
        Bind();
    }

    private void Bind()
    {
        var a = Animator;
        if (a == null || !a.IsReady) return;
        _bound = true;
        _hasMag = a.HasParameter(InputMagnitudeHash);
        _hasH = a.HasParameter(HorizontalInputHash);
        _hasV = a.HasParameter(VerticalInputHash);
        _hasHv = a.HasParameter(HorizontalVelocityHash);
        _hasVv = a.HasParameter(VerticalVelocityHash);
        _hasGround = a.HasParameter(IsGroundedHash);
        _hasStrafe = a.HasParameter(IsStrafingHash);
        _hasCrouch = a.HasParameter(IsCrouchingHash);
        _hasDead = a.HasParameter(IsDeadHash);
        _hasMoveSet = a.HasParameter(MoveSetHash);
        a.TrackStateRecords(_records);
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        SmoothVisual();
        if (!_bound) Bind();
        if (!LockAnimations) UpdateAnimator();
    }

    /// <summary>Writes the motor's state into the animation parameters.</summary>
    protected virtual void UpdateAnimator()
    {
        var a = Animator;
        if (a == null || !a.Enabled || !_bound) return;
        float dt = Engine.Time.Delta;
        if (_hasDead) a.SetBool(IsDeadHash, IsDead);
        if (IsDead) return;
        if (_hasGround) a.SetBool(IsGroundedHash, IsGrounded);
        if (_hasStrafe) a.SetBool(IsStrafingHash, StrafeAnimation);
        if (_hasCrouch) a.SetBool(IsCrouchingHash, IsCrouching);
        if (_hasMoveSet) a.SetInteger(MoveSetHash, MoveSet);
        var rb = Body;
        var v = rb != null && !rb.IsKinematic ? rb.Velocity : Vector3.Zero;
        if (_hasVv) a.SetFloat(VerticalVelocityHash, IsGrounded ? 0f : v.Y);
        float speed = new Vector2(v.X, v.Z).Length();
        if (_hasMag) a.SetFloat(InputMagnitudeHash, IsGrounded ? SpeedToMagnitude(speed) : 0f, AnimationSmoothing, dt);
        var local = Transform.InverseTransformDirection(MoveInput);
        float m = MathF.Min(1f, MoveInput.Length());
        bool strafe = StrafeAnimation;
        if (_hasH) a.SetFloat(HorizontalInputHash, strafe ? local.X : 0f, AnimationSmoothing, dt);
        if (_hasV) a.SetFloat(VerticalInputHash, strafe ? local.Z : m, AnimationSmoothing, dt);
        if (_hasHv)
        {
            var lv = Transform.InverseTransformDirection(new Vector3(v.X, 0, v.Z));
            a.SetFloat(HorizontalVelocityHash, lv.X, AnimationSmoothing, dt);
        }
    }

    /// <summary>0 standing, 0.5 at walking speed, 1 running, 1.5 sprinting (what the locomotion blends expect).</summary>
    public float SpeedToMagnitude(float speed)
    {
        var s = CurrentSpeedSet;
        float walk = MathF.Max(0.1f, s.WalkSpeed), run = MathF.Max(walk + 0.1f, s.RunningSpeed), sprint = MathF.Max(run + 0.1f, s.SprintSpeed);
        if (speed < 0.05f) return 0f;
        if (speed <= walk) return 0.5f * speed / walk;
        if (speed <= run) return 0.5f + 0.5f * (speed - walk) / (run - walk);
        return MathF.Min(1.5f, 1f + 0.5f * (speed - run) / (sprint - run));
    }

    /// <summary>The input floats and flags back to rest (boarding and leaving a vehicle do this).</summary>
    public virtual void ResetInputAnimatorParameters()
    {
        var a = Animator;
        if (a == null || !a.IsReady) return;
        if (!_bound) Bind();
        if (_hasMag) a.SetFloat(InputMagnitudeHash, 0f);
        if (_hasH) a.SetFloat(HorizontalInputHash, 0f);
        if (_hasV) a.SetFloat(VerticalInputHash, 0f);
        if (_hasHv) a.SetFloat(HorizontalVelocityHash, 0f);
        if (_hasVv) a.SetFloat(VerticalVelocityHash, 0f);
        if (_hasStrafe) a.SetBool(IsStrafingHash, false);
        if (_hasCrouch) a.SetBool(IsCrouchingHash, false);
    }

    /// <summary>Drops a tag from a layer's record (the record's other tags stay).</summary>
    public void RemoveTagState(string tag, int layer)
    {
        foreach (var r in _records)
            if (r.layer == layer) r.tags.Remove(tag);
    }

    /// <summary>Whether a layer's record carries a tag.</summary>
    public bool HasTag(string tag, int layer = 0)
    {
        foreach (var r in _records)
            if (r.layer == layer) return r.tags.Contains(tag);
        return false;
    }

    protected override void Die(DamageRecord damage)
    {
        base.Die(damage);
        var a = Animator;
        if (a != null && _hasDead && a.Enabled) a.SetBool(IsDeadHash, true);
    }
}
