using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.vehicles;

/// <summary>
/// Measures a driven car in game time, as a test driver with a stopwatch would: seconds from pulling away to
/// 100 km/h, metres from 100 km/h (or the speed the brakes first went on) to a stop and whether a wheel locked on
/// the way, the most it leaned, how far its heading turned, its hardest hit, and whether it ended on its roof.
/// </summary>
public sealed class DriveMeter : Component
{
    public CarController? car;

    /// <summary>Seconds from pulling away to 100 km/h (0 until reached).</summary>
    public float zeroToHundred;
    /// <summary>Speed (km/h) when the last stop began, and the metres it took.</summary>
    public float brakeFromSpeed, brakingDistance;
    public bool wheelLocked;
    /// <summary>The most the car leaned to a side (degrees).</summary>
    public float maxRoll;
    /// <summary>Degrees the heading turned since <see cref="ResetHeading"/> (positive to the right).</summary>
    public float headingTurned;
    public bool overturned;
    /// <summary>Highest speed reached (km/h).</summary>
    public float topSpeed;
    /// <summary>The hardest hit the car took (km/h into the obstacle).</summary>
    public float hardestImpact;

    [NonSerialized] private float _pullAway = -1f;
    [NonSerialized] private bool _braking;
    [NonSerialized] private Vector3 _brakeStart;
    [NonSerialized] private float _lastYaw;
    [NonSerialized] private bool _hasYaw;

    /// <summary>Metres the car moved since <see cref="MarkPosition"/>.</summary>
    public float crept;

    [NonSerialized] private Vector3 _mark;
    [NonSerialized] private bool _marked;

    /// <summary>Starts measuring how far the car moves from where it stands now.</summary>
    public void MarkPosition()
    {
        if (car == null) return;
        _mark = car.Transform.Position;
        _marked = true;
        crept = 0f;
    }

    public void ResetHeading()
    {
        headingTurned = 0f;
        _hasYaw = false;
    }

    protected override void OnPhysicsStep()
    {
        var c = car;
        if (c == null) return;
        float dt = Engine.Time.StepLength;
        var t = c.Transform;
        topSpeed = MathF.Max(topSpeed, c.speed);
        if (_marked) crept = Vector3.Distance(_mark, t.Position);
        hardestImpact = MathF.Max(hardestImpact, c.LastImpactSpeed);
        if (_pullAway < 0f && c.speed > 0.5f) _pullAway = 0f;
        if (_pullAway >= 0f && zeroToHundred == 0f)
        {
            _pullAway += dt;
            if (c.speed >= 100f) zeroToHundred = _pullAway;
        }
        bool brakes = c.currentGear >= 0 ? c.brakeInput > 0.5f : c.throttleInput > 0.5f;
        if (brakes && !_braking && c.speed > 5f)
        {
            _braking = true;
            brakeFromSpeed = c.speed;
            _brakeStart = t.Position;
            wheelLocked = false;
        }
        if (_braking)
        {
            foreach (var w in c.Wheels) wheelLocked |= w.IsGrounded && w.ForwardSlip > 1.2f && c.speed > 3f;
            brakingDistance = Vector3.Distance(_brakeStart, t.Position);
            if (!brakes || c.speed < 0.3f) _braking = false;
        }
        maxRoll = MathF.Max(maxRoll, MathF.Abs(MathF.Asin(Math.Clamp(t.Right.Y, -1f, 1f))) * 180f / MathF.PI);
        overturned = c.IsOverturned;
        var f = t.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        if (_hasYaw) headingTurned += (float)Math.IEEERemainder(yaw - _lastYaw, 360.0);
        _lastYaw = yaw;
        _hasYaw = true;
    }
}
