namespace Skyrope.Platform.Animation;

/// <summary>How much of each position axis, and of the rotation, target matching corrects (0 to 1).</summary>
public readonly record struct TargetMatchWeights(System.Numerics.Vector3 Position, float Rotation)
{
    public static readonly TargetMatchWeights Full = new(System.Numerics.Vector3.One, 1f);
    public static readonly TargetMatchWeights PositionOnly = new(System.Numerics.Vector3.One, 0f);
}
