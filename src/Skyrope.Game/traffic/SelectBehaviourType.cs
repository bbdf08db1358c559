using System.Collections;
using Skyrope.Platform.Core;

namespace Skyrope.Game.traffic;

/// <summary>Which of the five set-ups a car takes, and the five set-ups themselves (one slot per <see cref="DriveBehaviour"/>).</summary>
[Serializable]
public sealed class SelectBehaviourType
{
    public const int Slots = 5;

    public DriveBehaviour behaviorType = DriveBehaviour.Simulator;
    public List<VehicleConfiguration?> vehicleConfiguration = NewList();

    private static List<VehicleConfiguration?> NewList() => new(new VehicleConfiguration?[Slots]);

    /// <summary>
    /// Fills the slots one per frame: a list longer than five is started afresh, every empty slot gets a default
    /// set-up, and after the last slot each set-up is named after its behaviour.
    /// </summary>
    public IEnumerator AssignListInstance()
    {
        if (vehicleConfiguration == null || vehicleConfiguration.Count > Slots) vehicleConfiguration = NewList();
        while (vehicleConfiguration.Count < Slots) vehicleConfiguration.Add(null);
        for (int i = 0; i < Slots; i++)
        {
            vehicleConfiguration[i] ??= new VehicleConfiguration();
            if (i == Slots - 1) SetConfigrationSettings();
            yield return null;
        }
    }

    /// <summary>Names each set-up after the behaviour of its slot.</summary>
    public void SetConfigrationSettings()
    {
        for (int i = 0; i < vehicleConfiguration.Count && i < Slots; i++)
            if (vehicleConfiguration[i] is { } c) c.behaviorName = ((DriveBehaviour)i).ToString();
    }

    /// <summary>The set-up of the chosen behaviour, made at once when its slot is still empty.</summary>
    public VehicleConfiguration Selected()
    {
        int i = (int)behaviorType;
        while (vehicleConfiguration.Count <= i) vehicleConfiguration.Add(null);
        return vehicleConfiguration[i] ??= new VehicleConfiguration { behaviorName = behaviorType.ToString() };
    }
}
