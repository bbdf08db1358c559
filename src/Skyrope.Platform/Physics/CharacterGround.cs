using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>What lies under a character.</summary>
public readonly record struct GroundInfo(bool Grounded, Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
{
    /// <summary>Angle of the ground from level, in degrees (0 on flat ground).</summary>
    public float SlopeAngle => Grounded ? MathF.Acos(Math.Clamp(Normal.Y, -1f, 1f)) * (180f / MathF.PI) : 0f;

    public static readonly GroundInfo None = new(false, Vector3.Zero, Vector3.UnitY, float.PositiveInfinity, null);
}

/// <summary>
/// Ground probing for character capsules. A character body is a capsule with <see cref="FreezeAxes.Rotation"/>
/// (so it never tips over) and a collider friction of 0 (so it slides along walls instead of sticking); it is moved
/// by setting its velocity each step.
/// </summary>
public static class CharacterGround
{
    /// <summary>
    /// Casts a ball slightly thinner than the capsule down from its lower cap. <see cref="GroundInfo.Distance"/> is
    /// the gap between the capsule's bottom and the ground (0 when touching or sunk); ground is reported within
    /// <paramref name="maxDistance"/> of the bottom. The capsule's own body is never hit; triggers are passed through.
    /// </summary>
    public static GroundInfo Probe(CapsuleCollider capsule, float maxDistance, LayerMask? mask = null, float radiusScale = 0.9f)
    {
        var (bottom, _, r) = capsule.WorldEnds;
        float pr = r * Math.Clamp(radiusScale, 0.05f, 1f);
        var world = PhysicsWorld.Of(capsule.Engine);
        var ignore = capsule.link?.Body?.link?.Native;
        float skin = r; // start a little inside so a capsule resting on the ground still finds it
        var from = bottom + Vector3.UnitY * skin;
        float reach = skin + (r - pr) + MathF.Max(0f, maxDistance);
        if (!world.SphereCast(from, pr, -Vector3.UnitY, reach, mask, QueryTriggers.Ignore, out var hit, ignore))
            return GroundInfo.None;
        float gap = hit.Distance - skin - (r - pr);
        if (hit.Distance <= 0f) gap = 0f;
        return new GroundInfo(true, hit.Point, hit.Normal, MathF.Max(0f, gap), hit.Collider);
    }

    /// <summary>Casts a ball of the radius straight down from a point, ignoring one body (the character's own).</summary>
    public static GroundInfo Probe(Vector3 origin, float radius, float maxDistance, RigidBody? ignore = null, LayerMask? mask = null)
    {
        var world = PhysicsWorld.Current;
        if (!world.SphereCast(origin, radius, -Vector3.UnitY, maxDistance, mask, QueryTriggers.Ignore, out var hit, ignore?.link?.Native))
            return GroundInfo.None;
        return new GroundInfo(true, hit.Point, hit.Normal, hit.Distance, hit.Collider);
    }
}
