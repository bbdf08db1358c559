using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Circles a point slowly, looking down at it: the menu's view of the city.</summary>
public sealed class CityOrbitCamera : Component
{
    public Vector3 Center;
    public float Radius = 320f;
    public float Height = 190f;
    /// <summary>Height of the point looked at, above <see cref="Center"/>.</summary>
    public float LookHeight = 30f;
    public float DegreesPerSecond = 2.5f;
    public float StartAngle = 200f;

    [NonSerialized] private float _angle = float.NaN;

    protected override void OnEnabled() => Place();

    protected override void OnAfterFrame()
    {
        _angle += DegreesPerSecond * Engine.Time.Delta;
        Place();
    }

    private void Place()
    {
        if (float.IsNaN(_angle)) _angle = StartAngle;
        float a = _angle * MathF.PI / 180f;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center + new Vector3(0, LookHeight, 0));
    }
}
