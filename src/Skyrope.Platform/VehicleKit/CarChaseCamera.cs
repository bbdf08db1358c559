using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// A camera behind a car: it swings round after the car's heading (never its roll or pitch, so a car on its roof
/// or in the air keeps a level view), eases after its position and looks just above it.
/// </summary>
public sealed class CarChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 7.5f;
    public float Height = 2.8f;
    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight = 1.1f;
    /// <summary>How tightly it follows the car's position and heading (higher is tighter).</summary>
    public float Smooth = 6f, TurnSmooth = 3.5f;

    [NonSerialized] private float _yaw;
    [NonSerialized] private bool _placed;

    protected internal override void OnAfterFrame()
    {
        var t = Target;
        if (t == null) return;
        var f = t.Forward;
        f.Y = 0f;
        float dt = Engine.Time.UnscaledDelta;
        if (f.LengthSquared() > 1e-4f)
        {
            float want = MathF.Atan2(f.X, f.Z);
            if (!_placed) _yaw = want;
            float diff = MathF.IEEERemainder(want - _yaw, MathF.PI * 2f);
            _yaw += diff * (1f - MathF.Exp(-TurnSmooth * dt));
        }
        var back = new Vector3(MathF.Sin(_yaw), 0f, MathF.Cos(_yaw));
        var target = t.Position + new Vector3(0f, Height, 0f) - back * Distance;
        Transform.Position = !_placed ? target : Vector3.Lerp(Transform.Position, target, 1f - MathF.Exp(-Smooth * dt));
        _placed = true;
        Transform.LookAt(t.Position + new Vector3(0f, LookHeight, 0f));
    }
}
