using Skyrope.Platform.Audio;

namespace Skyrope.Platform.Tests.Audio;

/// <summary>Clips and devices shared by the audio tests.</summary>
internal static class AudioTestKit
{
    public const int Rate = 44100;

    /// <summary>A mono clip whose every sample is <paramref name="value"/> (easy to measure after mixing).</summary>
    public static AudioClip Constant(float seconds, float value = 0.5f, string name = "constant")
    {
        var s = new float[(int)Math.Round(seconds * Rate)];
        Array.Fill(s, value);
        return new AudioClip(name, Rate, 1, s);
    }

    public static AudioClip Tone(float seconds, float hz = 440f, float amp = 0.5f)
    {
        var s = new float[(int)Math.Round(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip("tone", Rate, 1, s);
    }
}
