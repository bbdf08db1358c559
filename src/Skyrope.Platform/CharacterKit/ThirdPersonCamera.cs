using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The orbiting camera behind a character. It sits on the camera's object, turns with the look input, frames its
/// target as the current <see cref="CameraState"/> says (distance, pivot height, shoulder offset, field of view,
/// smoothing), blends between states, and never shows the inside of a wall: a ball the size of its near plane is cast
/// from the target back to the wanted spot, and the camera stops in front of whatever it meets.
/// </summary>
public class ThirdPersonCamera : Component
{
    /// <summary>What the camera follows (the character's root or its visible body).</summary>
    public Transform? Target;
    /// <summary>The named states (null: the built-in list).</summary>
    public CameraStateList? States;
    /// <summary>The state used at the start and after <see cref="ResetState"/>.</summary>
    public string DefaultState = CameraStateList.Default;
    /// <summary>What the camera may not pass through.</summary>
    public LayerMask CollisionLayers = new(1);
    /// <summary>Radius of the ball cast against walls (cover the near plane).</summary>
    public float CollisionRadius = 0.28f;
    /// <summary>Closest distance to the pivot the camera keeps when nothing is in the way.</summary>
    public float MinDistance = 0.5f;
    /// <summary>How fast the camera moves back out after a wall stops being in the way (metres per second).</summary>
    public float ReturnSpeed = 6f;
    /// <summary>Look input is ignored and the view keeps its angles.</summary>
    public bool LockCamera;

    [NonSerialized] private static readonly List<ThirdPersonCamera> Cameras = new();
    [NonSerialized] private CameraState? _state;
    [NonSerialized] private float _distance, _height, _right, _fov, _wantedDistance;
    [NonSerialized] private float _yaw, _pitch = 12f;
    [NonSerialized] private Vector3 _follow;
    [NonSerialized] private bool _initialised;
    [NonSerialized] private bool _blending;
    [NonSerialized] private float _shakeMagnitude, _shakeTime;
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private long _initFrame = long.MinValue / 2;
    [NonSerialized] private Transform? _frameTarget;
    [NonSerialized] private double _frameUntil;

    /// <summary>While framing a second object, the view turns (at most this fast, degrees per second) to keep it and the target in sight.</summary>
    public float FramingTurnSpeed = 140f;
    /// <summary>The framed object may sit this far off the view's centre line, in degrees, before the view turns.</summary>
    public float FramingAngle = 30f;

    /// <summary>Keeps an object (the enemy being fought) in view beside the target for a moment.</summary>
    public void Frame(Transform other, float seconds = 1.5f)
    {
        _frameTarget = other;
        _frameUntil = Engine.Time.Now + seconds;
    }

    /// <summary>The camera of this scene: the first one enabled (kept until it goes).</summary>
    public static ThirdPersonCamera? Instance
    {
        get
        {
            var engine = Engine.Current;
            for (int i = Cameras.Count - 1; i >= 0; i--)
            {
                var c = Cameras[i];
                if (c.IsDestroyed) { Cameras.RemoveAt(i); continue; }
            }
            foreach (var c in Cameras) if (ReferenceEquals(c.Engine, engine) && c.IsActiveAndEnabled) return c;
            return engine == null ? null : engine.FindFirst<ThirdPersonCamera>(false);
        }
    }

    public CameraState CurrentState => _state ??= FindState(DefaultState) ?? States!.States[0];
    public string CurrentStateName => CurrentState.Name;
    public float Yaw { get => _yaw; set => _yaw = value; }
    public float Pitch { get => _pitch; set => _pitch = value; }
    /// <summary>Distance from the pivot in use now (shorter while a wall is in the way).</summary>
    public float CurrentDistance => _distance;
    public Camera? Camera => _camera != null ? _camera : (_camera = GetComponent<Camera>());
    /// <summary>Where the camera looks from and which way: the aim of guns and other aimed tools.</summary>
    public Vector3 AimOrigin => Transform.Position;
    public Vector3 AimDirection => Transform.Forward;

    protected internal override void OnCreated()
    {
        if (States == null || States.States.Count == 0) States = CameraStateList.CreateDefault();
    }

    protected internal override void OnEnabled()
    {
        if (!Cameras.Contains(this)) Cameras.Add(this);
    }

    protected internal override void OnDisabled() => Cameras.Remove(this);
    protected internal override void OnDestroyed() => Cameras.Remove(this);

    protected internal override void OnFirstActive() => Init();

    /// <summary>Starts over behind the target, in the current state, without easing.</summary>
    public void Init()
    {
        var s = CurrentState;
        _distance = _wantedDistance = s.Distance;
        _height = s.Height;
        _right = s.RightOffset;
        _fov = s.FieldOfView;
        _blending = false;
        _initFrame = Engine.Time.FrameCount;
        if (Target != null)
        {
            _follow = FollowPosition(Target);
            _yaw = MathUtil.ToEulerDegrees(Target.Rotation).Y;
        }
        _initialised = true;
        Place(0f, snap: true);
    }

    [NonSerialized] private Transform? _ragdollOf;
    [NonSerialized] private Ragdoll? _ragdoll;

    /// <summary>
    /// Where the target is: its position, or while it is in its ragdoll the body's hips (near the ground once it lies), so a
    /// character thrown far (out of a car, by a blast) stays in view rather than the spot it left.
    /// </summary>
    private Vector3 FollowPosition(Transform target)
    {
        if (!ReferenceEquals(_ragdollOf, target))
        {
            _ragdollOf = target;
            _ragdoll = target.Object.GetComponent<Ragdoll>();
        }
        return _ragdoll.Live() is { IsActive: true } r && r.PartBody(Animation.HumanBone.Hips) is { } hips ? hips.Position : target.Position;
    }

    /// <summary>Follows another target from now on.</summary>
    public void SetMainTarget(Transform? target)
    {
        Target = target;
        if (target != null) _follow = target.Position;
    }

    public CameraState? FindState(string name) => States?.Find(name);

    /// <summary>Switches to a named state, easing into it with <paramref name="blend"/>; an unknown name changes nothing.</summary>
    public bool ChangeState(string name, bool blend = true)
    {
        var s = FindState(name);
        if (s == null) return false;
        _state = s;
        _blending = blend;
        if (!blend)
        {
            _distance = _wantedDistance = s.Distance;
            _height = s.Height;
            _right = s.RightOffset;
            _fov = s.FieldOfView;
        }
        return true;
    }

    /// <summary>Back to <see cref="DefaultState"/>, eased.</summary>
    public void ResetState() => ChangeState(DefaultState, true);

    /// <summary>Turns the view by look input (x right, y up), within the state's pitch limits.</summary>
    public void RotateCamera(float x, float y)
    {
        // the first frames of a window report the cursor's jump from the corner as motion: not a look
        if (LockCamera || Engine.Time.FrameCount - _initFrame < 3) return;
        var s = CurrentState;
        _yaw = MathUtil.Wrap360(_yaw + x * s.SensitivityX);
        _pitch = Math.Clamp(_pitch - y * s.SensitivityY, s.MinPitch, s.MaxPitch);
    }

    /// <summary>Shakes the view for a moment (a landed blow, an explosion).</summary>
    public void Shake(float magnitude, float duration)
    {
        _shakeMagnitude = MathF.Max(_shakeMagnitude * (_shakeTime > 0f ? 1f : 0f), magnitude);
        _shakeTime = MathF.Max(_shakeTime, duration);
    }

    protected internal override void OnAfterFrame()
    {
        if (!_initialised) Init();
        Place(Engine.Time.UnscaledDelta > 0f ? MathF.Min(Engine.Time.UnscaledDelta, 0.1f) : 0f, snap: false);
    }

    private void Place(float dt, bool snap)
    {
        var s = CurrentState;
        float k = snap ? 1f : 1f - MathF.Exp(-MathF.Max(0.1f, s.Smooth) * dt);
        if (_blending || snap)
        {
            _wantedDistance = MathUtil.Lerp(_wantedDistance, s.Distance, k);
            _height = MathUtil.Lerp(_height, s.Height, k);
            _right = MathUtil.Lerp(_right, s.RightOffset, k);
            _fov = MathUtil.Lerp(_fov, s.FieldOfView, k);
            if (MathF.Abs(_wantedDistance - s.Distance) < 1e-3f && MathF.Abs(_fov - s.FieldOfView) < 0.05f) _blending = false;
        }
        else
        {
            _wantedDistance = s.Distance;
            _height = s.Height;
            _right = s.RightOffset;
            _fov = s.FieldOfView;
        }
        _pitch = Math.Clamp(_pitch, s.MinPitch, s.MaxPitch);

        if (Target == null) return;
        var targetPos = FollowPosition(Target);
        if (!snap) KeepFramed(targetPos, dt);
        _follow = snap ? targetPos : Vector3.Lerp(_follow, targetPos, k);
        var rot = MathUtil.FromEulerDegrees(_pitch, _yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var head = _follow + Vector3.UnitY * _height;
        var mask = CollisionMask();

        // the shoulder offset first, so a wall beside the character pulls the pivot in
        var pivot = head;
        if (MathF.Abs(_right) > 1e-3f)
        {
            var side = right * MathF.Sign(_right);
            float reach = MathF.Abs(_right);
            if (PhysicsQuery.SphereCast(head, CollisionRadius, side, out var sideHit, reach + CollisionRadius, mask, QueryTriggers.Ignore))
                reach = MathF.Max(0f, sideHit.Distance - 0.05f);
            pivot = head + side * reach;
        }

        float want = MathF.Max(MinDistance, _wantedDistance);
        float allowed = want;
        if (PhysicsQuery.SphereCast(pivot, CollisionRadius, -forward, out var hit, want, mask, QueryTriggers.Ignore))
            allowed = MathF.Max(0.05f, hit.Distance - 0.04f);
        if (snap || allowed < _distance) _distance = allowed;
        else _distance = MathF.Min(allowed, _distance + ReturnSpeed * dt);

        var pos = pivot - forward * _distance;
        if (_shakeTime > 0f)
        {
            _shakeTime -= dt;
            float fall = Math.Clamp(_shakeTime * 4f, 0f, 1f);
            pos += Engine.Random.InsideUnitSphere * (_shakeMagnitude * fall);
            if (_shakeTime <= 0f) _shakeMagnitude = 0f;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        var cam = Camera;
        if (cam != null) cam.FieldOfView = _fov;
    }

    /// <summary>Turns the view so the framed object stays near its centre line, seen past the target.</summary>
    private void KeepFramed(Vector3 targetPos, float dt)
    {
        var other = _frameTarget;
        if (other == null || other.IsDestroyed || Engine.Time.Now > _frameUntil) { _frameTarget = null; return; }
        var d = other.Position - targetPos;
        d.Y = 0;
        if (d.LengthSquared() < 0.25f) return;
        float want = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float error = MathUtil.WrapSigned(want - _yaw);
        float excess = MathF.Abs(error) - FramingAngle;
        if (excess <= 0f) return;
        float step = MathF.Min(excess, FramingTurnSpeed * dt);
        _yaw = MathUtil.Wrap360(_yaw + MathF.Sign(error) * step);
    }

    private LayerMask CollisionMask()
    {
        var m = CollisionLayers;
        if (Target != null) m = m.Without(Target.Object.Layer);
        return m;
    }
}
