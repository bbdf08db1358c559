using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>A box cast turned as the object it is cast from (a vehicle's ground and crash casts).</summary>
[Serializable]
public sealed class kxBoxRayCast : kxRayCast
{
    public Vector3 halfExtents = new(0.9f, 0.1f, 0.1f);

    protected override int Sweep(Vector3 origin, Quaternion orientation, Vector3 direction, LayerMask mask, kxColliderFilter? filter,
        out RayHit hit, out float distance) =>
        kxFilterRayCast.BoxCast(origin, halfExtents, orientation, direction, castDistance, castBackoff, mask, filter, out hit, out distance);
}
