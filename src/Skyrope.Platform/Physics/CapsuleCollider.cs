using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere caps, <see cref="Height"/> long in total (caps included) along
/// <see cref="Axis"/>, around <see cref="Collider.Center"/>. A height below twice the radius gives a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    [ContentAbove(0)]
    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); MarkShapeDirty(); }
    }

    /// <summary>Total length including both caps.</summary>
    public float Height
    {
        get => height;
        set { height = MathF.Abs(value); MarkShapeDirty(); }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { axis = value; MarkShapeDirty(); }
    }

    internal Vector3 AxisVector => axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>The capsule's radius and total height in world units for an object of that absolute scale.</summary>
    internal (float radius, float height) WorldSize(Vector3 scale)
    {
        float along, across;
        switch (axis)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = Positive(radius * across);
        return (r, MathF.Max(height * along, 2f * r));
    }

    /// <summary>World centres of the two cap spheres and the world radius.</summary>
    public (Vector3 Bottom, Vector3 Top, float Radius) WorldEnds
    {
        get
        {
            var t = Transform;
            var (r, h) = WorldSize(Vector3.Abs(t.LossyScale));
            var c = t.TransformPoint(Center);
            var dir = Vector3.Normalize(t.TransformDirection(AxisVector));
            float half = h * 0.5f - r;
            return (c - dir * half, c + dir * half, r);
        }
    }

    private Quaternion AxisRotation => axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        var (r, h) = WorldSize(scale);
        float length = MathF.Max(0f, h - 2f * r);
        var c = pos + Vector3.Transform(Center * scale, rot);
        var shapeRot = rot * AxisRotation;
        into.Add(IsIdentity(c, shapeRot) ? new CapsulePart(this, r, length) : Place(new CapsuleShape(r, length), c, shapeRot));
    }

    internal override void DrawOutline(DebugLineList lines, Color color)
    {
        var (a, b, r) = WorldEnds;
        lines.AddCapsule(a, b, r, color);
    }
}
