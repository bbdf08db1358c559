using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// One wheel of a physics car: a sphere cast down from its mount acts as the spring and damper of its suspension,
/// and its tyre grips the ground it touches. The car's <see cref="CarController"/> steps its wheels each physics
/// step and moves and spins the wheel's object to match; a disabled wheel touches nothing.
/// <para>The wheel's object sits where the wheel's centre is with the car at rest on level ground.</para>
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.34f;
    /// <summary>Travel of the suspension, in metres.</summary>
    public float SuspensionDistance = 0.2f;
    /// <summary>How far above the contact the tyre's forces act (nearer the centre of mass rolls the car less).</summary>
    public float ForceAppPointDistance = 0.1f;
    /// <summary>Spring strength (N/m).</summary>
    public float Spring = 35000f;
    /// <summary>Damper strength (N per m/s).</summary>
    public float Damper = 3500f;
    /// <summary>Where in its travel the wheel hangs with nothing on it: 0 fully out, 1 fully in.</summary>
    public float TargetPosition = 0.5f;
    /// <summary>Peak friction of the tyre on the road.</summary>
    public float Grip = 1f;
    /// <summary>Sideways slip angle (degrees) at which the tyre grips most.</summary>
    public float PeakSlipAngle = 8f;
    public bool Steer;
    public bool Drive;
    public bool Handbrake;

    // ---- what the wheel touched at the last physics step --------------------------------------------------

    public bool IsGrounded { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    /// <summary>The collider under the wheel (null in the air).</summary>
    public Collider? GroundCollider { get; internal set; }
    /// <summary>How far the suspension is pushed in, in metres.</summary>
    public float Compression { get; internal set; }
    /// <summary>The load on the tyre (N).</summary>
    public float Load { get; internal set; }
    /// <summary>Lengthwise slip: above 1 the tyre is locked or spinning.</summary>
    public float ForwardSlip { get; internal set; }
    /// <summary>Sideways slip as a share of the peak slip angle: above 1 the tyre slides.</summary>
    public float SidewaysSlip { get; internal set; }
    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    public float Rpm { get; internal set; }
    /// <summary>The tyre is past its grip (squealing).</summary>
    public bool IsSkidding => IsGrounded && (ForwardSlip > 1f || SidewaysSlip > 1.25f);

    [NonSerialized] internal Vector3 restLocal;
    [NonSerialized] internal Quaternion restLocalRotation = Quaternion.Identity;
    [NonSerialized] internal bool captured;
    [NonSerialized] internal float lastCompression;
    [NonSerialized] internal float spin;
    [NonSerialized] internal float creep;
    // the last cast met the ground's face: its contact point and normal are a plane a low-detail car may ride
    [NonSerialized] internal bool groundPlaneKnown;

    /// <summary>The mount, in the car's space: the top of the wheel's travel above its resting centre.</summary>
    internal Vector3 Mount => restLocal + new Vector3(0f, SuspensionDistance * TargetPosition, 0f);

    internal void Capture()
    {
        if (captured) return;
        captured = true;
        restLocal = Transform.LocalPosition;
        restLocalRotation = Transform.LocalRotation;
    }

    protected internal override void OnCreated() => Capture();

    protected internal override void OnDisabled()
    {
        IsGrounded = false;
        GroundCollider = null;
        Load = 0f;
        ForwardSlip = SidewaysSlip = 0f;
    }
}
