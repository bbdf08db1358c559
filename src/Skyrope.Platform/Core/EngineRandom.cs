using System.Numerics;

namespace Skyrope.Platform.Core;

/// <summary>The current engine's random source, for game code.</summary>
public static class EngineRandom
{
    private static RandomSource R => Engine.Required.Random;
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
    public static Vector3 OnUnitSphere => R.OnUnitSphere;
}
