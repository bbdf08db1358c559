using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Core;

/// <summary>Turns its object about a local axis every frame (rotors, fans).</summary>
public sealed class Spinner : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 900f;

    protected internal override void OnFrame()
    {
        if (Axis.LengthSquared() < 1e-8f) return;
        float a = DegreesPerSecond * Engine.Time.Delta * MathF.PI / 180f;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), a);
    }
}
