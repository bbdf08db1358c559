using System.Numerics;

namespace Skyrope.Game.vehicles;

/// <summary>A box swept from a point of the vehicle (in its own space) along a direction, and its last result.</summary>
[Serializable]
public sealed class kxBoxRayCast
{
    public bool useCast = true;
    public float castDistance = 2f;
    /// <summary>How far behind the point the sweep starts, so a surface right at the point is still met.</summary>
    public float castBackoff = 0.5f;
    public Vector3 castOffset;
    public Vector3 halfExtents = new(0.9f, 0.1f, 0.1f);
    [NonSerialized] public kxCastInfo castInfo;
}
