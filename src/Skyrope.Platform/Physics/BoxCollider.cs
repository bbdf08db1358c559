using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object and scaled by it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); MarkShapeDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        var s = size * scale;
        var dims = new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z));
        var c = pos + Vector3.Transform(Center * scale, rot);
        into.Add(IsIdentity(c, rot) ? new BoxPart(this, dims.ToJ()) : Place(new BoxShape(dims.ToJ()), c, rot));
    }

    internal override void DrawOutline(DebugLineList lines, Color color)
    {
        var m = Transform.LocalToWorld;
        lines.AddBox(Center, size * 0.5f, m, color);
    }
}
