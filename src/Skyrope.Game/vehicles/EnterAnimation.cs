namespace Skyrope.Game.vehicles;

/// <summary>The boarding animations; each name is the name of the rider's animation state.</summary>
public enum EnterAnimation
{
    None = 0,
    Low_Enter_L = 1,
    Low_Enter_NoDoor_L = 2,
    Low_Enter_R = 3,
    Low_Enter_NoDoor_R = 4,
    Step_Enter_L = 5,
    Step_Enter_NoDoor_L = 6,
    Step_Enter_R = 7,
    Step_Enter_NoDoor_R = 8,
    Bus_Enter = 9,
    Bend_Enter = 10,
    Bend_Run_Enter = 11,
    Stand_Enter = 12,
}
