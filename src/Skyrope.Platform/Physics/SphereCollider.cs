/*
 * Builds a ball as a physics shape and draws its debug outline, sizing both through WorldRadius so
 * it stays round under uneven scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of its object.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    [ContentAbove(0)]
    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); MarkShapeDirty(); }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) passes 1.5 to Positive.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => Positive(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        float r = WorldRadius(scale);
        var c = pos + Vector3.Transform(Center * scale, rot);
        // Turning a ball about its own centre changes nothing, so identity is passed instead of
        // rot and only the offset c decides the branch.
        into.Add(IsIdentity(c, Quaternion.Identity) ? new SpherePart(this, r) : Place(new SphereShape(r), c, Quaternion.Identity));
    }

    internal override void DrawOutline(DebugLineList lines, Color color)
    {
        var t = Transform;
        lines.AddSphere(t.TransformPoint(Center), WorldRadius(Vector3.Abs(t.LossyScale)), t.Rotation, color);
    }
}
