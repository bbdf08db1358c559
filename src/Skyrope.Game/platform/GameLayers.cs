/*
 * Fixes the number of each world layer as a constant, and Define pairs every one except Default
 * with its name in the platform's layer table.
 */
using Skyrope.Platform.Core;

namespace Skyrope.Game.platform;

/// <summary>The named layers of the game's world.</summary>
public static class GameLayers
{
    /// <summary>
    /// The numbers must stay distinct, since two layers sharing one could not be told apart. As
    /// constants they are compiled into their users, so a changed number needs those rebuilt too.
    /// </summary>
    public const int Default = 0;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Civilian = 10;
    public const int Climbable = 11;
    public const int Sky = 12;
    public const int Vehicle = 13;
    public const int Building = 14;
    public const int Obstacle = 15;
    public const int Ragdoll = 16;
    /// <summary>What only the mission map's camera shows: the way, the markers, the player's arrow.</summary>
    public const int Map = 21;
    public const int VehicleDoor = 29;

    public static void Define()
    {
        Layers.Define(Player, "Player");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(Civilian, "Civilian");
        Layers.Define(Climbable, "Climbable");
        Layers.Define(Sky, "Sky");
        Layers.Define(Vehicle, "Vehicle");
        Layers.Define(Building, "Building");
        Layers.Define(Obstacle, "Obstacle");
        Layers.Define(Ragdoll, "Ragdoll");
        Layers.Define(Map, "Map");
        Layers.Define(VehicleDoor, "VehicleDoor");
    }
}
