using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;

namespace Skyrope.Game.frontend;

/// <summary>The event and camera speed of one waypoint of an action-camera path.</summary>
public sealed class AddActionCamEvents : Component
{
    public SceneEvent myEvent = new();
    /// <summary>Progress per second the camera flies at from this waypoint on.</summary>
    public float CamMovingSpeedOnCurrentWp = 0.1f;
}
