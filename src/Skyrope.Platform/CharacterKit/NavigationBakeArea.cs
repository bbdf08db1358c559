using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Bakes navigation data for a rectangle of the scene from its static box colliders (test arenas, small levels) and
/// makes it the engine's, when first active.
/// </summary>
public sealed class NavigationBakeArea : Component
{
    public Vector2 Min = new(-30, -30);
    public Vector2 Max = new(30, 30);
    public float CellSize = 0.5f;
    public float GroundHeight;
    public float AgentRadius = 0.4f;
    /// <summary>Colliders of these layers block (or, when low, become floor).</summary>
    public LayerMask Layers = LayerMask.All;

    [NonSerialized] private NavigationData? _data;
    public NavigationData? Data => _data;

    protected internal override void OnFirstActive() => Bake();

    public NavigationData Bake()
    {
        var input = new NavBakeInput { Min = Min, Max = Max, CellSize = CellSize, GroundHeight = GroundHeight, AgentRadius = AgentRadius };
        foreach (var box in Engine.FindAll<BoxCollider>(false))
        {
            if (box.IsTrigger || !Layers.Contains(box.Object.Layer) || box.AttachedBody != null) continue;
            var t = box.Transform;
            input.AddBox(t.TransformPoint(box.Center), box.Size * Vector3.Abs(t.LossyScale), t.Rotation);
        }
        _data = NavigationData.Bake(input).Install(Engine);
        return _data;
    }
}
