using Skyrope.Platform.Physics;

namespace Skyrope.Game.vehicles;

/// <summary>Tells a filtered cast which colliders to pass over.</summary>
public interface kxColliderFilter
{
    /// <summary>True when <paramref name="other"/> is to be passed over.</summary>
    bool FilterCollider(Collider other);
}
