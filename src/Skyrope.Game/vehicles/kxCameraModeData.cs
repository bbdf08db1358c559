using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>The tuning every vehicle camera mode has: whether it may be chosen, its look limits and its update step.</summary>
public abstract class kxCameraModeData : DataAsset
{
    public bool useMode = true;
    public kxCameraRotationLimit rotationLimit = new();
    public kxUpdateMode updateMode = kxUpdateMode.LateStep;
}
