namespace Skyrope.Game.vehicles;

/// <summary>The outline a <see cref="kxGizmo"/> draws.</summary>
public enum GizmoType
{
    Sphere = 0,
    Cube = 1,
}
