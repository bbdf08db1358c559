using Skyrope.Platform.Audio;
using Skyrope.Platform.Audio.Synthesis;

namespace Skyrope.Game.platform;

/// <summary>
/// Makes every sound of the game from code with the platform's sound building blocks: filtered noise, FM and
/// subtractive voices, envelopes, pitch sweeps and a small reverb. Each sound comes from a fixed seed, so it is the same on every machine and every run.
/// One-shots are normalised below full scale and faded at both ends; loops are cross-faded into themselves so
/// their last sample runs straight into their first. All clips are 44.1 kHz.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = Dsp.Rate;

    // ---- traversal ---------------------------------------------------------------------------------------

    /// <summary>The rope leaving the gun: a rising and falling air whoosh with a rubbery zip at its start.</summary>
    public static AudioClip RopeThrow()
    {
        var rng = new SynthRandom(101);
        var x = Dsp.Buffer(0.55f);
        var pink = new PinkNoise();
        Svf bp = default, bp2 = default;
        Phase zip = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float fc = t < 0.12f ? Dsp.ExpLerp(500f, 3200f, t / 0.12f) : Dsp.ExpLerp(3200f, 800f, (t - 0.12f) / 0.4f);
            float env = t < 0.1f ? (t / 0.1f) * (t / 0.1f) : MathF.Exp(-(t - 0.1f) / 0.11f);
            float n = pink.Next(ref rng);
            float whoosh = (bp.Band(n, fc, 1.4f) + 0.5f * bp2.Band(n, fc * 2.1f, 3f)) * env * (1f + 0.25f * Dsp.Sin(38f * t));
            float zf = 480f + 1900f * MathF.Exp(-t / 0.028f);
            float p = zip.Step(zf);
            float thwip = (Dsp.Sin(p) + 0.3f * Dsp.Sin(2f * p)) * Dsp.AttackDecay(t, 0.002f, 0.035f);
            x[i] = 2.2f * whoosh + 0.35f * thwip;
        }
        Dsp.AddReverb(x, 0.3f, 0.4f, 0.5f);
        return Dsp.Finish("rope_throw", x, 0.85f);
    }

    /// <summary>The rope pulling taut: a tension tone rising under stick-slip creaks.</summary>
    public static AudioClip RopeStretch()
    {
        var rng = new SynthRandom(202);
        var x = Dsp.Buffer(0.85f);
        Phase tone = default;
        Svf lp = default, r1 = default, r2 = default, r3 = default;
        OnePole soft = default;
        float nextCreak = 0.01f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float f = Dsp.ExpLerp(75f, 150f, t / 0.7f) * (1f + 0.01f * Dsp.Sin(6f * t));
            float step = f / Dsp.Rate;
            float saw = Dsp.Saw(tone.Step(f), step);
            float body = lp.Low(saw, 700f + 500f * t, 2.5f);
            float impulse = 0f;
            if (t >= nextCreak)
            {
                impulse = rng.Range(0.5f, 1f) * (rng.Next01() < 0.5f ? 1f : -1f);
                float rate = 38f + 40f * t;
                nextCreak = t + (1f / rate) * rng.Range(0.7f, 1.3f);
            }
            impulse = soft.Low(impulse, 2500f);
            float creak = r1.Band(impulse, 640f, 14f) + 0.7f * r2.Band(impulse, 1460f, 11f) + 0.5f * r3.Band(impulse, 310f, 6f);
            float env = Dsp.Smooth(t / 0.04f) * (t < 0.55f ? 1f : MathF.Exp(-(t - 0.55f) / 0.09f));
            x[i] = env * (0.6f * body + 5f * creak);
        }
        Dsp.AddReverb(x, 0.25f, 0.5f, 0.35f);
        return Dsp.Finish("rope_stretch", x, 0.8f);
    }

    /// <summary>Flight wind: gusting broadband air with a faint shifting whistle (seamless loop, 8 s).</summary>
    public static AudioClip WindLoop() => AirLoop("wind_loop", 303, 8f, 350f, 450f, 0.6f);

    /// <summary>Rushing air while sprinting: brighter and busier than the flight wind (seamless loop, 3 s).</summary>
    public static AudioClip SprintLoop() => AirLoop("sprint_loop", 313, 3f, 900f, 700f, 0.5f);

    private static AudioClip AirLoop(string name, ulong seed, float seconds, float baseFc, float sweep, float peak)
    {
        var rng = new SynthRandom(seed);
        const float warm = 0.5f, fade = 1f;
        float total = warm + seconds + fade;
        var raw = Dsp.Buffer(total);
        var body = Dsp.SlowRandom(ref rng, total, 1.3f);
        var gust = Dsp.SlowRandom(ref rng, total, 2.1f);
        var whistle = Dsp.SlowRandom(ref rng, total, 1.7f);
        var pink = new PinkNoise();
        var brown = new BrownNoise();
        Svf bp = default, wh = default, low = default;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float g = 0.55f + 0.45f * Dsp.Knots(gust, t, 2.1f);
            float air = bp.Band(pink.Next(ref rng), baseFc + sweep * Dsp.Knots(body, t, 1.3f), 0.8f);
            float w = wh.Band(rng.Signed(), 950f + 550f * Dsp.Knots(whistle, t, 1.7f), 16f) * 0.35f * g * g;
            float rumble = low.Low(brown.Next(ref rng), 130f) * 0.5f;
            raw[i] = g * (air + rumble) + w;
        }
        return Dsp.FinishLoop(name, raw, warm, seconds, fade, 1, true, peak, pcm16: false);
    }

    /// <summary>The quick air push of a sprint start with a foot thump.</summary>
    public static AudioClip SprintStart()
    {
        var rng = new SynthRandom(323);
        var x = Dsp.Buffer(0.5f);
        var pink = new PinkNoise();
        Svf bp = default;
        Phase th = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float fc = t < 0.1f ? Dsp.ExpLerp(300f, 1800f, t / 0.1f) : Dsp.ExpLerp(1800f, 500f, (t - 0.1f) / 0.4f);
            float env = Dsp.AttackDecay(t, 0.07f, 0.12f);
            float air = bp.Band(pink.Next(ref rng), fc, 1.2f) * env;
            float thump = Dsp.Sin(th.Step(50f + 60f * MathF.Exp(-t / 0.03f))) * Dsp.AttackDecay(t, 0.002f, 0.06f);
            x[i] = 2.4f * air + 0.6f * thump;
        }
        Dsp.AddReverb(x, 0.3f, 0.5f, 0.3f);
        return Dsp.Finish("sprint_start", x, 0.8f);
    }

    // ---- fighting --------------------------------------------------------------------------------------------

    /// <summary>A fist landing: a falling low thump, a skin smack and a short room. Variants 0..2 differ in weight.</summary>
    public static AudioClip Punch(int variant)
    {
        variant = ((variant % 3) + 3) % 3;
        (float f0, float f1, float decay, float smackFc, float smackDecay) = variant switch
        {
            0 => (160f, 55f, 0.065f, 1400f, 0.022f),
            1 => (130f, 45f, 0.08f, 1000f, 0.026f),
            _ => (195f, 65f, 0.05f, 2100f, 0.018f),
        };
        var x = Dsp.Buffer(0.4f);
        Impact(x, 0, new SynthRandom(401 + (ulong)variant), f0, f1, decay, smackFc, smackDecay, 1f);
        for (int i = 0; i < x.Length; i++) x[i] = Dsp.Saturate(x[i], 1.8f);
        Dsp.AddReverb(x, 0.15f, 0.6f, 0.3f);
        return Dsp.Finish("punch_" + (variant + 1), x, 0.9f, 0.0005f, 0.04f);
    }

    /// <summary>A kick: a short swing of air, then a heavy low hit.</summary>
    public static AudioClip Kick()
    {
        var rng = new SynthRandom(450);
        var x = Dsp.Buffer(0.5f);
        var pink = new PinkNoise();
        Svf bp = default;
        for (int i = 0; i < Dsp.Frames(0.14f); i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = Dsp.Smooth(t / 0.1f) * (t < 0.1f ? 1f : MathF.Exp(-(t - 0.1f) / 0.02f));
            x[i] += 1.6f * env * bp.Band(pink.Next(ref rng), Dsp.ExpLerp(600f, 2600f, t / 0.12f), 1.3f);
        }
        Impact(x, Dsp.Frames(0.1f), new SynthRandom(451), 125f, 40f, 0.085f, 900f, 0.03f, 1.2f);
        for (int i = 0; i < x.Length; i++) x[i] = Dsp.Saturate(x[i], 1.8f);
        Dsp.AddReverb(x, 0.15f, 0.6f, 0.3f);
        return Dsp.Finish("kick", x, 0.9f, 0.001f, 0.04f);
    }

    private static void Impact(float[] x, int at, SynthRandom rng, float f0, float f1, float decay, float smackFc, float smackDecay, float gain)
    {
        Phase ph = default;
        Svf smack = default, click = default, flesh = default;
        var brown = new BrownNoise();
        for (int i = at; i < x.Length; i++)
        {
            float t = (i - at) / (float)Dsp.Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / 0.03f);
            float thump = Dsp.Sin(ph.Step(f)) * Dsp.AttackDecay(t, 0.001f, decay);
            float w = rng.Signed();
            float sm = smack.Band(w, smackFc, 0.9f) * Dsp.AttackDecay(t, 0.0005f, smackDecay);
            float cl = click.High(w, 3000f) * MathF.Exp(-t / 0.0018f);
            float fl = flesh.Low(brown.Next(ref rng), 320f) * Dsp.AttackDecay(t, 0.002f, 0.035f);
            x[i] += gain * (thump + 0.8f * sm + 0.35f * cl + 0.6f * fl);
        }
    }

    /// <summary>A blade cutting the air: a narrow, whistling whoosh with a faint metal shimmer.</summary>
    public static AudioClip SwordSwing()
    {
        var rng = new SynthRandom(501);
        var x = Dsp.Buffer(0.5f);
        Svf a = default, b = default;
        Phase sh = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float fc = t < 0.16f ? Dsp.ExpLerp(900f, 3400f, t / 0.16f) : Dsp.ExpLerp(3400f, 1300f, (t - 0.16f) / 0.3f);
            float env = Dsp.Bump(t, 0.16f, t < 0.16f ? 0.07f : 0.1f);
            float w = rng.Signed();
            float swish = a.Band(w, fc, 4f) + 0.45f * b.Band(w, fc * 1.9f, 6f);
            float shimmer = Dsp.Sin(sh.Step(5200f)) * env * env * 0.06f;
            x[i] = env * swish + shimmer;
        }
        Dsp.AddReverb(x, 0.25f, 0.4f, 0.3f);
        return Dsp.Finish("sword_swing", x, 0.75f);
    }

    /// <summary>Steel striking: an inharmonic ringing clang over a sharp transient and a dull thud.</summary>
    public static AudioClip SwordHit()
    {
        var rng = new SynthRandom(502);
        var x = Dsp.Buffer(1.0f);
        float[] ratio = { 1f, 2.32f, 2.327f, 3.86f, 5.1f, 6.8f };
        float[] amp = { 1f, 0.45f, 0.35f, 0.45f, 0.3f, 0.2f };
        float[] dec = { 0.45f, 0.3f, 0.32f, 0.22f, 0.15f, 0.1f };
        var ph = new Phase[ratio.Length];
        Svf hi = default, slice = default;
        Phase thud = default;
        const float f0 = 620f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float ring = 0f;
            for (int k = 0; k < ratio.Length; k++) ring += amp[k] * Dsp.Sin(ph[k].Step(f0 * ratio[k])) * Dsp.AttackDecay(t, 0.0008f, dec[k]);
            float w = rng.Signed();
            float crack = hi.High(w, 2000f) * MathF.Exp(-t / 0.006f);
            float cut = slice.Band(w, 4200f, 1f) * Dsp.AttackDecay(t, 0.001f, 0.05f);
            float th = Dsp.Sin(thud.Step(70f + 110f * MathF.Exp(-t / 0.02f))) * Dsp.AttackDecay(t, 0.001f, 0.05f);
            x[i] = 0.45f * ring + 0.8f * crack + 0.35f * cut + 0.5f * th;
        }
        Dsp.AddReverb(x, 0.45f, 0.35f, 0.45f);
        for (int i = 0; i < x.Length; i++) x[i] = Dsp.Saturate(x[i], 1.3f);
        return Dsp.Finish("sword_hit", x, 0.85f, 0.0005f, 0.08f);
    }

    // ---- guns and blasts -----------------------------------------------------------------------------------

    /// <summary>A rifle shot: a supersonic crack, a falling blast, a low boom and street echoes.</summary>
    public static AudioClip RifleShot()
    {
        var x = Dsp.Buffer(1.1f);
        var rng = new SynthRandom(601);
        Shot(x, 0, ref rng, 1f, 1f);
        Echoes(x, 0.11f, 0.22f, 0.23f, 0.12f);
        Dsp.AddReverb(x, 0.6f, 0.45f, 0.45f);
        return Dsp.Finish("rifle_shot", x, 0.95f, 0.0003f, 0.15f);
    }

    /// <summary>A burst of nine rounds at eleven a second, each slightly different, with a shared tail.</summary>
    public static AudioClip MachineGunBurst()
    {
        var x = Dsp.Buffer(1.4f);
        var rng = new SynthRandom(602);
        for (int k = 0; k < 9; k++)
        {
            int at = Dsp.Frames(k * 0.088f + rng.Range(-0.003f, 0.003f));
            Shot(x, at, ref rng, rng.Range(0.93f, 1.07f), rng.Range(0.8f, 1f) * 0.75f);
        }
        Echoes(x, 0.1f, 0.2f, 0.21f, 0.1f);
        Dsp.AddReverb(x, 0.55f, 0.45f, 0.4f);
        for (int i = 0; i < x.Length; i++) x[i] = Dsp.Saturate(x[i], 1.3f);
        return Dsp.Finish("machine_gun_burst", x, 0.95f, 0.0003f, 0.15f);
    }

    private static void Shot(float[] x, int at, ref SynthRandom rng, float pitch, float gain)
    {
        Svf crackHp = default, blastLp = default;
        Phase boom = default;
        int len = Math.Min(x.Length - at, Dsp.Frames(0.6f));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Dsp.Rate;
            float w = rng.Signed();
            float crack = crackHp.High(w, 1500f) * MathF.Exp(-t / 0.004f);
            float blast = blastLp.Low(w, 400f + 5600f * MathF.Exp(-t / 0.02f)) * Dsp.AttackDecay(t, 0.0007f, 0.03f);
            float bm = Dsp.Sin(boom.Step(pitch * (45f + 65f * MathF.Exp(-t / 0.02f)))) * Dsp.AttackDecay(t, 0.001f, 0.05f);
            x[at + i] += gain * Dsp.Saturate(1.0f * crack + 1.3f * blast + 0.8f * bm, 1.6f);
        }
    }

    /// <summary>Two darker, later copies: the sound coming back off buildings.</summary>
    private static void Echoes(float[] x, float d1, float g1, float d2, float g2)
    {
        var dry = (float[])x.Clone();
        Add(x, dry, Dsp.Frames(d1), g1, 1800f);
        Add(x, dry, Dsp.Frames(d2), g2, 1100f);

        static void Add(float[] x, float[] dry, int delay, float g, float cutoff)
        {
            OnePole lp = default;
            for (int i = delay; i < x.Length; i++) x[i] += g * lp.Low(dry[i - delay], cutoff);
        }
    }

    /// <summary>A laser beam's hum: a buzzing low tone, an FM shimmer and a pulsing whine (seamless loop, 2 s).</summary>
    public static AudioClip LaserHumLoop()
    {
        var rng = new SynthRandom(701);
        const float warm = 0.5f, loop = 2f, fade = 0.25f;
        var raw = Dsp.Buffer(warm + loop + fade);
        Phase saw = default, car = default, mod = default, whine = default, sub = default;
        Svf lp = default, crack = default, sizzle = default;
        // every frequency below makes a whole number of cycles in 2 s, so the tonal part repeats exactly
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float buzz = lp.Low(Dsp.Saw(saw.Step(110.0), 110f / Dsp.Rate), 1300f, 1.2f);
            float index = 1.5f + 1.0f * Dsp.Sin(1.5f * t);
            float fm = MathF.Sin(Dsp.TwoPi * car.Step(880.0) + index * Dsp.Sin(mod.Step(220.0)));
            float wh = Dsp.Sin(whine.Step(1760.0)) * (0.5f + 0.5f * Dsp.Sin(7f * t));
            float s = Dsp.Sin(sub.Step(55.0));
            float sparkle = crack.Band(rng.Signed(), 4200f, 2f) * (rng.Next01() < 0.02f ? 1f : 0.25f);
            float hiss = sizzle.Band(rng.Signed(), 3100f, 3f) * (0.6f + 0.4f * Dsp.Sin(60f * t));
            raw[i] = 0.5f * buzz + 0.25f * fm + 0.09f * wh + 0.3f * s + 0.08f * sparkle + 0.12f * hiss;
        }
        return Dsp.FinishLoop("laser_hum_loop", raw, warm, loop, fade, 1, false, 0.7f, pcm16: false);
    }

    /// <summary>An explosion: a deep falling boom with a sub drop, then a long tail of crackles and debris.</summary>
    public static AudioClip Explosion()
    {
        var rng = new SynthRandom(801);
        var x = Dsp.Buffer(3.2f);
        var brown = new BrownNoise();
        var pink = new PinkNoise();
        Svf lp = default, hp = default, debris = default, crackle = default;
        Phase sub = default;
        float nextPop = 0.08f;
        float popLeft = 0f, popGain = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float w = rng.Signed();
            float boom = lp.Low(brown.Next(ref rng), 120f + 2400f * MathF.Exp(-t / 0.08f), 0.9f) * Dsp.AttackDecay(t, 0.003f, 0.6f);
            float s = Dsp.Sin(sub.Step(28f + 34f * MathF.Exp(-t / 0.3f))) * Dsp.AttackDecay(t, 0.004f, 0.5f);
            float crack = hp.High(w, 1200f) * MathF.Exp(-t / 0.008f);
            float rumble = debris.Low(pink.Next(ref rng), 600f) * Dsp.Smooth((t - 0.15f) / 0.3f) * MathF.Exp(-t / 1.1f);
            // fire crackle: sparse short bursts, thinning out over time
            if (t >= nextPop)
            {
                popLeft = rng.Range(0.001f, 0.004f);
                popGain = rng.Range(0.3f, 1f) * MathF.Exp(-t / 1.0f);
                float rate = 5f + 80f * MathF.Exp(-t / 0.8f);
                nextPop = t + -MathF.Log(1f - rng.Next01() * 0.999f) / rate;
            }
            float pop = 0f;
            if (popLeft > 0f)
            {
                pop = crackle.High(w, 1500f) * popGain;
                popLeft -= 1f / Dsp.Rate;
            }
            x[i] = Dsp.Saturate(1.6f * boom + 0.8f * s + 0.6f * crack, 1.8f) + 0.9f * rumble + 0.7f * pop;
        }
        Dsp.AddReverb(x, 0.75f, 0.5f, 0.6f);
        return Dsp.Finish("explosion", x, 0.95f, 0.0005f, 0.4f);
    }

    // ---- voices --------------------------------------------------------------------------------------------

    private readonly record struct Vowel(float F1, float F2, float F3);

    private static readonly Vowel Uh = new(600f, 1000f, 2400f);
    private static readonly Vowel Ah = new(780f, 1200f, 2500f);
    private static readonly Vowel Oh = new(500f, 820f, 2400f);
    private static readonly Vowel Oo = new(380f, 800f, 2300f);

    /// <summary>
    /// A formant voice: a jittering buzz (plus a subharmonic for roughness) and breath noise shaped by three
    /// vowel resonances that glide from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    private static float[] Voice(ulong seed, float seconds, Func<float, float> pitch, Vowel from, Vowel to, float rough,
        float breath, float attack, float release, float drive)
    {
        var rng = new SynthRandom(seed);
        var x = Dsp.Buffer(seconds);
        var jitter = Dsp.SlowRandom(ref rng, seconds, 0.03f);
        var shimmer = Dsp.SlowRandom(ref rng, seconds, 0.045f);
        Phase ph = default, half = default;
        Svf f1 = default, f2 = default, f3 = default, src = default, air = default;
        var pink = new PinkNoise();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float u = t / seconds;
            float f0 = pitch(u) * (1f + 0.04f * (Dsp.Knots(jitter, t, 0.03f) - 0.5f) * (1f + 2f * rough));
            float step = f0 / Dsp.Rate;
            float buzz = Dsp.Saw(ph.Step(f0), step);
            float sub = Dsp.Saw(half.Step(f0 * 0.5f), step * 0.5f);
            float g = src.Low(buzz + rough * 0.7f * sub, 2800f, 0.6f) * (0.8f + 0.4f * Dsp.Knots(shimmer, t, 0.045f));
            float n = air.Band(pink.Next(ref rng), 1600f, 0.6f) * breath;
            float e = g + n;
            var v = new Vowel(Dsp.Lerp(from.F1, to.F1, u), Dsp.Lerp(from.F2, to.F2, u), Dsp.Lerp(from.F3, to.F3, u));
            float y = f1.Band(e, v.F1, v.F1 / 90f) + 0.55f * f2.Band(e, v.F2, v.F2 / 110f) + 0.3f * f3.Band(e, v.F3, v.F3 / 160f);
            float env = Dsp.Smooth(t / attack) * Dsp.Smooth((seconds - t) / release);
            x[i] = Dsp.Saturate(2.5f * y * env, drive);
        }
        return x;
    }

    /// <summary>An effort grunt ("uh") with a falling pitch.</summary>
    public static AudioClip Grunt()
    {
        var x = Voice(901, 0.36f, u => Dsp.Lerp(145f, 95f, u), Uh, Oh, 0.25f, 0.25f, 0.02f, 0.12f, 1.6f);
        Dsp.AddReverb(x, 0.2f, 0.5f, 0.25f);
        return Dsp.Finish("grunt", x, 0.8f);
    }

    /// <summary>A short pained cry that jumps up and falls away.</summary>
    public static AudioClip Hurt()
    {
        var x = Voice(902, 0.5f, u => u < 0.15f ? Dsp.Lerp(200f, 265f, u / 0.15f) : Dsp.Lerp(265f, 150f, (u - 0.15f) / 0.85f),
            Ah, Uh, 0.35f, 0.3f, 0.012f, 0.18f, 1.8f);
        Dsp.AddReverb(x, 0.2f, 0.5f, 0.25f);
        return Dsp.Finish("hurt", x, 0.8f);
    }

    /// <summary>A long falling death cry.</summary>
    public static AudioClip Death()
    {
        var x = Voice(903, 0.95f, u => Dsp.ExpLerp(215f, 88f, u) * (1f + 0.02f * MathF.Sin(u * 40f)), Ah, Oh, 0.45f, 0.35f, 0.015f, 0.35f, 2f);
        Dsp.AddReverb(x, 0.3f, 0.5f, 0.3f);
        return Dsp.Finish("death", x, 0.8f);
    }

    /// <summary>An infected person's throaty growl; variants 0..2 differ in pitch, length and vowel.</summary>
    public static AudioClip InfectedGrowl(int variant)
    {
        variant = ((variant % 3) + 3) % 3;
        (float f0, float len, Vowel a, Vowel b) = variant switch
        {
            0 => (78f, 1.2f, Ah, Oo),
            1 => (88f, 1.0f, Oh, Ah),
            _ => (70f, 1.4f, Uh, Oo),
        };
        var rng = new SynthRandom(1001 + (ulong)variant);
        var wobble = Dsp.SlowRandom(ref rng, len, 0.12f);
        var x = Voice(1011 + (ulong)variant, len, u => f0 * (0.9f + 0.25f * Dsp.Knots(wobble, u * len, 0.12f)) * (1f + 0.15f * MathF.Sin(MathF.PI * u)),
            a, b, 1f, 0.6f, 0.15f, 0.35f, 3f);
        Gargle(x, ref rng);
        Dsp.AddReverb(x, 0.3f, 0.5f, 0.3f);
        return Dsp.Finish("infected_growl_" + (variant + 1), x, 0.85f);
    }

    /// <summary>The roar of an infected person lunging.</summary>
    public static AudioClip InfectedAttack()
    {
        var rng = new SynthRandom(1050);
        var x = Voice(1051, 0.7f, u => u < 0.25f ? Dsp.Lerp(115f, 160f, u / 0.25f) : Dsp.Lerp(160f, 105f, (u - 0.25f) / 0.75f),
            Uh, Ah, 1f, 0.8f, 0.03f, 0.25f, 3.5f);
        Gargle(x, ref rng);
        Dsp.AddReverb(x, 0.3f, 0.5f, 0.3f);
        return Dsp.Finish("infected_attack", x, 0.9f);
    }

    /// <summary>Fast irregular amplitude flutter: the wet rattle of a growl.</summary>
    private static void Gargle(float[] x, ref SynthRandom rng)
    {
        float seconds = x.Length / (float)Dsp.Rate;
        var k = Dsp.SlowRandom(ref rng, seconds, 0.025f);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.6f + 0.4f * Dsp.Knots(k, i / (float)Dsp.Rate, 0.025f);
    }

    // ---- vehicles ------------------------------------------------------------------------------------------

    /// <summary>A helicopter: blade slaps at 18 a second over tail-rotor buzz, turbine whine and engine rumble (seamless loop, 2 s).</summary>
    public static AudioClip HelicopterLoop()
    {
        var rng = new SynthRandom(1101);
        const float warm = 0.5f, loop = 2f, fade = 0.3f;
        var raw = Dsp.Buffer(warm + loop + fade);
        Svf slapLp = default, tailLp = default, rumbleLp = default, outLp = default;
        Phase blade = default, tone = default, tail = default, turb = default;
        var brown = new BrownNoise();
        // 18, 70, 90, 2350 Hz all repeat a whole number of times in 2 s
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float p = blade.Step(18.0);
            float tp = p / 18f;
            float slapEnv = Dsp.Smooth(tp / 0.0015f) * MathF.Exp(-tp / 0.018f);
            float slap = (slapLp.Low(rng.Signed(), 900f, 0.8f) * 1.4f + 0.7f * Dsp.Sin(tone.Step(70.0))) * slapEnv;
            float tr = tailLp.Low(Dsp.Saw(tail.Step(90.0), 90f / Dsp.Rate), 700f, 1f) * (0.85f + 0.15f * Dsp.Sin(p));
            float whine = Dsp.Sin(turb.Step(2350.0));
            float rumble = rumbleLp.Low(brown.Next(ref rng), 200f);
            raw[i] = outLp.Low(Dsp.Saturate(1.2f * slap + 0.22f * tr + 0.5f * rumble, 1.5f), 4500f) + 0.03f * whine;
        }
        return Dsp.FinishLoop("helicopter_loop", raw, warm, loop, fade, 1, false, 0.8f, pcm16: false);
    }

    /// <summary>
    /// A four-cylinder car engine near 1300 rpm: uneven firing pulses through exhaust resonances, a half-order
    /// throb and valve noise (seamless loop, 2 s). Raise the source's pitch for revs.
    /// </summary>
    public static AudioClip CarEngineLoop()
    {
        var rng = new SynthRandom(1201);
        const float warm = 0.5f, loop = 2f, fade = 0.25f;
        var raw = Dsp.Buffer(warm + loop + fade);
        Svf r1 = default, r2 = default, r3 = default, valve = default, tone1 = default, tone2 = default;
        Phase fire = default, throb = default;
        float[] cylinder = { 1f, 0.82f, 0.95f, 0.78f };
        int count = 0;
        float last = 0f;
        // 44 firings a second: 88 in a loop, a whole number of 4-cylinder cycles
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float p = fire.Step(44.0);
            if (p < last) count++;
            last = p;
            float tp = p / 44f;
            float pulse = cylinder[count & 3] * MathF.Exp(-tp / 0.004f) * Dsp.Smooth(tp / 0.0006f);
            float ex = r1.Band(pulse, 110f, 3f) + 0.5f * r2.Band(pulse, 330f, 4f) + 0.2f * r3.Band(pulse, 900f, 2f);
            float v = valve.Band(rng.Signed(), 2500f, 1f) * pulse * 0.25f;
            float th = 0.2f * Dsp.Sin(throb.Step(22.0));
            float y = Dsp.Saturate(3.5f * ex + v + th, 1.4f);
            raw[i] = tone2.Low(tone1.Low(y, 2600f), 2600f);
        }
        return Dsp.FinishLoop("car_engine_loop", raw, warm, loop, fade, 1, false, 0.8f, pcm16: false);
    }

    /// <summary>A two-tone car horn with a buzzing speaker.</summary>
    public static AudioClip CarHorn() => Horn("car_horn", 0.8f, 0.7f);

    private static AudioClip Horn(string name, float seconds, float hold)
    {
        var x = Dsp.Buffer(seconds);
        Phase a = default, b = default;
        Svf spk = default, lp = default, cone = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float bend = 1f + 0.03f * MathF.Exp(-t / 0.03f);
            float fa = 410f * bend, fb = 517f * bend;
            float src = Dsp.Saw(a.Step(fa), fa / Dsp.Rate) + 0.9f * Dsp.Saw(b.Step(fb), fb / Dsp.Rate);
            float y = 0.6f * spk.Band(src, 1800f, 1.5f) + 0.5f * lp.Low(src, 3500f);
            float env = Dsp.Smooth(t / 0.015f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / 0.025f));
            // the horn's small speaker buzzes but cannot reproduce much above 4-5 kHz
            x[i] = cone.Low(Dsp.Saturate(y * env, 1.8f), 4500f);
        }
        Dsp.AddReverb(x, 0.35f, 0.5f, 0.3f);
        return Dsp.Finish(name, x, 0.8f);
    }

    // ---- interface and stings ------------------------------------------------------------------------------

    /// <summary>One key of the mission-statement typing: a bright tick over a small wooden thock.</summary>
    public static AudioClip TypingClick()
    {
        var rng = new SynthRandom(1401);
        var x = Dsp.Buffer(0.06f);
        Svf tick = default, tick2 = default;
        Phase body = default, thock = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float w = rng.Signed();
            float a = tick.Band(w, 3500f, 1.2f) * MathF.Exp(-t / 0.0025f);
            float b = 0.3f * Dsp.Sin(body.Step(1900f)) * Dsp.AttackDecay(t, 0.0003f, 0.006f);
            float c = 0.4f * Dsp.Sin(thock.Step(260f)) * Dsp.AttackDecay(t, 0.0005f, 0.012f);
            float d = t > 0.018f ? 0.4f * tick2.Band(w, 2500f, 1.5f) * MathF.Exp(-(t - 0.018f) / 0.002f) : 0f;
            x[i] = a + b + c + d;
        }
        return Dsp.Finish("typing_click", x, 0.6f, 0.0002f, 0.01f);
    }

    /// <summary>A soft interface pop.</summary>
    public static AudioClip UiClick()
    {
        var rng = new SynthRandom(1501);
        var x = Dsp.Buffer(0.08f);
        Phase p = default;
        Svf tick = default;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float tone = Dsp.Sin(p.Step(900f + 600f * MathF.Exp(-t / 0.01f))) * Dsp.AttackDecay(t, 0.0008f, 0.014f);
            float tk = tick.Band(rng.Signed(), 6000f, 1f) * MathF.Exp(-t / 0.0015f);
            x[i] = tone + 0.3f * tk;
        }
        return Dsp.Finish("ui_click", x, 0.55f, 0.0003f, 0.015f);
    }

    private static readonly float[] SuccessNotes = { 523.25f, 659.25f, 783.99f, 1046.5f };

    /// <summary>Mission complete: a bright bell arpeggio up a major chord that blooms into the held chord (stereo).</summary>
    public static AudioClip MissionSuccess()
    {
        var rng = new SynthRandom(1601);
        float seconds = 2.4f;
        var mono = Dsp.Buffer(seconds);
        for (int k = 0; k < SuccessNotes.Length; k++) Bell(mono, Dsp.Frames(k * 0.11f), SuccessNotes[k], 0.9f, 0.8f);
        foreach (var f in SuccessNotes) Bell(mono, Dsp.Frames(0.5f), f, 1.3f, 0.45f);
        // a warm pad under the held chord
        var ph = new Phase[SuccessNotes.Length];
        Svf lp = default, cym = default;
        for (int i = Dsp.Frames(0.45f); i < mono.Length; i++)
        {
            float t = i / (float)Dsp.Rate - 0.45f;
            float pad = 0f;
            for (int k = 0; k < ph.Length; k++)
            {
                float f = SuccessNotes[k] * 0.5f * (1f + 0.003f * Dsp.Sin(5f * t + k));
                pad += Dsp.Saw(ph[k].Step(f), f / Dsp.Rate);
            }
            float env = Dsp.Smooth(t / 0.12f) * MathF.Exp(-t / 0.9f);
            mono[i] += 0.09f * lp.Low(pad, 2400f) * env;
            mono[i] += 0.12f * cym.High(rng.Signed(), 7000f) * Dsp.Bump(t, 0.1f, 0.12f);
        }
        var x = Stereo(mono);
        Dsp.AddStereoReverb(x, 0.8f, 0.35f, 0.55f);
        return Dsp.Finish("mission_success", x, 0.85f, 0.001f, 0.3f, channels: 2);
    }

    /// <summary>A two-operator FM bell: bright at the strike, mellowing as it rings.</summary>
    private static void Bell(float[] x, int at, float f, float decay, float gain)
    {
        Phase c = default, m = default;
        for (int i = at; i < x.Length; i++)
        {
            float t = (i - at) / (float)Dsp.Rate;
            float env = Dsp.AttackDecay(t, 0.002f, decay);
            if (t > 0.05f && env < 1e-4f) break;
            float index = 0.4f + 2.5f * MathF.Exp(-t / 0.25f);
            x[i] += gain * env * MathF.Sin(Dsp.TwoPi * c.Step(f) + index * Dsp.Sin(m.Step(f * 2f)));
        }
    }

    private static readonly float[] FailNotes = { 392f, 369.99f, 349.23f, 329.63f };

    /// <summary>Mission failed: a brassy line falling by half steps onto a held, wavering note over a low drum (stereo).</summary>
    public static AudioClip MissionFail()
    {
        var rng = new SynthRandom(1701);
        float seconds = 2.6f;
        var mono = Dsp.Buffer(seconds);
        for (int k = 0; k < FailNotes.Length; k++)
        {
            float start = k * 0.28f;
            float len = k < 3 ? 0.3f : 1.5f;
            Brass(mono, Dsp.Frames(start), FailNotes[k], len, k == 3 ? 5.5f : 0f);
        }
        Svf drone = default, drumLp = default;
        Phase dph = default, drum = default;
        int from = Dsp.Frames(0.84f);
        for (int i = from; i < mono.Length; i++)
        {
            float t = (i - from) / (float)Dsp.Rate;
            float d = drone.Low(Dsp.Saw(dph.Step(82.41f), 82.41f / Dsp.Rate), 400f) * Dsp.Smooth(t / 0.3f) * MathF.Exp(-t / 1.0f);
            float dr = (Dsp.Sin(drum.Step(60f + 30f * MathF.Exp(-t / 0.05f))) + 0.3f * drumLp.Low(rng.Signed(), 500f)) * Dsp.AttackDecay(t, 0.002f, 0.35f);
            mono[i] += 0.35f * d + 0.6f * dr;
        }
        var x = Stereo(mono);
        Dsp.AddStereoReverb(x, 0.8f, 0.4f, 0.5f);
        return Dsp.Finish("mission_fail", x, 0.85f, 0.001f, 0.4f, channels: 2);
    }

    /// <summary>A subtractive brass note: a sawtooth pair whose filter opens with the attack and closes as it fades.</summary>
    private static void Brass(float[] x, int at, float f, float seconds, float vibrato)
    {
        Phase a = default, b = default;
        Svf lp = default;
        int len = Math.Min(x.Length - at, Dsp.Frames(seconds + 0.2f));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Dsp.Rate;
            float vib = 1f + (vibrato > 0f ? 0.012f * Dsp.Smooth(t / 0.6f) * Dsp.Sin(vibrato * t) : 0f);
            float fa = f * vib, fb = f * vib * 1.004f;
            float src = Dsp.Saw(a.Step(fa), fa / Dsp.Rate) + Dsp.Saw(b.Step(fb), fb / Dsp.Rate);
            float env = Dsp.Smooth(t / 0.04f) * (t < seconds ? MathF.Exp(-t / (seconds * 1.5f)) : MathF.Exp(-seconds / (seconds * 1.5f)) * MathF.Exp(-(t - seconds) / 0.06f));
            float y = lp.Low(src, 500f + 2600f * env, 1.1f);
            x[at + i] += 0.3f * y * env;
        }
    }

    /// <summary>Mono to stereo; the width comes from the two slightly different rooms of the stereo reverb.</summary>
    private static float[] Stereo(float[] mono)
    {
        var s = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) s[2 * i] = s[2 * i + 1] = mono[i];
        return s;
    }

    // ---- ambience ------------------------------------------------------------------------------------------

    /// <summary>
    /// The city: a bed of traffic hum, cars passing from side to side, distant horns and bird chirps
    /// (stereo, seamless loop, 16 s, stored as 16-bit).
    /// </summary>
    public static AudioClip CityAmbienceLoop()
    {
        var rng = new SynthRandom(1801);
        const float warm = 0.5f, loop = 16f, fade = 2f;
        float total = warm + loop + fade;
        int frames = Dsp.Frames(total);
        var x = new float[frames * 2];

        // the traffic bed: a shared low rumble with a little independent noise per side
        var brown = new BrownNoise();
        BrownNoise bl = default, br = default;
        var pinkL = new PinkNoise();
        var pinkR = new PinkNoise();
        Svf lpC = default, lpL = default, lpR = default, roarL = default, roarR = default, hissL = default, hissR = default;
        var swell = Dsp.SlowRandom(ref rng, total, 3f);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Dsp.Rate;
            float g = 0.7f + 0.3f * Dsp.Knots(swell, t, 3f);
            float common = lpC.Low(brown.Next(ref rng), 250f);
            float l = 0.7f * common + 0.3f * lpL.Low(bl.Next(ref rng), 250f);
            float r = 0.7f * common + 0.3f * lpR.Low(br.Next(ref rng), 250f);
            float pl = pinkL.Next(ref rng), pr = pinkR.Next(ref rng);
            x[2 * i] = g * (0.5f * l + 0.12f * roarL.Band(pl, 520f, 0.5f) + 0.05f * hissL.Low(pl, 2500f));
            x[2 * i + 1] = g * (0.5f * r + 0.12f * roarR.Band(pr, 520f, 0.5f) + 0.05f * hissR.Low(pr, 2500f));
        }

        // cars spread evenly with some jitter so the traffic never goes quiet
        for (int k = 0; k < 12; k++) PassingCar(x, ref rng, k * (total - 4f) / 12f + rng.Range(0f, 1.2f), rng.Range(3f, 5f), k % 2 == 0);
        for (int k = 0; k < 3; k++) DistantHorn(x, ref rng, warm + 1f + k * 5.2f + rng.Range(0f, 3f));
        for (int k = 0; k < 12; k++) Birds(x, ref rng, k * (total - 1f) / 12f + rng.Range(0f, 1f));

        Dsp.AddStereoReverb(x, 0.7f, 0.5f, 0.35f);
        return Dsp.FinishLoop("city_ambience_loop", x, warm, loop, fade, 2, true, 0.5f, pcm16: true);
    }

    /// <summary>
    /// Sirens far off across the city: a wailing and a yelping siren that rise out of the traffic, hold a while
    /// and fade, each from its own side, muffled by distance and the buildings between (stereo, seamless loop, 24 s).
    /// </summary>
    public static AudioClip DistantSirensLoop()
    {
        var rng = new SynthRandom(1811);
        const float warm = 0.5f, loop = 24f, fade = 2f;
        float total = warm + loop + fade;
        int frames = Dsp.Frames(total);
        var x = new float[frames * 2];
        // the far-off city the sirens sound across: a faint low murmur, never silent
        var brown = new BrownNoise();
        Svf bedL = default, bedR = default;
        for (int i = 0; i < frames; i++)
        {
            float b = brown.Next(ref rng);
            x[2 * i] = 0.25f * bedL.Low(b + 0.3f * rng.Signed(), 300f);
            x[2 * i + 1] = 0.25f * bedR.Low(b + 0.3f * rng.Signed(), 300f);
        }
        Siren(x, warm + 1f, 9f, -0.6f, wail: true, ref rng);
        Siren(x, warm + 12.5f, 8f, 0.55f, wail: false, ref rng);
        // a faint one passing over the loop's seam, so the join is as busy as the rest
        Siren(x, warm + loop - 3f, 6f, 0.1f, wail: true, ref rng);
        Dsp.AddStereoReverb(x, 0.85f, 0.6f, 0.5f);
        return Dsp.FinishLoop("distant_sirens_loop", x, warm, loop, fade, 2, true, 0.35f, pcm16: true);
    }

    private static void Siren(float[] x, float start, float seconds, float pan, bool wail, ref SynthRandom rng)
    {
        int at = Dsp.Frames(start), len = Dsp.Frames(seconds);
        int frames = x.Length / 2;
        float lo = wail ? 620f : 700f, hi = wail ? 1350f : 1500f;
        float cycle = wail ? 3.6f : 0.32f;
        float jitter = rng.Range(0.97f, 1.03f);
        Phase ph = default, sweep = default;
        Svf lp = default, lp2 = default;
        for (int i = 0; i < len && at + i < frames; i++)
        {
            float t = i / (float)Dsp.Rate;
            float u = t / seconds;
            // the wail glides up and down; the yelp is a fast triangle between the same kind of pitches
            float s = sweep.Step(1f / cycle);
            float shape = wail ? 0.5f - 0.5f * MathF.Cos(Dsp.TwoPi * s) : 1f - MathF.Abs(2f * s - 1f);
            float f = (lo + (hi - lo) * shape) * jitter;
            float tone = Dsp.Sin(ph.Step(f)) + 0.3f * Dsp.Sin(2f * (float)ph.Value);
            float env = Dsp.Smooth(u / 0.3f) * Dsp.Smooth((1f - u) / 0.35f);
            float y = lp2.Low(lp.Low(tone, 1800f), 1800f) * 0.22f * env;
            x[2 * (at + i)] += y * MathF.Min(1f, 1f - pan);
            x[2 * (at + i) + 1] += y * MathF.Min(1f, 1f + pan);
        }
    }

    /// <summary>High wind over the roofs: a slow, deep and wide gusting of air (seamless loop, 12 s).</summary>
    public static AudioClip RooftopWindLoop() => AirLoop("rooftop_wind_loop", 1823, 12f, 220f, 260f, 0.4f);

    private static void PassingCar(float[] x, ref SynthRandom rng, float start, float seconds, bool leftToRight)
    {
        int at = Dsp.Frames(start), len = Dsp.Frames(seconds);
        int frames = x.Length / 2;
        float gain = rng.Range(0.15f, 0.35f);
        float engine = rng.Range(55f, 85f);
        Svf tyre = default, tyre2 = default, eng = default;
        Phase ph = default;
        float closeness = 0f, doppler = 1f, fc = 400f, toneFc = 300f;
        for (int i = 0; i < len && at + i < frames; i++)
        {
            float u = i / (float)len;
            if ((i & 31) == 0)
            {
                // the car's distance and speed change slowly: update them at a control rate
                closeness = Dsp.Bump(u, 0.5f, 0.22f);
                doppler = 1f + 0.06f * MathF.Tanh((0.5f - u) * 6f);
                fc = (400f + 2200f * closeness) * doppler;
                toneFc = 300f + 400f * closeness;
            }
            float noise = tyre2.Low(tyre.Low(rng.Signed(), fc), fc);
            float f = engine * doppler;
            float tone = eng.Low(Dsp.Saw(ph.Step(f), f / Dsp.Rate), toneFc);
            float s = gain * closeness * (noise + 0.35f * tone);
            float pan = Math.Clamp((u - 0.5f) * 2.2f, -1f, 1f) * (leftToRight ? 1f : -1f);
            x[2 * (at + i)] += s * MathF.Min(1f, 1f - pan);
            x[2 * (at + i) + 1] += s * MathF.Min(1f, 1f + pan);
        }
    }

    private static void DistantHorn(float[] x, ref SynthRandom rng, float start)
    {
        int at = Dsp.Frames(start);
        float seconds = rng.Range(0.22f, 0.5f);
        int len = Dsp.Frames(seconds + 0.1f);
        int frames = x.Length / 2;
        float f1 = rng.Range(380f, 470f), f2 = f1 * 1.26f;
        float pan = rng.Range(-0.8f, 0.8f);
        float gain = rng.Range(0.07f, 0.12f);
        Phase a = default, b = default;
        Svf lp = default;
        for (int i = 0; i < len && at + i < frames; i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = Dsp.Smooth(t / 0.02f) * (t < seconds ? 1f : MathF.Exp(-(t - seconds) / 0.03f));
            float src = Dsp.Saw(a.Step(f1), f1 / Dsp.Rate) + Dsp.Saw(b.Step(f2), f2 / Dsp.Rate);
            float s = gain * env * lp.Low(src, 1400f);
            x[2 * (at + i)] += s * MathF.Min(1f, 1f - pan);
            x[2 * (at + i) + 1] += s * MathF.Min(1f, 1f + pan);
        }
    }

    private static void Birds(float[] x, ref SynthRandom rng, float start)
    {
        int frames = x.Length / 2;
        int chirps = 3 + rng.Below(5);
        float pan = rng.Range(-0.9f, 0.9f);
        float gain = rng.Range(0.06f, 0.12f);
        float baseF = rng.Range(2800f, 4200f);
        float t0 = start;
        for (int c = 0; c < chirps; c++)
        {
            float len = rng.Range(0.05f, 0.12f);
            float up = rng.Range(1.15f, 1.5f);
            float trill = rng.Range(25f, 60f);
            int at = Dsp.Frames(t0), n = Dsp.Frames(len);
            Phase p = default;
            for (int i = 0; i < n && at + i < frames; i++)
            {
                float u = i / (float)n;
                float f = baseF * (1f + (up - 1f) * MathF.Sin(MathF.PI * u)) * (1f + 0.03f * Dsp.Sin(trill * u * len));
                float env = MathF.Sin(MathF.PI * u);
                float s = gain * env * env * Dsp.Sin(p.Step(f));
                x[2 * (at + i)] += s * MathF.Min(1f, 1f - pan);
                x[2 * (at + i) + 1] += s * MathF.Min(1f, 1f + pan);
            }
            t0 += len + rng.Range(0.03f, 0.12f);
        }
    }
}
