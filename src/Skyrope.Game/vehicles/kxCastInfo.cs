using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>What a vehicle's box cast found: whether it hit, how far (2 decimals), the ground's slope, the hit.</summary>
public struct kxCastInfo
{
    public bool isDetected;
    public float distance;
    public float slope;
    public RayHit hit;

    public void Clear() => this = default;
}
