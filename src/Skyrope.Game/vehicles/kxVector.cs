using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>Direction helpers of the vehicle code.</summary>
public static class kxVector
{
    /// <summary>
    /// <paramref name="forward"/>'s heading raised <paramref name="upAngle"/> degrees toward world up, whichever way
    /// the heading points (a straight-up direction for a vertical or empty forward).
    /// </summary>
    public static Vector3 UpAngleDirection(float upAngle, Vector3 forward)
    {
        var flat = FlatDirection(forward);
        if (flat == Vector3.Zero) return Vector3.UnitY;
        float a = upAngle * MathUtil.Deg2Rad;
        return Vector3.Normalize(flat * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a));
    }

    /// <summary>The part of <paramref name="v"/> across world up, normalized (zero when nothing is left).</summary>
    public static Vector3 FlatDirection(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
