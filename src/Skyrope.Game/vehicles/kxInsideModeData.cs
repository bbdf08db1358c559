namespace Skyrope.Game.vehicles;

/// <summary>The seat view: how fast the rig slides, and how far it leans out sideways and up when the look turns far.</summary>
public sealed class kxInsideModeData : kxCameraModeData
{
    public float positioningSpeed = 10f;
    public float xMoveLookRange = 1.2f;
    public float xMoveLookDeadRange = 0.25f;
    public float yMaxMoveLookRange = 30f;
    public float yMoveLookDeadRange = 25f;
}
