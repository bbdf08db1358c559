using System.Runtime.CompilerServices;

namespace Skyrope.Platform.Audio.Synthesis;

/// <summary>Seeded random numbers for sound making (SplitMix64): the same seed gives the same sound everywhere.</summary>
public struct SynthRandom
{
    private ulong _s;

    public SynthRandom(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextBits()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next01() * 2f - 1f;

    public float Range(float a, float b) => a + (b - a) * Next01();

    public int Below(int n) => (int)((NextBits() >> 33) % (ulong)n);
}

/// <summary>Pink (1/f) noise from white noise with a fixed filter bank.</summary>
public struct PinkNoise
{
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public float Next(ref SynthRandom rng)
    {
        float w = rng.Signed();
        _b0 = 0.99886f * _b0 + w * 0.0555179f;
        _b1 = 0.99332f * _b1 + w * 0.0750759f;
        _b2 = 0.96900f * _b2 + w * 0.1538520f;
        _b3 = 0.86650f * _b3 + w * 0.3104856f;
        _b4 = 0.55000f * _b4 + w * 0.5329522f;
        _b5 = -0.7616f * _b5 - w * 0.0168980f;
        float p = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
        _b6 = w * 0.115926f;
        return p * 0.11f;
    }
}

/// <summary>Brown (1/f²) noise: leaky integrated white noise.</summary>
public struct BrownNoise
{
    private float _y;

    public float Next(ref SynthRandom rng)
    {
        _y = _y * 0.997f + rng.Signed() * 0.06f;
        return _y * 1.6f;
    }
}

/// <summary>One-pole low-pass (and its complementary high-pass).</summary>
public struct OnePole
{
    private float _y, _lastCutoff, _a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x, float cutoff)
    {
        if (cutoff != _lastCutoff)
        {
            _lastCutoff = cutoff;
            _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Dsp.Rate);
        }
        _y += _a * (x - _y);
        return _y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x, float cutoff) => x - Low(x, cutoff);
}

/// <summary>
/// State-variable filter (trapezoidal, stays stable while its cutoff sweeps). One call gives low, band and
/// high outputs; the band output peaks at 1 at the centre frequency.
/// </summary>
public struct Svf
{
    private float _ic1, _ic2;
    private float _lastCutoff, _g;
    public float LowOut, BandOut, HighOut;

    public void Run(float x, float cutoff, float q)
    {
        if (cutoff != _lastCutoff)
        {
            _lastCutoff = cutoff;
            _g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, Dsp.Rate * 0.45f) / Dsp.Rate);
        }
        float g = _g;
        float k = 1f / MathF.Max(0.05f, q);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        LowOut = v2;
        BandOut = v1 * k;
        HighOut = x - k * v1 - v2;
    }

    public float Low(float x, float cutoff, float q = 0.707f) { Run(x, cutoff, q); return LowOut; }
    public float Band(float x, float cutoff, float q) { Run(x, cutoff, q); return BandOut; }
    public float High(float x, float cutoff, float q = 0.707f) { Run(x, cutoff, q); return HighOut; }
}

/// <summary>Removes any DC offset (a one-zero, one-pole high-pass near 10 Hz).</summary>
public struct DcBlock
{
    private float _x1, _y1;

    public float Run(float x)
    {
        float y = x - _x1 + 0.9986f * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}

/// <summary>A phase accumulator for oscillators with a changing frequency (kept in double so loops stay exact).</summary>
public struct Phase
{
    public double Value;   // in cycles, 0..1

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(double hz)
    {
        float p = (float)Value;
        Value += hz / Dsp.Rate;
        Value -= Math.Floor(Value);
        return p;
    }
}

/// <summary>
/// A small plate-like reverb: eight damped feedback combs in parallel into four all-passes. The comb lengths
/// scale with the room size; the right channel uses slightly longer lines for width.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };

    private readonly float[][] _comb;
    private readonly int[] _combAt;
    private readonly float[] _combLow;
    private readonly float[][] _all;
    private readonly int[] _allAt;
    private readonly float _feedback, _damp;

    public Reverb(float size, float damp, int spread = 0)
    {
        size = Math.Clamp(size, 0f, 1f);
        float scale = 0.35f + 0.75f * size;
        _feedback = 0.68f + 0.28f * size;
        _damp = Math.Clamp(damp, 0f, 0.95f);
        _comb = new float[CombLengths.Length][];
        for (int i = 0; i < _comb.Length; i++) _comb[i] = new float[Math.Max(8, (int)(CombLengths[i] * scale) + spread)];
        _combAt = new int[_comb.Length];
        _combLow = new float[_comb.Length];
        _all = new float[AllPassLengths.Length][];
        for (int i = 0; i < _all.Length; i++) _all[i] = new float[Math.Max(4, (int)(AllPassLengths[i] * scale) + spread / 2)];
        _allAt = new int[_all.Length];
    }

    public float Run(float x)
    {
        float input = x * 0.03f;
        float sum = 0f;
        for (int i = 0; i < _comb.Length; i++)
        {
            var b = _comb[i];
            int at = _combAt[i];
            float y = b[at];
            _combLow[i] = y * (1f - _damp) + _combLow[i] * _damp;
            b[at] = input + _combLow[i] * _feedback;
            _combAt[i] = at + 1 == b.Length ? 0 : at + 1;
            sum += y;
        }
        for (int i = 0; i < _all.Length; i++)
        {
            var b = _all[i];
            int at = _allAt[i];
            float held = b[at];
            float y = held - sum;
            b[at] = sum + held * 0.5f;
            _allAt[i] = at + 1 == b.Length ? 0 : at + 1;
            sum = y;
        }
        return sum;
    }
}

/// <summary>Buffer-level helpers of the sound synthesizer. Everything is at 44.1 kHz.</summary>
public static class Dsp
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float[] Buffer(float seconds) => new float[Frames(seconds)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles) => MathF.Sin(TwoPi * cycles);

    /// <summary>Band-limited sawtooth in [-1, 1] from a phase in cycles and the per-sample phase step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float step) => 2f * phase - 1f - PolyBlep(phase, step);

    /// <summary>Band-limited square in [-1, 1].</summary>
    public static float Square(float phase, float step)
    {
        float p2 = phase + 0.5f;
        if (p2 >= 1f) p2 -= 1f;
        return (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, step) - PolyBlep(p2, step);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Exponential glide from <paramref name="a"/> to <paramref name="b"/> as u goes 0..1.</summary>
    public static float ExpLerp(float a, float b, float u) => a * MathF.Pow(b / a, Math.Clamp(u, 0f, 1f));

    public static float Lerp(float a, float b, float u) => a + (b - a) * u;

    public static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    /// <summary>Attack (smooth rise over <paramref name="attack"/> s) then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return Smooth(t / attack);
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Gaussian bump centred at <paramref name="centre"/> of width <paramref name="width"/>.</summary>
    public static float Bump(float t, float centre, float width)
    {
        float u = (t - centre) / width;
        return MathF.Exp(-u * u);
    }

    /// <summary>Soft saturation normalised so that 1 stays 1.</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>Random knots every <paramref name="period"/> seconds, smoothly interpolated; values in [0, 1].</summary>
    public static float[] SlowRandom(ref SynthRandom rng, float seconds, float period)
    {
        int n = (int)MathF.Ceiling(seconds / period) + 2;
        var k = new float[n];
        for (int i = 0; i < n; i++) k[i] = rng.Next01();
        return k;
    }

    public static float Knots(float[] knots, float t, float period)
    {
        float x = MathF.Max(0f, t / period);
        int i = Math.Min((int)x, knots.Length - 2);
        float u = x - i;
        return Lerp(knots[i], knots[i + 1], Smooth(u));
    }

    public static void AddReverb(float[] mono, float size, float damp, float wet, int spread = 0)
    {
        var r = new Reverb(size, damp, spread);
        for (int i = 0; i < mono.Length; i++) mono[i] += wet * r.Run(mono[i]);
    }

    /// <summary>Stereo reverb of interleaved frames (each channel its own slightly different room).</summary>
    public static void AddStereoReverb(float[] stereo, float size, float damp, float wet)
    {
        var l = new Reverb(size, damp, 0);
        var r = new Reverb(size, damp, 23);
        for (int i = 0; i < stereo.Length; i += 2)
        {
            float m = 0.5f * (stereo[i] + stereo[i + 1]);
            stereo[i] += wet * l.Run(m);
            stereo[i + 1] += wet * r.Run(m);
        }
    }

    public static float Peak(float[] x)
    {
        float p = 0f;
        foreach (var s in x) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static void Normalize(float[] x, float peak)
    {
        float p = Peak(x);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void RemoveDc(float[] x, int channels = 1)
    {
        for (int c = 0; c < channels; c++)
        {
            var dc = new DcBlock();
            for (int i = c; i < x.Length; i += channels) x[i] = dc.Run(x[i]);
        }
    }

    /// <summary>Raised-cosine fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void Fade(float[] x, float inSeconds, float outSeconds, int channels = 1)
    {
        int frames = x.Length / channels;
        int fi = Math.Min(frames, Frames(inSeconds)), fo = Math.Min(frames, Frames(outSeconds));
        for (int f = 0; f < fi; f++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / fi);
            for (int c = 0; c < channels; c++) x[f * channels + c] *= g;
        }
        for (int f = 0; f < fo; f++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / fo);
            int at = frames - 1 - f;
            for (int c = 0; c < channels; c++) x[at * channels + c] *= g;
        }
    }

    /// <summary>
    /// Turns a rendering longer than the loop into a seamless loop of <paramref name="loopFrames"/> frames:
    /// the stretch after the loop end is cross-faded into the loop's beginning, so the last frame flows into the
    /// first. Equal-power for noisy material, equal-gain for tonal material that repeats exactly.
    /// </summary>
    public static float[] MakeLoop(float[] raw, int loopFrames, int fadeFrames, int channels, bool equalPower)
    {
        if (raw.Length < (loopFrames + fadeFrames) * channels) throw new ArgumentException("Rendering too short for the loop.");
        var o = new float[loopFrames * channels];
        Array.Copy(raw, o, o.Length);
        for (int f = 0; f < fadeFrames; f++)
        {
            float u = (f + 0.5f) / fadeFrames;
            float gin = equalPower ? MathF.Sin(u * MathF.PI * 0.5f) : u;
            float gout = equalPower ? MathF.Cos(u * MathF.PI * 0.5f) : 1f - u;
            for (int c = 0; c < channels; c++)
                o[f * channels + c] = raw[f * channels + c] * gin + raw[(loopFrames + f) * channels + c] * gout;
        }
        return o;
    }

    /// <summary>A one-shot clip from a rendering: DC removed, normalised to <paramref name="peak"/>, faded at both ends.</summary>
    public static AudioClip Finish(string name, float[] x, float peak, float fadeIn = 0.002f, float fadeOut = 0.03f, int channels = 1)
    {
        RemoveDc(x, channels);
        Normalize(x, peak);
        Fade(x, fadeIn, fadeOut, channels);
        return new AudioClip(name, Rate, channels, x);
    }

    /// <summary>
    /// A looping clip from a rendering: drops the first <paramref name="warm"/> seconds (filters settling), folds the
    /// tail into the head with <see cref="MakeLoop"/> and normalises; <paramref name="pcm16"/> stores it as 16-bit.
    /// </summary>
    public static AudioClip FinishLoop(string name, float[] raw, float warm, float loop, float fade, int channels, bool equalPower, float peak, bool pcm16)
    {
        RemoveDc(raw, channels);
        int skip = Frames(warm) * channels;
        var body = new float[raw.Length - skip];
        Array.Copy(raw, skip, body, 0, body.Length);
        var x = MakeLoop(body, Frames(loop), Frames(fade), channels, equalPower);
        Normalize(x, peak);
        return pcm16 ? new AudioClip(name, Rate, channels, AudioClip.ToPcm16(x)) : new AudioClip(name, Rate, channels, x);
    }
}
