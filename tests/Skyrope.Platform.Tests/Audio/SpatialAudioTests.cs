/*
 * Checks how distance, direction, volumes and pause shape what reaches the output. Each test
 * places sources around a listener at the origin, runs engine frames, then compares the source's
 * OutputGain (X left, Y right) or the samples kept by the recording device with values worked out
 * by hand. Most clips hold one constant sample value, so the mean of the recorded mix is simply
 * that value times the gains. Gains and mix are renewed by frames, so a change has to be followed
 * by at least one frame before it is measured.
 */
using System.Numerics;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Xunit;
using static Skyrope.Platform.Tests.Audio.AudioTestKit;

namespace Skyrope.Platform.Tests.Audio;

public sealed class SpatialAudioTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly RecordingAudioDevice _out = new(Rate);
    private readonly AudioSystem _audio;
    private readonly AudioListener _ears;

    public SpatialAudioTests()
    {
        _audio = AudioSystem.Install(_engine, _out);
        _ears = new SceneObject("Ears").AddComponent<AudioListener>();   // at the origin, facing +Z, right is +X
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A blend of 1 makes the source fully placed, with distance and direction applied; 0 makes it
    /// flat, so its position does not matter.
    /// </summary>
    private static AudioSource Placed(Vector3 at, float blend = 1f)
    {
        var src = new SceneObject("Source").AddComponent<AudioSource>();
        src.Transform.Position = at;
        src.SpatialBlend = blend;
        return src;
    }

    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 2f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 500f, 20f, 0.1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 100f, 1000f, 0.01f)]   // stops fading at the maximum distance
    [InlineData(AudioRolloff.Linear, 1f, 11f, 0.5f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 50f, 0f)]
    [InlineData(AudioRolloff.Custom, 1f, 100f, 25f, 0.75f)]
    [InlineData(AudioRolloff.Custom, 1f, 100f, 400f, 0f)]
    public void Distance_fade_follows_the_rolloff(AudioRolloff rolloff, float min, float max, float distance, float expected)
    {
        var src = Placed(Vector3.Zero);
        src.Rolloff = rolloff;
        src.MinDistance = min;
        src.MaxDistance = max;
        // The curve is set for every rolloff, but only the Custom rows follow it. It is read at
        // distance over maximum: 25 / 100 gives 0.75, and 400 is held at the curve's end, 0.
        src.CustomRolloff = Curve.Linear(0f, 1f, 1f, 0f);
        // Logarithmic is minimum over distance, 2 / 20 = 0.1, with the distance held between
        // minimum and maximum. Linear falls from minimum to maximum: (11 - 6) / (11 - 1) = 0.5.
        Assert.Equal(expected, src.DistanceGain(distance), 4);
    }

    [Theory]
    [InlineData(1f, 10f, 0.1f)]
    [InlineData(0f, 10f, 1f)]
    [InlineData(0.5f, 10f, 0.55f)]
    [InlineData(1f, 0.5f, 1f)]
    public void Gain_in_front_of_the_listener_blends_flat_and_placed(float blend, float distance, float expected)
    {
        var src = Placed(new Vector3(0, 0, distance), blend);
        src.Volume = 0.8f;
        src.Clip = Constant(1f);
        src.Play();
        _engine.Frame(1f / 60f);
        // At blend 0.5 and 10 m the fade is half of 1 plus half of 0.1, 0.55, and the volume of
        // 0.8 brings it to 0.44. Straight ahead, both ears get the same.
        Assert.Equal(0.8f * expected, src.OutputGain.X, 4);
        Assert.Equal(src.OutputGain.X, src.OutputGain.Y, 5);
    }

    [Fact]
    public void A_sound_to_the_right_is_louder_in_the_right_ear_and_turning_swaps_it()
    {
        var src = Placed(new Vector3(3, 0, 0));
        src.Clip = Constant(1f);
        src.Play();
        _engine.Frame(1f / 60f);
        Assert.True(src.OutputGain.Y > 2f * src.OutputGain.X, $"gain {src.OutputGain}");

        _ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);   // now facing -Z: +X is on the left
        _engine.Frame(1f / 60f);
        Assert.True(src.OutputGain.X > 2f * src.OutputGain.Y, $"gain {src.OutputGain}");
    }

    [Fact]
    public void The_mix_carries_gain_pan_and_master_volume_and_falls_silent_after_the_clip()
    {
        var src = Placed(new Vector3(2, 0, 0));
        src.PlayOneShot(Constant(0.25f, 0.5f));
        _engine.Run(6);
        // 400 samples are about 9 ms, less than one engine frame of 735, so the mean covers just
        // the latest frame.
        var (l, r) = _out.MeanOfLast(400);
        var g = src.OutputGain;
        Assert.Equal(0.5f * g.X, l, 3);
        Assert.Equal(0.5f * g.Y, r, 3);
        Assert.True(r > l);

        _audio.MasterVolume = 0.5f;
        _engine.Run(2);
        // The gain was read before the master volume changed, so the halving is put in by hand:
        // 0.5 sample times 0.5 master is 0.25.
        Assert.Equal(0.25f * g.Y, _out.MeanOfLast(400).right, 3);

        _engine.RunSeconds(0.3f);
        Assert.Equal((0f, 0f), _out.MeanOfLast(400));
    }

    [Fact]
    public void Global_pause_flushes_the_device_and_mixes_nothing_until_resumed()
    {
        var src = Placed(Vector3.Zero, 0f);
        src.Clip = Constant(2f);
        src.Play();
        _engine.Run(3);
        int before = _out.FrameCount;
        _audio.Paused = true;
        _engine.Run(10);
        // Ten paused frames give a single flush, made on entering the pause, and the frame count
        // stays put: not even silence is sent.
        Assert.Equal(1, _out.FlushCount);
        Assert.Equal(before, _out.FrameCount);
        _audio.Paused = false;
        _engine.Run(2);
        Assert.Equal(0.5f, _out.MeanOfLast(400).left, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void Each_mix_group_plays_at_its_own_volume(float effects, float background)
    {
        var effect = Placed(Vector3.Zero, 0f);
        effect.Clip = Constant(2f, 0.2f);
        effect.Loop = true;
        var bed = Placed(Vector3.Zero, 0f);
        bed.Clip = Constant(2f, 0.4f);
        bed.Loop = true;
        bed.Group = AudioMixGroup.Background;
        _audio.EffectsVolume = effects;
        _audio.BackgroundVolume = background;
        effect.Play();
        bed.Play();
        _engine.Run(6);
        // The groups add up after their own volumes: with 0.5 and 0.25 that is 0.1 + 0.1 = 0.2.
        // The effect source sets no group and follows the effects volume.
        Assert.Equal(0.2f * effects + 0.4f * background, _out.MeanOfLast(400).left, 3);
        // Clearing the recording leaves just steady sound for the RMS, which for a constant signal
        // equals its level.
        _out.Clear();
        _engine.Run(30);
        Assert.Equal(0.2f * effects + 0.4f * background, _out.Rms, 3);
    }

    [Fact]
    public void The_recorded_mix_is_written_as_a_stereo_wav_file()
    {
        var src = Placed(Vector3.Zero, 0f);
        src.Clip = Constant(1f, 0.5f);
        src.Play();
        _engine.Run(6);
        var path = Path.Combine(Path.GetTempPath(), "skyrope-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            _out.WriteWav(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In the 44-byte WAV header the channel count is at byte 22, the sample rate at 24 and
            // the data size at 40. A stereo frame of 16-bit samples takes 4 bytes, and the file's
            // last two bytes are the final right sample.
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(_out.FrameCount * 4, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + _out.FrameCount * 4, bytes.Length);
            Assert.Equal((short)MathF.Round(0.5f * 32767f), BitConverter.ToInt16(bytes, bytes.Length - 2));
        }
        finally { File.Delete(path); }
    }
}
