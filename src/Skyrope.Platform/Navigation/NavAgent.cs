using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Navigation;

/// <summary>
/// A navigation agent: plans a path on the engine's <see cref="NavigationData"/> to a destination and moves its
/// object along it at street level (its height follows the ground), turning toward its heading and keeping apart
/// from other agents. An agent with speed 0 plans but never moves. Switched off, it neither plans nor moves.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Metres per second gained or lost per second.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning rate in degrees per second.</summary>
    public float AngularSpeed = 360f;
    /// <summary>The agent stops when the remaining path is this short.</summary>
    public float StoppingDistance;
    public float Radius = 0.4f;
    /// <summary>0 is the most important: an agent yields to others with a lower number.</summary>
    public int AvoidancePriority = 50;
    /// <summary>Slow down before the end of the path.</summary>
    public bool AutoBraking = true;
    /// <summary>Whether the agent turns its object toward its heading.</summary>
    public bool UpdateRotation = true;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset;

    [NonSerialized] private readonly NavPath _path = new();
    [NonSerialized] private int _corner;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _stopped;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _remaining = float.PositiveInfinity;
    [NonSerialized] private bool _onNav;
    [NonSerialized] private float _replanTimer;
    [NonSerialized] internal int systemSlot = -1;

    public NavPath Path => _path;
    public bool HasPath => _hasPath;
    public bool PathPending => false;
    /// <summary>Stops moving (the path is kept); clearing it resumes.</summary>
    public bool IsStopped { get => _stopped; set => _stopped = value; }
    public Vector3 Destination { get => _destination; set => SetDestination(value); }
    public Vector3 Velocity => _velocity;
    /// <summary>Distance left along the path (infinite without one).</summary>
    public float RemainingDistance => _hasPath ? _remaining : float.PositiveInfinity;
    /// <summary>Whether the agent stands on the navigation data.</summary>
    public bool IsOnNavigation => _onNav;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path[_corner] : Transform.Position;
    public Vector3 DesiredVelocity { get; private set; }

    private NavigationData? Data => NavigationData.For(Engine);

    protected internal override void OnEnabled()
    {
        NavAgentSystem.For(Engine).Add(this);
        RefreshOnNav();
    }

    protected internal override void OnDisabled()
    {
        NavAgentSystem.For(Engine).Remove(this);
        _velocity = Vector3.Zero;
    }

    protected internal override void OnDestroyed() => NavAgentSystem.For(Engine).Remove(this);

    private void RefreshOnNav()
    {
        var d = Data;
        _onNav = d != null && d.SamplePosition(Transform.Position, MathF.Max(0.5f, d.CellSize) + BaseOffset, out _);
    }

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!Enabled || !Object.ActiveInHierarchy) return false;
        var d = Data;
        if (d == null) { _hasPath = false; return false; }
        _hasPath = d.CalculatePath(Transform.Position, target, _path);
        _corner = _path.CornerCount > 1 ? 1 : 0;
        _replanTimer = 0f;
        if (_hasPath) _remaining = Remaining(Transform.Position);
        return _hasPath;
    }

    /// <summary>Plans into another path without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        var d = Data;
        return d != null && d.CalculatePath(Transform.Position, target, path);
    }

    /// <summary>Drops the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _path.Clear();
        _remaining = float.PositiveInfinity;
    }

    /// <summary>Puts the agent at a point on the navigation data (snapped), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var d = Data;
        if (d == null || !d.SamplePosition(position, 5f, out var hit)) return false;
        Transform.Position = hit.Position + new Vector3(0, BaseOffset, 0);
        _velocity = Vector3.Zero;
        ResetPath();
        _onNav = true;
        return true;
    }

    private float Remaining(Vector3 from)
    {
        if (!_hasPath || _corner >= _path.CornerCount) return 0f;
        var c = _path.Corners;
        float d = Flat(c[_corner] - from).Length();
        for (int i = _corner + 1; i < c.Length; i++) d += Flat(c[i] - c[i - 1]).Length();
        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    protected internal override void OnFrame() => Step(Engine.Time.Delta);

    /// <summary>Moves the agent by one step of <paramref name="dt"/> seconds (the frame update calls this).</summary>
    public void Step(float dt)
    {
        var d = Data;
        if (d == null || dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;
        float floor = d.FloorHeight(pos);
        _onNav = !float.IsNaN(floor);

        var desired = Vector3.Zero;
        if (_hasPath && !_stopped && Speed > 0f)
        {
            var corners = _path.Corners;
            while (_corner < corners.Length - 1 && Flat(corners[_corner] - pos).Length() < MathF.Max(0.15f, Radius * 0.5f)) _corner++;
            _remaining = Remaining(pos);
            if (_remaining > MathF.Max(StoppingDistance, 0.05f))
            {
                var dir = Flat(corners[_corner] - pos);
                float len = dir.Length();
                if (len > 1e-5f) dir /= len;
                float speed = Speed;
                if (AutoBraking)
                {
                    float brake = MathF.Max(0.1f, Speed * Speed / (2f * MathF.Max(0.1f, Acceleration)));
                    float left = _remaining - StoppingDistance;
                    if (left < brake) speed *= MathF.Max(0.15f, left / brake);
                }
                desired = dir * speed;
            }
            // pushed far off the route: plan again now and then
            _replanTimer += dt;
            if (_replanTimer > 1f && _corner > 0 && DistanceToSegment(pos, corners[_corner - 1], corners[_corner]) > 2f)
            {
                SetDestination(_destination);
                return;
            }
        }
        else if (_hasPath) _remaining = Remaining(pos);
        DesiredVelocity = desired;

        if (Speed <= 0f) { _velocity = Vector3.Zero; return; }
        var sep = NavAgentSystem.For(Engine).Separation(this, pos, desired);
        var target = desired + sep;
        float max = MathF.Max(Speed, 0.01f);
        if (target.LengthSquared() > max * max) target = Vector3.Normalize(target) * max;
        _velocity = MathUtil.MoveTowards(_velocity, target, MathF.Max(0.01f, Acceleration) * dt);
        if (_velocity.LengthSquared() < 1e-8f) return;

        var next = pos + _velocity * dt;
        if (!d.IsWalkable(next))
        {
            // slide along the blocked side
            var nx = new Vector3(next.X, pos.Y, pos.Z);
            var nz = new Vector3(pos.X, pos.Y, next.Z);
            if (d.IsWalkable(nx)) { next = nx; _velocity.Z = 0; }
            else if (d.IsWalkable(nz)) { next = nz; _velocity.X = 0; }
            else { _velocity = Vector3.Zero; return; }
        }
        float h = d.FloorHeight(next);
        next.Y = (float.IsNaN(h) ? pos.Y - BaseOffset : h) + BaseOffset;
        t.Position = next;
        if (UpdateRotation && Flat(_velocity).LengthSquared() > 0.01f)
        {
            var want = MathUtil.LookRotation(Flat(_velocity), Vector3.UnitY);
            t.Rotation = MathUtil.RotateTowards(t.Rotation, want, AngularSpeed * dt);
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        float u = len2 < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
        return (ap - ab * u).Length();
    }
}
