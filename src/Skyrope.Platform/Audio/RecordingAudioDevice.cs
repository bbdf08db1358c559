using System.Text;

namespace Skyrope.Platform.Audio;

/// <summary>
/// A device that keeps what it is given: the mixed stereo output exactly as a sound card would receive it, after
/// every source's volume, its group's volume, distance fade and the master volume. Tests and scripted runs read
/// its level or write it to a WAV file to hear or measure what the game played.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private float[] _samples = new float[1 << 16];
    private int _count;

    public RecordingAudioDevice(int sampleRate = 44100) => SampleRate = sampleRate;

    public string Name => "recording";
    public int SampleRate { get; }
    public bool WantsSamples => true;

    /// <summary>Stereo frames kept so far.</summary>
    public int FrameCount => _count / 2;

    /// <summary>The kept samples, interleaved left/right.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        if (_count + stereoFrames.Length > _samples.Length)
            Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + stereoFrames.Length));
        stereoFrames.CopyTo(_samples.AsSpan(_count));
        _count += stereoFrames.Length;
    }

    /// <summary>Forgets what was kept.</summary>
    public void Clear() => _count = 0;

    /// <summary>How many times queued output was dropped (the global pause).</summary>
    public int FlushCount { get; private set; }

    public void Flush() => FlushCount++;

    /// <summary>Largest absolute sample kept.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level of the kept samples (0 when nothing was kept).</summary>
    public float Rms
    {
        get
        {
            if (_count == 0) return 0f;
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return (float)Math.Sqrt(sum / _count);
        }
    }

    /// <summary>Writes the kept output as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        int bytes = _count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(SampleRate);
        w.Write(SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    /// <summary>Mean of the left and right channels over the last <paramref name="frames"/> frames kept.</summary>
    public (float left, float right) MeanOfLast(int frames)
    {
        int total = _count / 2, n = Math.Min(frames, total);
        double l = 0, r = 0;
        for (int i = total - n; i < total; i++)
        {
            l += _samples[2 * i];
            r += _samples[2 * i + 1];
        }
        return n == 0 ? (0, 0) : ((float)(l / n), (float)(r / n));
    }

    public void Dispose() { }
}
