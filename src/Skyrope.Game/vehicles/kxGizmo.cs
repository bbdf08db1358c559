using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>
/// Marks its object with a wire sphere of <see cref="radius"/> or a cube as wide (turned with the object) in the
/// debug lines, seen while debug drawing is on (a seat, a door path point, a cast origin).
/// </summary>
public sealed class kxGizmo : Component
{
    public GizmoType gizmoType = GizmoType.Sphere;
    public Color color = Color.White;
    public float radius = 0.1f;
    public bool enable = true;

    protected override void OnFrame()
    {
        if (!enable || DebugLines.Current is not { Enabled: true } lines) return;
        var t = Transform;
        if (gizmoType == GizmoType.Cube)
            lines.AddBox(Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), color);
        else
            lines.AddSphere(t.Position, radius, color);
    }
}
