using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>Tells a filtered cast which colliders to pass over (a vehicle's own body, say).</summary>
public interface kxColliderFilter
{
    /// <summary>True to skip <paramref name="other"/>.</summary>
    bool FilterCollider(Collider other);
}
