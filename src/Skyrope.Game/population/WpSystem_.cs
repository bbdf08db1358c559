using Skyrope.Platform.Core;

namespace Skyrope.Game.population;

/// <summary>One waypoint of a path follower's route with the scene event fired on the way to it.</summary>
[Serializable]
public sealed class WpSystem_
{
    public SceneEvent myEvent_ = new();
    public Transform? waypoint;
}
