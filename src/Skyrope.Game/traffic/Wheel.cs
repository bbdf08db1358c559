using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.traffic;

/// <summary>A wheel's parts as a car set-up names them; kept for content that lists them, read by nothing.</summary>
[Serializable]
public sealed class Wheel
{
    public WheelCollider? collider;
    public SceneObject? wheelModel;
    public bool drive;
    public bool powerBrake;
    public bool fullBrake;
    public bool steer;
    public SceneObject? skidmark;
    [NonSerialized] public RayHit hit;
    public System.Numerics.Vector3 lastPosition;
    public int lastSkid = -1;
    public bool skidding;
}
