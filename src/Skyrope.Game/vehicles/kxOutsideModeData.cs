namespace Skyrope.Game.vehicles;

/// <summary>The view from the vehicle's outside pivot (it only turns).</summary>
public sealed class kxOutsideModeData : kxCameraModeData
{
}
