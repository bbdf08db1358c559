namespace Skyrope.Game.vehicles;

/// <summary>The animations of getting off; each name is the name of the rider's animation state.</summary>
public enum ExitAnimation
{
    None = 0,
    Low_Exit_L = 1,
    Low_Exit_NoDoor_L = 2,
    Low_Exit_R = 3,
    Low_Exit_NoDoor_R = 4,
    Step_Exit_L = 5,
    Step_Exit_NoDoor_L = 6,
    Step_Exit_R = 7,
    Step_Exit_NoDoor_R = 8,
    Bus_Exit = 9,
    Bend_Exit = 10,
    Bend_Run_Exit = 11,
    Stand_Exit = 12,
}
