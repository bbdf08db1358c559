namespace Skyrope.Game.vehicles;

/// <summary>Which engine step moves a camera mode.</summary>
public enum kxUpdateMode
{
    PhysicsStep = 0,
    FrameStep = 1,
    LateStep = 2,
}
