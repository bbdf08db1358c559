/*
 * Checks the generated sound clips by measuring their samples. The theories run once per name from
 * GameSounds, so a name added to those lists is tested without a change here. SoundRecipes.Get
 * returns a cached clip and Make builds a new one, and the two must agree sample for sample. Loops
 * are judged at the join between end and start, the other sounds by silence at both ends.
 */
using Skyrope.Game.platform;
using Skyrope.Platform.Audio;
using Xunit;

namespace Skyrope.Game.Tests.platform;

public sealed class GameSoundsTests
{
    public static TheoryData<string> AllSounds() => new(GameSounds.Names);
    public static TheoryData<string> Loops() => new(GameSounds.LoopNames);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_audible_finite_and_below_full_scale(string name)
    {
        var clip = SoundRecipes.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.04f, 30f);
        // Samples of all channels are interleaved in this array: channel c of frame i sits at i *
        // channels + c.
        var s = clip.ToFloatArray();
        double sq = 0;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            sq += v * v;
        }
        // The peak stays under 1 to leave headroom, while the RMS check below catches a clip that
        // has one loud spike but is otherwise almost silent.
        Assert.InRange(clip.Peak, 0.3f, 0.97f);
        Assert.True(Math.Sqrt(sq / s.Length) > 0.02, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_the_same_each_time_it_is_made(string name)
    {
        var cached = SoundRecipes.Get(name).ToFloatArray();
        var fresh = SoundRecipes.Make(name).ToFloatArray();
        Assert.Equal(cached, fresh);
        // Asking twice must give the same object, which shows that Get caches.
        Assert.Same(SoundRecipes.Get(name), SoundRecipes.Get(name));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        var clip = SoundRecipes.Get(name);
        var s = clip.ToFloatArray();
        // 441 frames are 10 ms at 44100 Hz. The loops below read that many frames at each end, so
        // a clip must be longer than this; the 0.04 s minimum, 1764 frames, ensures it.
        int ch = clip.Channels, n = clip.FrameCount, near = 441;
        double total = 0;
        foreach (var v in s) total += v * v;
        double rms = Math.Sqrt(total / s.Length);
        for (int c = 0; c < ch; c++)
        {
            // the step from the last frame to the first must be no bigger than the steps around it
            float local = 0f;
            for (int i = n - near; i < n; i++) local = MathF.Max(local, MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]));
            for (int i = 1; i < near; i++) local = MathF.Max(local, MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]));
            float seam = MathF.Abs(s[c] - s[(n - 1) * ch + c]);
            // With local steps up to 0.02 the seam may be 0.0301; the small constant keeps very
            // quiet passages from failing on rounding.
            Assert.True(seam <= 1.5f * local + 1e-4f, $"{name} ch{c}: seam step {seam} against local steps up to {local}");

            // and the loop is not cheating by fading to silence at its ends
            double edge = 0;
            // Sums the squares of the first and last 441 frames, 882 values, whose RMS must exceed
            // a fifth of the whole clip's.
            for (int i = 0; i < near; i++) edge += s[i * ch + c] * s[i * ch + c] + s[(n - 1 - i) * ch + c] * s[(n - 1 - i) * ch + c];
            Assert.True(Math.Sqrt(edge / (2 * near)) > 0.2 * rms, $"{name} ch{c} is faded at its seam");
        }
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void One_shots_start_and_end_at_silence(string name)
    {
        // Loops are passed over because they must not be silent at their ends.
        if (GameSounds.LoopNames.Contains(name)) return;
        var clip = SoundRecipes.Get(name);
        for (int c = 0; c < clip.Channels; c++)
        {
            Assert.True(MathF.Abs(clip.GetSample(0, c)) < 0.01f, $"{name} starts with a click");
            Assert.True(MathF.Abs(clip.GetSample(clip.FrameCount - 1, c)) < 0.01f, $"{name} ends with a click");
        }
    }

    [Fact]
    public void Variants_differ_and_unknown_names_are_refused()
    {
        Assert.NotEqual(SoundRecipes.Get(GameSounds.Punch1).ToFloatArray(), SoundRecipes.Get(GameSounds.Punch2).ToFloatArray());
        Assert.NotEqual(SoundRecipes.Get(GameSounds.InfectedGrowl1).ToFloatArray(), SoundRecipes.Get(GameSounds.InfectedGrowl3).ToFloatArray());
        var e = Assert.Throws<ArgumentException>(() => SoundRecipes.Get("kazoo"));
        Assert.Contains(GameSounds.RopeThrow, e.Message);
        Assert.False(SoundRecipes.TryGet("kazoo", out _));
    }

    [Fact]
    public void Wav_export_round_trips_through_its_header()
    {
        var clip = SoundRecipes.Get(GameSounds.UiClick);
        using var ms = new MemoryStream();
        clip.WriteWav(ms);
        var b = ms.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(b, 24));
        Assert.Equal(clip.FrameCount * 2, BitConverter.ToInt32(b, 40));
        Assert.Equal(44 + clip.FrameCount * 2, b.Length);
        // Each sample takes two bytes, so 200 bytes past the 44-byte header is frame 100 of this
        // mono clip.
        short first = BitConverter.ToInt16(b, 44 + 200);
        Assert.Equal(MathF.Round(clip.GetSample(100, 0) * 32767f), first);
    }
}
