using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>A sphere cast of <see cref="radius"/>.</summary>
[Serializable]
public sealed class kxSphereRayCast : kxRayCast
{
    public float radius = 0.1f;

    protected override int Sweep(Vector3 origin, Quaternion orientation, Vector3 direction, LayerMask mask, kxColliderFilter? filter,
        out RayHit hit, out float distance) =>
        kxFilterRayCast.SphereCast(origin, radius, direction, castDistance, castBackoff, mask, filter, out hit, out distance);
}
