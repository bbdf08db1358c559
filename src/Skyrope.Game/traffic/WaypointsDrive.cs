using Skyrope.Platform.Core;

namespace Skyrope.Game.traffic;

/// <summary>One entry of a traffic car's route: the waypoint and its index among the route group's children.</summary>
[Serializable]
public struct WaypointsDrive
{
    public int id;
    public Transform? waypoint;
}
