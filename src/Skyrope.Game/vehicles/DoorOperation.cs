namespace Skyrope.Game.vehicles;

/// <summary>How a door moves: not at all, about a hinge, or along a slide.</summary>
public enum DoorOperation
{
    None = 0,
    Hinge = 1,
    Sliding = 2,
}
