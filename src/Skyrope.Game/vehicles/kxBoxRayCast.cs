using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>A box cast from a point in a vehicle's space, its settings and what it last found.</summary>
[Serializable]
public sealed class kxBoxRayCast
{
    public bool useCast = true;
    public float castDistance = 2f;
    public float castBackoff = 0.5f;
    /// <summary>Where the cast starts, in the space of the object it is cast from.</summary>
    public Vector3 castOffset = Vector3.Zero;
    public Vector3 halfExtents = new(0.9f, 0.1f, 0.1f);
    public kxCastInfo castInfo;

    /// <summary>
    /// Casts the box, turned as <paramref name="from"/>, along <paramref name="direction"/> on <paramref name="mask"/>
    /// (triggers pass), and keeps the nearest hit the filter lets through in <see cref="castInfo"/>; off or
    /// without a hit it is cleared. With <paramref name="checkSlope"/> the slope of the hit surface is kept too
    /// (see <see cref="kxSphereRayCast.SlopeOf"/>).
    /// </summary>
    public bool Cast(Transform from, Vector3 direction, LayerMask mask, kxColliderFilter? filter = null, bool checkSlope = false)
    {
        castInfo.Clear();
        if (!useCast || from == null) return false;
        if (kxFilterRayCast.BoxCast(from.TransformPoint(castOffset), halfExtents, from.Rotation, direction, castDistance, castBackoff,
                mask, filter, out var hit, out float distance) == 0) return false;
        castInfo.Fill(hit, distance, checkSlope ? kxSphereRayCast.SlopeOf(from.Right, hit.Normal) : 0f);
        return true;
    }
}
