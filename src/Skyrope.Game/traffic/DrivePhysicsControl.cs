using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.traffic;

/// <summary>
/// A traffic car's top speed and physics set-up: under the AI the car is capped at the route follower's driving
/// speed, under the player at <see cref="maxSpeed"/>; and the car can take one of the five named set-ups.
/// </summary>
[Serializable]
public sealed class DrivePhysicsControl
{
    public bool overridePhysicsSettings;
    public float maxSpeed = 120f;
    [NonSerialized] public DriveControlAssistant? controlAssistant;
    /// <summary>Only its driving speed is used, copied from the assistant's route follower at start.</summary>
    public WaypointSystemDrive waypointSystemDrive = new();
    public SelectBehaviourType selectBehaviourType = new();

    private CarController? Car => controlAssistant?.carController;

    public void Initialise()
    {
        if (controlAssistant != null) waypointSystemDrive.autoMovingSpeed = controlAssistant.waypointSystemDrive.autoMovingSpeed;
        SetMaxSpeed(maxSpeed);
        if (overridePhysicsSettings) OverrideVehicleCofigs();
    }

    /// <summary>The car's top speed: the AI's driving speed while a script drives it, else <paramref name="speed_"/>.</summary>
    public void SetMaxSpeed(float speed_)
    {
        var car = Car;
        if (car == null) return;
        if (car.externalController) speed_ = waypointSystemDrive.autoMovingSpeed;
        car.maxspeed = speed_;
    }

    /// <summary>Makes the chosen set-up the one the kit uses, and writes it into the car.</summary>
    public void OverrideVehicleCofigs()
    {
        var car = Car;
        if (car == null) return;
        var settings = car.Settings;
        if (settings != null)
        {
            settings.overrideBehavior = true;
            settings.behaviorSelectedIndex = (int)selectBehaviourType.behaviorType;
        }
        selectBehaviourType.Selected().OverrideConfigs(car);
    }
}
