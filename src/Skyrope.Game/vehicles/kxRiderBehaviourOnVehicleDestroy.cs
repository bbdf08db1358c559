namespace Skyrope.Game.vehicles;

/// <summary>What the riders of a wrecked vehicle do.</summary>
public enum kxRiderBehaviourOnVehicleDestroy
{
    /// <summary>They stay aboard with their controls locked.</summary>
    None = 0,
    DestroyAndRagdollExit = 1,
    DestroyAndInstantExit = 2,
    /// <summary>The vehicle is kept (released to physics) and the riders stay.</summary>
    DontDestroy = 3,
}
