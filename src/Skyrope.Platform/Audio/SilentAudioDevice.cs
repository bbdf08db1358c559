namespace Skyrope.Platform.Audio;

/// <summary>
/// A device that plays nothing. Used headless and when no sound card can be opened; voices still run in real
/// time so clip lengths, playing state and playback time behave exactly as with a real device.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public SilentAudioDevice(int sampleRate = 44100) => SampleRate = sampleRate;

    public string Name => "silent";
    public int SampleRate { get; }
    public bool WantsSamples => false;
    public void Submit(ReadOnlySpan<float> stereoFrames) { }
    public void Flush() { }
    public void Dispose() { }
}
