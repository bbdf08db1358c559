namespace Skyrope.Game.vehicles;

/// <summary>A camera mode's look limits: yaw ±<c>horizontal.origin</c>, pitch within <c>vertical</c>, and how fast it turns.</summary>
[Serializable]
public sealed class kxCameraRotationLimit
{
    public FloatOrigin horizontal = new(90f, 0f);
    public FloatMinMax vertical = new(-75f, 75f, 0f);
    public float rotationSpeed = 3f;
}
