using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Skyrope.Platform.Audio;

/// <summary>How a clip keeps its samples in memory.</summary>
public enum AudioSampleFormat
{
    /// <summary>32-bit floats, nominally in [-1, 1].</summary>
    Float32,
    /// <summary>Signed 16-bit integers (half the memory; used for long loops).</summary>
    Pcm16,
}

/// <summary>
/// A piece of sound held on the CPU: interleaved samples (one or two channels) at a sample rate.
/// Clips are immutable once made and may be shared by any number of audio sources and engines.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _float;
    private readonly short[]? _pcm16;
    private float _peak = -1f;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }
    public AudioSampleFormat Format => _float != null ? AudioSampleFormat.Float32 : AudioSampleFormat.Pcm16;

    /// <summary>Length in seconds at the clip's own rate (pitch 1).</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The float samples (empty for a 16-bit clip).</summary>
    public ReadOnlySpan<float> FloatSamples => _float;
    /// <summary>The 16-bit samples (empty for a float clip).</summary>
    public ReadOnlySpan<short> Pcm16Samples => _pcm16;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Validate(sampleRate, channels, samples?.Length ?? -1);
        for (int i = 0; i < samples!.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"Clip '{name}' has a non-finite sample at {i}.", nameof(samples));
        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = channels;
        _float = samples;
        FrameCount = samples.Length / channels;
    }

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        Validate(sampleRate, channels, samples?.Length ?? -1);
        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = channels;
        _pcm16 = samples;
        FrameCount = samples!.Length / channels;
    }

    private static void Validate(int sampleRate, int channels, int length)
    {
        if (length < 0) throw new ArgumentNullException("samples");
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be between 1 kHz and 384 kHz.");
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo.");
        if (length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", "samples");
    }

    /// <summary>One sample as a float in [-1, 1] (16-bit samples are scaled by 1/32768).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float GetSample(int frame, int channel)
    {
        int i = frame * Channels + channel;
        return _float != null ? _float[i] : _pcm16![i] * (1f / 32768f);
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            if (_peak >= 0f) return _peak;
            float p = 0f;
            if (_float != null) foreach (var s in _float) p = MathF.Max(p, MathF.Abs(s));
            else foreach (var s in _pcm16!) p = MathF.Max(p, MathF.Abs(s * (1f / 32768f)));
            return _peak = p;
        }
    }

    /// <summary>All samples as interleaved floats (a new array).</summary>
    public float[] ToFloatArray()
    {
        if (_float != null) return (float[])_float.Clone();
        var r = new float[_pcm16!.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pcm16[i] * (1f / 32768f);
        return r;
    }

    /// <summary>Converts float samples to 16-bit with rounding, clamping to the 16-bit range.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var r = new short[samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return r;
    }

    /// <summary>Writes the clip as a RIFF/WAVE file: 16-bit PCM, or 32-bit float when <paramref name="asFloat"/>.</summary>
    public void WriteWav(Stream output, bool asFloat = false)
    {
        int bytesPerSample = asFloat ? 4 : 2;
        int dataBytes = FrameCount * Channels * bytesPerSample;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], (short)(asFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], (short)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        output.Write(header);

        var buf = new byte[8192];
        int n = FrameCount * Channels, at = 0;
        for (int i = 0; i < n; i++)
        {
            float s = GetSample(i / Channels, i % Channels);
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(at), s);
            else
            {
                short v = _pcm16 != null ? _pcm16[i] : (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(at), v);
            }
            at += bytesPerSample;
            if (at == buf.Length) { output.Write(buf, 0, at); at = 0; }
        }
        if (at > 0) output.Write(buf, 0, at);
    }

    /// <summary>Saves the clip as a WAV file (see <see cref="WriteWav"/>).</summary>
    public void SaveWav(string path, bool asFloat = false)
    {
        using var f = File.Create(path);
        WriteWav(f, asFloat);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch, {Format})";
}
