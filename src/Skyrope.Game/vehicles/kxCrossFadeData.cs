namespace Skyrope.Game.vehicles;

/// <summary>A cross-fade to an animation state: which state on which layer, from where, over how long.</summary>
[Serializable]
public sealed class kxCrossFadeData
{
    public string stateName = "";
    public int layer;
    public float timeOffset;
    public float transitionDuration;
}
