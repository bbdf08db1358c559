namespace Skyrope.Game.vehicles;

/// <summary>A designer's value (<see cref="origin"/>) with the value last measured against it (<see cref="current"/>).</summary>
[Serializable]
public sealed class FloatOrigin
{
    public float origin;
    public float current;

    public FloatOrigin() { }

    public FloatOrigin(float origin, float current)
    {
        this.origin = origin;
        this.current = current;
    }
}
