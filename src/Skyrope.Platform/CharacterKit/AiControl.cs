using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The brain of a kit AI character, on top of the same motor and animator as the player's: it detects targets of
/// the detection layers and tags within <see cref="MaxDetectionDistance"/> (in a field of view, with a line of
/// sight), patrols a waypoint area, and follows its behaviour graph to decide between idling, patrolling, fighting,
/// fleeing and guarding. Chasing follows paths planned on the navigation data by the character's navigation agent
/// (switchable), or goes straight without one. Subclasses fight: melee or guns.
/// </summary>
public abstract class AiControl : ThirdPersonAnimator
{
    public float MaxDetectionDistance = 14f;
    /// <summary>Targets this close are sensed whatever the view angle.</summary>
    public float CloseDetectionDistance = 3f;
    /// <summary>Full view angle in degrees.</summary>
    public float FieldOfView = 150f;
    public LayerMask DetectionLayer = LayerMask.All;
    public List<string> DetectionTags = new() { "Player" };
    /// <summary>What blocks the view.</summary>
    public LayerMask ObstacleLayer = new(1);
    /// <summary>Where targets are looked for (the character itself when not set); targets found around it are known at once.</summary>
    public Transform? DetectionReferencePoint;
    public float EyeHeight = 1.6f;
    public float DetectionInterval = 0.2f;
    /// <summary>A target out of sight this long is forgotten.</summary>
    public float LoseTargetTime = 6f;

    public WaypointArea? WaypointArea;
    /// <summary>Input strength while patrolling (0.5 walks) and chasing (1 runs).</summary>
    public float PatrolSpeed = 0.45f;
    public float ChaseSpeed = 1f;
    /// <summary>Without a waypoint area the character wanders this far around its home.</summary>
    public float WanderRadius = 4f;
    /// <summary>Plan chases on the navigation data with the character's navigation agent.</summary>
    public bool UseNavigation = true;
    public float RepathInterval = 0.5f;
    /// <summary>Seconds of flinching after a hit, during which the character does not attack.</summary>
    public float StaggerTime = 0.45f;

    /// <summary>A target was found (carries its object).</summary>
    public SceneEvent<SceneObject> onDetectTarget = new();
    /// <summary>The target was forgotten.</summary>
    public SceneEvent<SceneObject> onLoseTarget = new();

    [NonSerialized] private HealthController? _target;
    [NonSerialized] private bool _seen;
    [NonSerialized] private double _lastSeen = double.NegativeInfinity, _nextDetect;
    [NonSerialized] private Vector3 _lastKnown, _home;
    [NonSerialized] private NavAgent? _agent;
    [NonSerialized] private AiBehaviourController? _behaviour;
    [NonSerialized] private readonly NavPath _path = new();
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private int _corner;
    [NonSerialized] private double _pathAt = double.NegativeInfinity;
    [NonSerialized] private Vector3 _pathDest;
    [NonSerialized] private int _waypoint = -1;
    [NonSerialized] private double _waitUntil;
    [NonSerialized] private Vector3 _wanderPoint;
    [NonSerialized] private double _staggerUntil;
    [NonSerialized] private AiAction _action = AiAction.Idle;
    [NonSerialized] private static readonly Collider[] Found = new Collider[48];
    [NonSerialized] private static readonly RayHit[] Rays = new RayHit[16];

    public HealthController? CurrentTarget => _target != null && !_target.IsDead ? _target : null;
    public bool CanSeeTarget => CurrentTarget != null && _seen;
    public Vector3 TargetPosition => CurrentTarget != null ? CurrentTarget.Transform.Position : _lastKnown;
    public Vector3 LastKnownTargetPosition => _lastKnown;
    public float TargetDistance
    {
        get
        {
            var t = CurrentTarget;
            if (t == null) return float.PositiveInfinity;
            var d = t.Transform.Position - Transform.Position;
            d.Y = 0;
            return d.Length();
        }
    }
    public AiAction CurrentAction => _action;
    public Vector3 HomePosition => _home;
    public bool IsStaggered => Engine.Time.Now < _staggerUntil;
    public NavAgent? Agent => _agent;

    /// <summary>Whether the character's ragdoll holds it now.</summary>
    public bool IsRagdolled() => GetComponent<Ragdoll>() is { } r && r.IsActive;

    /// <summary>Switches planning on the navigation data on or off.</summary>
    public void SetUseNavigation(bool enable)
    {
        UseNavigation = enable;
        _hasPath = false;
    }

    protected internal override void OnFirstActive()
    {
        base.OnFirstActive();
        _home = Transform.Position;
        _wanderPoint = _home;
        _agent = GetComponent<NavAgent>();
        _behaviour = GetComponent<AiBehaviourController>();
        if (_agent != null) _agent.Speed = 0f; // it plans; the motor moves the body
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        var rb = Body;
        if (IsDead || rb == null || rb.IsKinematic || !rb.Enabled)
        {
            MoveInput = Vector3.Zero;
            return;
        }
        if (Engine.Time.Now >= _nextDetect)
        {
            _nextDetect = Engine.Time.Now + DetectionInterval;
            Detect();
        }
        _action = _behaviour != null ? _behaviour.Decide(this) : DefaultDecision();
        float dt = Engine.Time.Delta;
        switch (_action)
        {
            case AiAction.Idle: Stop(); break;
            case AiAction.Patrol: Patrol(); break;
            case AiAction.Fight: Fight(dt); break;
            case AiAction.Flee: Flee(); break;
            case AiAction.Guard: GuardHome(); break;
        }
        if (_action != AiAction.Fight) OnLeaveFight();
    }

    /// <summary>Without a behaviour controller: patrol, and fight what is seen.</summary>
    private AiAction DefaultDecision() => CurrentTarget != null ? AiAction.Fight : AiAction.Patrol;

    /// <summary>Engage the target (melee or guns).</summary>
    protected abstract void Fight(float dt);

    /// <summary>Called every frame the character is not fighting (to drop attack slots, lower guns).</summary>
    protected virtual void OnLeaveFight() { }

    // ---- detection ----------------------------------------------------------------------------------------

    private Vector3 Eyes => Transform.Position + Vector3.UnitY * EyeHeight;

    private bool IsCandidate(HealthController h)
    {
        if (h == null || h.IsDead || ReferenceEquals(h.Object, Object)) return false;
        if (!DetectionLayer.Contains(h.Object.Layer)) return false;
        foreach (var t in DetectionTags) if (h.CompareTag(t)) return true;
        return false;
    }

    /// <summary>Looks for targets now (it also runs by itself every <see cref="DetectionInterval"/>).</summary>
    public void Detect()
    {
        var reference = DetectionReferencePoint;
        var center = reference != null ? reference.Position : Transform.Position;
        float range = MathF.Max(0.1f, MaxDetectionDistance);
        if (_target != null && (_target.IsDead || !_target.Object.ActiveInHierarchy)) Forget();

        int n = PhysicsQuery.OverlapSphere(center + Vector3.UnitY, range, Found, DetectionLayer, QueryTriggers.Ignore);
        HealthController? best = null;
        float bestD = float.MaxValue;
        bool bestSeen = false;
        for (int i = 0; i < n; i++)
        {
            var c = Found[i];
            Found[i] = null!;
            if (c == null) continue;
            var h = c.Object.GetComponentInParent<HealthController>();
            if (h == null || !IsCandidate(h)) continue;
            var to = h.Transform.Position - center;
            to.Y = 0;
            float d = to.Length();
            if (d > range) continue;
            bool seen = Sees(h);
            bool sensed = reference != null || ReferenceEquals(h, _target) || d <= CloseDetectionDistance || (seen && InView(h));
            if (!sensed) continue;
            if (d < bestD) { bestD = d; best = h; bestSeen = seen; }
        }
        if (best != null)
        {
            _seen = bestSeen;
            _lastKnown = best.Transform.Position;
            if (bestSeen || reference != null) _lastSeen = Engine.Time.Now;
            if (!ReferenceEquals(best, _target)) SetTarget(best);
            return;
        }
        _seen = false;
        var t = CurrentTarget;
        if (t != null)
        {
            // out of range or sight: keep hunting for a while
            if (Engine.Time.Now - _lastSeen > LoseTargetTime || Vector3.Distance(t.Transform.Position, Transform.Position) > range * 1.6f) Forget();
        }
    }

    private bool InView(HealthController h)
    {
        var to = h.Transform.Position - Transform.Position;
        to.Y = 0;
        return to.LengthSquared() < 1e-4f || MathUtil.Angle(Transform.Forward, to) <= FieldOfView * 0.5f;
    }

    /// <summary>Whether nothing of the obstacle layers stands between the eyes and the target's chest.</summary>
    public bool Sees(HealthController target)
    {
        var eyes = Eyes;
        var chest = target.Transform.Position + Vector3.UnitY * 1.2f;
        var d = chest - eyes;
        float dist = d.Length();
        if (dist < 0.3f) return true;
        int n = PhysicsQuery.RaycastAll(eyes, d, Rays, dist, ObstacleLayer, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = Rays[i].Collider;
            Rays[i] = default;
            if (c == null) continue;
            var t = c.Transform;
            if (t.IsDescendantOf(Transform) || t.IsDescendantOf(target.Transform)) continue;
            // the shared buffer keeps nothing past the call (a hit left in it would keep its level alive)
            Array.Clear(Rays, i + 1, n - i - 1);
            return false;
        }
        return true;
    }

    /// <summary>Makes a character the target (null forgets the target).</summary>
    public void SetTarget(HealthController? target)
    {
        if (target == null) { Forget(); return; }
        _target = target;
        _lastKnown = target.Transform.Position;
        _lastSeen = Engine.Time.Now;
        var head = GetComponent<HeadTrack>();
        if (head != null) head.LookTarget = target.Transform;
        onDetectTarget.Invoke(target.Object);
    }

    private void Forget()
    {
        var old = _target;
        _target = null;
        _seen = false;
        var head = GetComponent<HeadTrack>();
        if (head != null) head.LookTarget = null;
        if (old != null) onLoseTarget.Invoke(old.Object);
    }

    protected override void React(DamageRecord damage)
    {
        base.React(damage);
        if (LastBlowFlinched)
        {
            _staggerUntil = Engine.Time.Now + StaggerTime;
            OnStagger();
        }
        // whoever hit us becomes the target
        var from = damage.Sender;
        if (from != null)
        {
            var h = from.Object.GetComponentInParent<HealthController>();
            if (h != null && IsCandidate(h) && !ReferenceEquals(h, _target)) SetTarget(h);
            else if (h != null && ReferenceEquals(h, _target)) _lastSeen = Engine.Time.Now;
        }
    }

    /// <summary>A hit interrupted the character (subclasses drop attacks).</summary>
    protected virtual void OnStagger() { }

    protected override void Die(DamageRecord damage)
    {
        MoveInput = Vector3.Zero;
        OnLeaveFight();
        base.Die(damage);
    }

    // ---- moving -------------------------------------------------------------------------------------------

    /// <summary>Stands still (keeps facing).</summary>
    protected void Stop()
    {
        MoveInput = Vector3.Zero;
        IsSprinting = false;
    }

    /// <summary>Faces a point while strafing (the body turns toward it, steps go anywhere).</summary>
    protected void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() > 1e-4f) StrafeDirection = d;
        IsStrafing = true;
    }

    /// <summary>Heads for a point at an input strength; answers the distance left (flat).</summary>
    protected float MoveTo(Vector3 destination, float strength, float stopDistance)
    {
        var pos = Transform.Position;
        var flat = destination - pos;
        flat.Y = 0;
        float left = flat.Length();
        if (left <= stopDistance) { Stop(); return left; }
        var dir = Steer(destination);
        MoveInput = dir * Math.Clamp(strength, 0f, 1f);
        return left;
    }

    /// <summary>The flat direction to walk toward a destination (along a planned path when there is one).</summary>
    private Vector3 Steer(Vector3 destination)
    {
        var pos = Transform.Position;
        var target = destination;
        var data = NavigationData.For(Engine);
        if (UseNavigation && _agent != null && _agent.Enabled && data != null)
        {
            double now = Engine.Time.Now;
            if (!_hasPath || now - _pathAt > RepathInterval || Vector3.DistanceSquared(destination, _pathDest) > 2.25f)
            {
                _pathAt = now;
                _pathDest = destination;
                _hasPath = _agent.CalculatePath(destination, _path) && _path.CornerCount > 0;
                _corner = _path.CornerCount > 1 ? 1 : 0;
            }
            if (_hasPath)
            {
                var corners = _path.Corners;
                while (_corner < corners.Length - 1 && FlatDistance(corners[_corner], pos) < 0.6f) _corner++;
                target = _corner < corners.Length - 1 ? corners[_corner] : destination;
            }
        }
        var d = target - pos;
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var d = a - b;
        d.Y = 0;
        return d.Length();
    }

    protected void Patrol()
    {
        IsStrafing = false;
        var area = WaypointArea;
        if (area != null && area.Count > 0)
        {
            if (_waypoint < 0) _waypoint = area.Nearest(Transform.Position);
            if (Engine.Time.Now < _waitUntil) { Stop(); return; }
            float left = MoveTo(area.GetPoint(_waypoint), PatrolSpeed, area.ReachDistance);
            if (left <= area.ReachDistance)
            {
                _waypoint = area.Next(_waypoint);
                _waitUntil = Engine.Time.Now + area.WaitTime;
            }
            return;
        }
        if (WanderRadius <= 0f) { Stop(); return; }
        if (Engine.Time.Now < _waitUntil) { Stop(); return; }
        if (MoveTo(_wanderPoint, PatrolSpeed * 0.8f, 0.6f) <= 0.6f)
        {
            var r = Engine.Random.InsideUnitCircle * WanderRadius;
            _wanderPoint = _home + new Vector3(r.X, 0, r.Y);
            _waitUntil = Engine.Time.Now + Engine.Random.Range(1.5f, 3.5f);
        }
    }

    protected void Flee()
    {
        IsStrafing = false;
        var away = Transform.Position - TargetPosition;
        away.Y = 0;
        if (away.LengthSquared() < 1e-4f) away = -Transform.Forward;
        MoveTo(Transform.Position + Vector3.Normalize(away) * 6f, ChaseSpeed, 0.1f);
    }

    protected void GuardHome()
    {
        IsStrafing = false;
        MoveTo(_home, PatrolSpeed, 0.8f);
    }

    /// <summary>Goes where the target was last seen; false once there (the target is gone).</summary>
    protected bool Search()
    {
        IsStrafing = false;
        return MoveTo(_lastKnown, ChaseSpeed * 0.7f, 1f) > 1f;
    }
}
