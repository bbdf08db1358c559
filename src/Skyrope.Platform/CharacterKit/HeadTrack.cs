using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Turns a character's head (and, by a body weight that depends on how it moves, its chest) toward where its camera
/// looks, or toward a point or target it is given, within horizontal and vertical angle limits. It works in the
/// animation controller's IK pass and fades out during states tagged "IgnoreIK", ragdolls and death.
/// </summary>
public sealed class HeadTrack : Component, IIKReceiver
{
    /// <summary>How much the chest follows the look while moving freely, strafing and aiming.</summary>
    public float FreeBodyWeight = 0.1f;
    public float StrafeBodyWeight = 0.4f;
    public float AimingBodyWeight = 0.8f;
    public float HeadWeight = 1f;
    /// <summary>Look limits in degrees from the body's forward: horizontal (left negative) and vertical (down negative).</summary>
    public float MinAngleX = -75f;
    public float MaxAngleX = 75f;
    public float MinAngleY = -45f;
    public float MaxAngleY = 40f;
    /// <summary>How quickly the look and its weight follow (per second).</summary>
    public float Smooth = 9f;
    /// <summary>The camera whose view the head follows (none: the character looks ahead).</summary>
    public Camera? Camera;
    public bool FollowCamera = true;
    /// <summary>A target to look at instead of the view (its point at <see cref="TargetHeight"/>).</summary>
    public Transform? LookTarget;
    public float TargetHeight = 1.6f;

    [NonSerialized] private Vector3 _point;
    [NonSerialized] private bool _pointKnown;
    [NonSerialized] private float _weight;
    [NonSerialized] private Vector3 _temporary;
    [NonSerialized] private double _temporaryUntil = -1;
    [NonSerialized] private Humanoid? _body;

    /// <summary>The point the head looks at now.</summary>
    public Vector3 LookPoint => _pointKnown ? _point : HeadPosition + Transform.Forward * 10f;

    /// <summary>The current weight of the look (0 when faded out).</summary>
    public float Weight => _weight;

    private Vector3 HeadPosition
    {
        get
        {
            var body = _body != null ? _body : (_body = CharacterParts.FindHumanoid(this));
            var head = body.Live()?.GetBone(HumanBone.Head);
            return head != null ? head.Position : Transform.Position + Vector3.UnitY * 1.6f;
        }
    }

    /// <summary>Looks at a point for a while (a voice, an explosion).</summary>
    public void SetTemporaryLookPoint(Vector3 point, float seconds)
    {
        _temporary = point;
        _temporaryUntil = Engine.Time.Now + seconds;
    }

    public void RemoveLookTarget() => LookTarget = null;

    protected internal override void OnFirstActive()
    {
        if (Camera == null) Camera = GetComponent<ThirdPersonInput>().Live()?.MainCamera.Live();
    }

    private float BodyWeight()
    {
        var motor = GetComponent<ThirdPersonMotor>();
        var shooter = GetComponent<ShooterManager>();
        if (shooter != null && shooter.IsAiming) return AimingBodyWeight;
        if (motor != null && motor.IsStrafing) return StrafeBodyWeight;
        return FreeBodyWeight;
    }

    private bool Suppressed(AnimationController controller)
    {
        var health = GetComponent<HealthController>();
        if (health != null && health.IsDead) return true;
        var rag = GetComponent<Ragdoll>();
        if (rag != null && rag.IsActive) return true;
        return controller.IsReady && controller.GetCurrentStateInfo(0).IsTag("IgnoreIK");
    }

    void IIKReceiver.OnIK(AnimationController controller, int layerIndex)
    {
        if (layerIndex != 0) return;
        float dt = Engine.Time.Delta;
        float k = 1f - MathF.Exp(-Smooth * MathF.Max(dt, 0f));
        var head = HeadPosition;
        var want = WantedPoint(head, out bool looking);
        float wantWeight = looking && !Suppressed(controller) ? 1f : 0f;
        _weight = MathUtil.Lerp(_weight, wantWeight, k);
        _point = _pointKnown ? Vector3.Lerp(_point, want, k) : want;
        _pointKnown = true;
        if (_weight < 1e-3f) return;
        controller.SetLookAtPosition(_point);
        controller.SetLookAtWeight(_weight, BodyWeight(), HeadWeight);
    }

    private Vector3 WantedPoint(Vector3 head, out bool looking)
    {
        var fwd = Transform.Forward;
        Vector3 dir;
        if (_temporaryUntil >= Engine.Time.Now) dir = _temporary - head;
        else if (LookTarget != null) dir = LookTarget.Position + Vector3.UnitY * TargetHeight - head;
        else if (FollowCamera && Camera != null) dir = Camera.Transform.Forward;
        else dir = fwd;
        if (dir.LengthSquared() < 1e-6f) dir = fwd;
        dir = Vector3.Normalize(dir);
        // angles from the body's forward, clamped to the limits
        var local = Transform.InverseTransformDirection(dir);
        float yaw = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        looking = MathF.Abs(yaw) < 120f;
        yaw = Math.Clamp(yaw, MinAngleX, MaxAngleX);
        pitch = Math.Clamp(pitch, MinAngleY, MaxAngleY);
        float cy = MathF.Cos(pitch * MathUtil.Deg2Rad);
        var clamped = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad) * cy, MathF.Sin(pitch * MathUtil.Deg2Rad), MathF.Cos(yaw * MathUtil.Deg2Rad) * cy);
        return head + Transform.TransformDirection(clamped) * 10f;
    }
}
