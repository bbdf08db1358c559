using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.traversal;

/// <summary>A glider on a vehicle: its canopy rises (the glider controller's "Rise") while the vehicle goes faster than 5.</summary>
public sealed class Paraglider : Component
{
    public const string RiseParameter = "Rise";
    public const float RiseSpeed = 5f;

    public AnimationController? paraglider;
    public CarController? carMotor;

    protected override void OnFirstActive() => carMotor = GetComponent<CarController>() ?? carMotor;

    protected override void OnFrame()
    {
        if (paraglider == null || paraglider.IsDestroyed || carMotor == null || carMotor.IsDestroyed) return;
        paraglider.SetBool(RiseParameter, carMotor.speed > RiseSpeed);
    }
}
