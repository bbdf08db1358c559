/*
 * Checks clip data and the life of playing sounds: when they end, how pause, loop and pitch affect
 * them, and how many a source can hold. The constructor installs the audio system on the engine
 * before a test makes any source, and a silent device takes the output, so results are read from
 * the source and the system. Engine frames, 60 to the second, move the sound clock on, except in
 * the test that supplies its own clock and calls Update itself. A source has one main voice,
 * started by Play, beside the one-shots it layers on top.
 */
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Xunit;
using static Skyrope.Platform.Tests.Audio.AudioTestKit;

namespace Skyrope.Platform.Tests.Audio;

public sealed class AudioPlaybackTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly AudioSystem _audio;

    public AudioPlaybackTests() => _audio = AudioSystem.Install(_engine, new SilentAudioDevice());
    public void Dispose() => _engine.Dispose();

    private static AudioSource NewSource(string name = "Speaker") => new SceneObject(name).AddComponent<AudioSource>();

    [Theory]
    [InlineData(44100, 1, 44100, 1.0f)]
    [InlineData(44100, 2, 22050, 0.5f)]
    [InlineData(22050, 1, 5513, 0.25002f)]
    [InlineData(48000, 2, 0, 0f)]
    public void Clip_length_is_frames_over_rate(int rate, int channels, int frames, float seconds)
    {
        // Samples are interleaved, so the array holds frames times channels. For 5513 frames at
        // 22050 Hz the length is 5513 / 22050 = 0.25002 s whatever the channel count, and zero
        // frames is a valid clip of length 0.
        var f = new AudioClip("f", rate, channels, new float[frames * channels]);
        var s = new AudioClip("s", rate, channels, new short[frames * channels]);
        Assert.Equal(frames, f.FrameCount);
        Assert.Equal(seconds, f.Length, 4);
        Assert.Equal(f.Length, s.Length);
        Assert.Equal(AudioSampleFormat.Pcm16, s.Format);
    }

    [Fact]
    public void Clips_refuse_broken_sample_data()
    {
        // Three samples cannot fill whole stereo frames. The next case does fill one frame but is
        // refused for its six channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", 44100, 2, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("six", 44100, 6, new float[6]));
        Assert.Throws<ArgumentException>(() => new AudioClip("nan", 44100, 1, new[] { 0f, float.NaN }));
        var pcm = new AudioClip("pcm", 44100, 1, new short[] { 16384, -32768 });
        // 16-bit samples are divided by 32768: 16384 gives 0.5 and -32768 gives exactly -1.
        Assert.Equal(0.5f, pcm.GetSample(0, 0));
        Assert.Equal(-1f, pcm.GetSample(1, 0));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(4f)]
    public void One_shot_plays_until_its_clip_ends_in_real_time_whatever_the_time_scale(float timeScale)
    {
        var src = NewSource();
        _engine.Time.Scale = timeScale;
        src.PlayOneShot(Constant(0.5f));
        Assert.True(src.IsPlaying);

        // 0.45 s is still inside the 0.5 s clip and the next 0.1 s passes its end. The same holds
        // at scale 0, where game time stands still.
        _engine.RunSeconds(0.45f);
        Assert.True(src.IsPlaying);
        _engine.RunSeconds(0.1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, _audio.ActiveSourceCount);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    public void Time_follows_real_time_times_pitch(float pitch, float runSeconds, float expectedTime)
    {
        var src = NewSource();
        src.Clip = Constant(1f);
        src.Pitch = pitch;
        // The slow time scale is there to expose a mix-up of clocks: at pitch 2, 15 frames are
        // 0.25 s of real time and 0.5 s of clip, but game time would give a tenth of that.
        _engine.Time.Scale = 0.1f;
        src.Play();
        _engine.Run((int)Math.Round(runSeconds * 60));
        Assert.Equal(expectedTime, src.Time, 2);
    }

    [Fact]
    public void Global_pause_holds_every_voice_and_resume_carries_on()
    {
        var a = NewSource("A");
        var b = NewSource("B");
        a.Clip = Constant(1f);
        a.Play();
        b.PlayOneShot(Constant(0.5f));
        _engine.RunSeconds(0.3f);

        AudioSystem.PauseAll = true;
        Assert.True(_audio.Paused);
        // Two seconds is longer than either clip, so both would have ended if the clock ran on.
        // Under a global pause IsPlaying stays true, whereas a source's own Pause turns it false.
        _engine.RunSeconds(2f);
        Assert.True(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Equal(0.3f, a.Time, 2);

        AudioSystem.PauseAll = false;
        _engine.RunSeconds(0.25f);
        Assert.Equal(0.55f, a.Time, 2);
        Assert.False(b.IsPlaying);   // its 0.5 s ended 0.05 s after the resume
        _engine.RunSeconds(0.5f);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Source_pause_holds_its_place_and_play_restarts_from_the_beginning()
    {
        var src = NewSource();
        src.Clip = Constant(1f);
        src.Play();
        _engine.RunSeconds(0.4f);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _engine.RunSeconds(1f);
        Assert.Equal(0.4f, src.Time, 2);

        src.UnPause();
        _engine.RunSeconds(0.2f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.6f, src.Time, 2);

        src.Play();
        Assert.Equal(0f, src.Time);
        // Had Play carried on from 0.6 s, another 0.9 s would have passed the end of the 1 s clip;
        // still playing shows the restart.
        _engine.RunSeconds(0.9f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Looped_source_keeps_playing_and_wraps_its_time()
    {
        var src = NewSource();
        src.Clip = Constant(0.2f);
        src.Loop = true;
        src.Play();
        // 1.1 s is five and a half laps of the 0.2 s clip, so Time has to wrap to stay in range.
        _engine.RunSeconds(1.1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.2f);

        // a one-shot on top of a loop ends on its own; the loop carries on
        src.PlayOneShot(Constant(0.1f));
        Assert.Equal(2, src.VoiceCount);
        _engine.RunSeconds(0.2f);
        Assert.Equal(1, src.VoiceCount);
        Assert.True(src.IsPlaying);

        // Clearing Loop in mid-play lets the current lap finish. At most 0.2 s of it is left, so
        // 0.25 s is enough to see it end.
        src.Loop = false;
        _engine.RunSeconds(0.25f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Deactivating_disabling_or_destroying_stops_the_source()
    {
        var src = NewSource();
        src.Clip = Constant(2f);
        src.Loop = true;
        src.Play();
        _engine.RunSeconds(0.5f);

        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.Equal(0, _audio.ActiveSourceCount);
        src.Play();   // an inactive source cannot start
        Assert.False(src.IsPlaying);

        src.Object.SetActive(true);
        Assert.False(src.IsPlaying);   // not asked to play on enable
        src.PlayOnEnable = true;
        // PlayOnEnable acts at the moment of enabling, so the source is switched off and on again
        // to trigger it.
        src.Enabled = false;
        src.Enabled = true;
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        SceneObject.Destroy(src.Object);
        _engine.Frame(1f / 60f);
        Assert.Equal(0, _audio.ActiveSourceCount);
    }

    [Fact]
    public void Hand_driven_clock_decides_when_a_sound_ends()
    {
        double now = 10;
        // The lambda reads the captured variable, so each assignment to now moves the clock. The
        // sound starts at 10 and ends at 10.5, between the two updates.
        var audio = AudioSystem.Install(_engine, new SilentAudioDevice(), () => now);
        var src = NewSource();
        src.PlayOneShot(Constant(0.5f));
        now = 10.49;
        audio.Update();
        Assert.True(src.IsPlaying);
        now = 10.51;
        audio.Update();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_full_source_drops_its_oldest_one_shot()
    {
        var src = NewSource();
        for (int i = 0; i < 12; i++)
        {
            src.PlayOneShot(Constant(1f));   // one-shot i starts at i/60 s
            _engine.Frame(1f / 60f);
        }
        Assert.Equal(8, src.VoiceCount);     // 0..3 were dropped, 4..11 remain

        _engine.Run(52);
        // The half frame puts the clock between two endings, 64/60 for one-shot 4 and 65/60 for
        // one-shot 5, so the count does not hang on rounding.
        _engine.Frame(1f / 120f);            // 64.5/60 s: one-shot 4 has just ended, 5 has not
        Assert.Equal(7, src.VoiceCount);

        // Seven voices plus three would be ten, but the limit of 8 holds, and the main voice
        // counts toward it: Play takes a place from a one-shot.
        for (int i = 0; i < 3; i++) src.PlayOneShot(Constant(1f));
        src.Clip = Constant(1f);
        src.Play();                          // the main voice still finds room
        Assert.Equal(8, src.VoiceCount);
        Assert.Equal(0f, src.Time);
    }
}
