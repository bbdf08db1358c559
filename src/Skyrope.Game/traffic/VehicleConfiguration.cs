using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.traffic;

/// <summary>One named physics set-up of a car: suspension, engine, brakes, down force and the driving aids.</summary>
[Serializable]
public sealed class VehicleConfiguration
{
    public string behaviorName = "BehaviorName";
    public float suspesionDistance = 0.2f;
    public float forceAppDistance;
    public float suspensionSprings = 35000f;
    public float maxEngineTorque = 350f;
    public float maxBrakeTorque = 8000f;
    public float maxDownForce = 200f;
    public bool ABS;
    public bool TCS;
    public bool ESP;
    public bool steerHelper = true;
    public float steerAngularVelocity = 0.5f;
    public float steerLinearVelocity = 0.5f;

    /// <summary>Writes this set-up into the car: each wheel's suspension (its damper and rest position kept), then the car's own values.</summary>
    public void OverrideConfigs(CarController? car)
    {
        if (car == null) return;
        Wheel(car.FrontLeftWheel);
        Wheel(car.FrontRightWheel);
        Wheel(car.RearLeftWheel);
        Wheel(car.RearRightWheel);
        car.EngineTorque = maxEngineTorque;
        car.BrakeTorque = maxBrakeTorque;
        car.DownForce = maxDownForce;
        car.Abs = ABS;
        car.Tcs = TCS;
        car.Esp = ESP;
        car.SteeringHelper = steerHelper;
        car.SteerHelperLinearStrength = steerLinearVelocity;
        car.SteerHelperAngularStrength = steerAngularVelocity;
    }

    private void Wheel(WheelCollider? w)
    {
        if (w == null) return;
        w.SuspensionDistance = suspesionDistance;
        w.ForceAppPointDistance = forceAppDistance;
        w.Spring = suspensionSprings;
    }
}
