namespace Skyrope.Game.traffic;

/// <summary>The five driving set-ups a car can be given, by slot of <see cref="SelectBehaviourType.vehicleConfiguration"/>.</summary>
public enum DriveBehaviour
{
    Simulator = 0,
    Racing = 1,
    Drift = 2,
    SemiArcade = 3,
    Fun = 4,
}
