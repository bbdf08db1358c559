using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>
/// What a vehicle cast found: whether it hit, how far from the cast's origin (rounded to 2 decimal places), the
/// slope of the surface, and the hit itself (its own distance is measured from where the backed-off cast began).
/// </summary>
[Serializable]
public struct kxCastInfo
{
    public bool isDetected;
    public float distance;
    public float slope;
    [NonSerialized] public RayHit hit;

    public void Clear() => this = default;

    /// <summary>A hit at <paramref name="rawDistance"/> from the cast's origin, kept rounded to 2 decimal places.</summary>
    public void Fill(RayHit found, float rawDistance, float surfaceSlope)
    {
        isDetected = true;
        distance = kxMath.Round(rawDistance, 2);
        slope = surfaceSlope;
        hit = found;
    }
}
