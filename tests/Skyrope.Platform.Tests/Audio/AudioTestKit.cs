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

/// <summary>A device that keeps everything mixed into it, for checking what the mixer produced.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<float> Samples = new();
    public int Flushes;

    public string Name => "recording";
    public int SampleRate => AudioTestKit.Rate;
    public bool WantsSamples => true;
    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        foreach (var s in stereoFrames) Samples.Add(s);
    }
    public void Flush() => Flushes++;
    public void Dispose() { }

    /// <summary>Mean of the left and right channels over the last <paramref name="frames"/> frames.</summary>
    public (float left, float right) MeanOfLast(int frames)
    {
        int n = Math.Min(frames, Samples.Count / 2);
        double l = 0, r = 0;
        for (int i = Samples.Count / 2 - n; i < Samples.Count / 2; i++)
        {
            l += Samples[2 * i];
            r += Samples[2 * i + 1];
        }
        return n == 0 ? (0, 0) : ((float)(l / n), (float)(r / n));
    }
}
