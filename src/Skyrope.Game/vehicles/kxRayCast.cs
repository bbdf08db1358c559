using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>
/// A shape cast from a point in an object's space: whether it is used, how far it reaches, how far behind its
/// origin it begins, and what it last found.
/// </summary>
[Serializable]
public abstract class kxRayCast
{
    public bool useCast = true;
    public float castDistance = 2f;
    public float castBackoff = 0.5f;
    /// <summary>Where the cast starts, in the space of the object it is cast from.</summary>
    public Vector3 castOffset = Vector3.Zero;
    public kxCastInfo castInfo;

    /// <summary>
    /// Casts along <paramref name="direction"/> on <paramref name="mask"/> (triggers pass), beginning
    /// <see cref="castBackoff"/> behind the offset, and keeps the nearest hit the filter lets through in
    /// <see cref="castInfo"/> with its distance from the offset; off or without a hit it is cleared. With
    /// <paramref name="checkSlope"/> the slope of the hit surface is kept too (see <see cref="SlopeOf"/>).
    /// </summary>
    public bool Cast(Transform from, Vector3 direction, LayerMask mask, kxColliderFilter? filter = null, bool checkSlope = false)
    {
        castInfo.Clear();
        if (!useCast || from == null) return false;
        if (Sweep(from.TransformPoint(castOffset), from.Rotation, direction, mask, filter, out var hit, out float distance) == 0) return false;
        castInfo.Fill(hit, distance, checkSlope ? SlopeOf(from.Right, hit.Normal) : 0f);
        return true;
    }

    /// <summary>The filtered cast of this shape; answers how many hits the filter let through.</summary>
    protected abstract int Sweep(Vector3 origin, Quaternion orientation, Vector3 direction, LayerMask mask, kxColliderFilter? filter,
        out RayHit hit, out float distance);

    /// <summary>
    /// How steeply a surface with <paramref name="normal"/> climbs ahead of something whose right is
    /// <paramref name="right"/>: 0 on level ground, positive when it rises ahead (100 for a wall).
    /// </summary>
    public static float SlopeOf(Vector3 right, Vector3 normal) => 100f * Vector3.Dot(Vector3.Cross(right, normal), Vector3.UnitY);
}
