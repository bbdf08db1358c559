using System.Numerics;

namespace Skyrope.Platform.Physics;

/// <summary>World-wide physics settings of the running engine.</summary>
public static class PhysicsSettings
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Gravity for every body at once; writable at any time.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }
}
