namespace Skyrope.Platform.Audio;

/// <summary>
/// Where the mixed sound goes. The audio system advances every voice by the engine's real-time clock and,
/// when the device wants samples, hands it each stretch of mixed stereo frames once; the device only plays
/// them. Voice state (playing, time) therefore never depends on the device.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Frames per second of the mixed output.</summary>
    int SampleRate { get; }

    /// <summary>False when nothing is listening: the mixer then only advances voices and skips mixing.</summary>
    bool WantsSamples { get; }

    /// <summary>
    /// Takes the frames mixed since the previous call (interleaved left/right floats in [-1, 1]; may be empty).
    /// Called on the engine thread.
    /// </summary>
    void Submit(ReadOnlySpan<float> stereoFrames);

    /// <summary>Drops whatever output is still queued (the global pause cuts sound at once).</summary>
    void Flush();
}
