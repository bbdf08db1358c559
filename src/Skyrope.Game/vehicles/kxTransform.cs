using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>Transform helpers of the vehicle code.</summary>
public static class kxTransform
{
    /// <summary>Puts <paramref name="transform"/> under <paramref name="parent"/> at its origin, unturned, at scale one.</summary>
    public static void SetLocalParent(Transform transform, Transform? parent)
    {
        transform.SetParent(parent, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }
}
