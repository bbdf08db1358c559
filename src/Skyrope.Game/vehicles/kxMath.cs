namespace Skyrope.Game.vehicles;

/// <summary>Small number helpers of the vehicle code.</summary>
public static class kxMath
{
    /// <summary>
    /// Maps <paramref name="value"/> linearly from inMin … inMax onto outMin … outMax (not clamped). An empty input
    /// range (inMin = inMax) has no slope and answers <paramref name="outMin"/>.
    /// </summary>
    public static float Remap(float value, float inMin, float inMax, float outMin, float outMax)
    {
        float span = inMax - inMin;
        if (span == 0f) return outMin;
        return (value - inMin) * (outMax - outMin) / span + outMin;
    }

    /// <summary><paramref name="value"/> rounded to <paramref name="digits"/> decimal places, halves to even.</summary>
    public static float Round(float value, int digits) => (float)Math.Round(value, digits, MidpointRounding.ToEven);
}
