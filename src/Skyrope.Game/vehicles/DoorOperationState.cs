namespace Skyrope.Game.vehicles;

/// <summary>A door's end of travel.</summary>
public enum DoorOperationState
{
    Closed = 0,
    Opened = 1,
}
