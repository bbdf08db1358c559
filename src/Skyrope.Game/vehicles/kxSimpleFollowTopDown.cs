using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.vehicles;

/// <summary>A camera straight above a target at a height the mouse wheel zooms (between 10 and 300 m).</summary>
public sealed class kxSimpleFollowTopDown : Component
{
    public const float MinHeight = 10f, MaxHeight = 300f;

    /// <summary>The zoom axis: the mouse wheel.</summary>
    public string cameraZoomInput = "Mouse ScrollWheel";
    public float zoomSpeed = 100f;
    public FloatMinMax height = new(MinHeight, MaxHeight, 0f);
    public Transform? target;

    protected override void OnFrame()
    {
        if (target == null) return;
        float zoom = Input.ScrollDelta.Y;
        height.current = Math.Clamp(height.current - zoom * zoomSpeed, height.min, height.max);
        Transform.Position = target.Position + Vector3.UnitY * height.current;
    }
}
