namespace Skyrope.Game.vehicles;

/// <summary>A value kept between a least and a most.</summary>
[Serializable]
public sealed class FloatMinMax
{
    public float min;
    public float max;
    public float current;

    public FloatMinMax() { }

    public FloatMinMax(float min, float max, float current)
    {
        this.min = min;
        this.max = max;
        this.current = current;
    }
}
