using System.Numerics;

namespace Skyrope.Game.vehicles;

/// <summary>The orbit view: the point above the vehicle it circles, its zoomable distance, and how fast it zooms and follows.</summary>
public sealed class kxOrbitModeData : kxCameraModeData
{
    public Vector3 mainTargetOffset = new(0f, 1f, 0f);
    public FloatMinMax distance = new(2f, 12f, 0f);
    public float zoomSpeed = 10f;
    public float followSpeed = 5f;
}
