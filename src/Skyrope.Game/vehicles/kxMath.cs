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

    /// <summary>
    /// <paramref name="value"/> rounded to <paramref name="digits"/> decimal places, a half going to the even digit
    /// (0.125 to 2 places is 0.12, 0.375 is 0.38).
    /// </summary>
    public static float Round(float value, int digits) =>
        (float)Math.Round((double)value, Math.Clamp(digits, 0, 15), MidpointRounding.ToEven);
}
