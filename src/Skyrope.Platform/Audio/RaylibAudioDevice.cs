using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Audio;

/// <summary>
/// The sound card through Raylib: one 32-bit float stereo stream whose audio-thread callback pulls the frames
/// the engine mixed. Between the two threads sits a single-producer/single-consumer ring; the callback waits
/// for a small prebuffer before it starts, plays silence when the game falls behind and skips ahead when the
/// ring holds too much, so latency stays bounded whatever the frame rate.
/// Only one can be open at a time (Raylib has one audio device per process).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int RingFrames = 16384;             // power of two
    private const int RingMask = RingFrames - 1;
    /// <summary>Frames queued before playback (re)starts: about 58 ms at 44.1 kHz.</summary>
    public const int PrebufferFrames = 2560;
    private const int SlackFrames = 4096;

    private static RaylibAudioDevice? s_active;
    private static bool s_exitHooked;

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _written;            // producer (engine thread)
    private long _read;               // consumer (audio thread)
    private bool _priming = true;     // consumer only
    private volatile bool _flush;
    private long _delivered;
    private float _peakDelivered;

    private AudioStream _stream;
    private readonly bool _ownsDevice;
    private bool _disposed;

    public string Name => "raylib";
    public int SampleRate { get; }
    public bool WantsSamples => true;

    /// <summary>Mixed frames the sound card has taken so far (silence padding not counted).</summary>
    public long FramesDelivered => Interlocked.Read(ref _delivered);

    /// <summary>Largest absolute sample handed to the sound card so far.</summary>
    public float PeakDelivered => Volatile.Read(ref _peakDelivered);

    /// <summary>True while a Raylib audio device is open in this process.</summary>
    public static bool IsOpen => s_active != null;

    private RaylibAudioDevice(AudioStream stream, int rate, bool ownsDevice)
    {
        _stream = stream;
        SampleRate = rate;
        _ownsDevice = ownsDevice;
    }

    /// <summary>
    /// Opens the sound card, or returns null (with a log line) when there is none, the native library is
    /// missing, or another Raylib device is already open.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate = 44100)
    {
        if (s_active != null)
        {
            Log.Warn("audio: a sound device is already open; using silence for this one");
            return null;
        }
        try
        {
            bool owns = false;
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                owns = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device could be opened; sound is silent");
                return null;
            }
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warn("audio: the output stream could not be created; sound is silent");
                if (owns) Raylib.CloseAudioDevice();
                return null;
            }
            var dev = new RaylibAudioDevice(stream, sampleRate, owns);
            s_active = dev;
            if (!s_exitHooked)
            {
                // never let the audio thread call back into a runtime that is shutting down
                s_exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => s_active?.Dispose();
            }
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return dev;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"audio: the native audio library is unavailable ({e.GetType().Name}); sound is silent");
            return null;
        }
    }

    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        if (_disposed) return;
        int count = stereoFrames.Length / 2;
        if (count == 0) return;
        long w = _written;
        int free = RingFrames - (int)(w - Volatile.Read(ref _read));
        if (count > free) count = free;   // the card is not keeping up: drop the newest
        int start = (int)(w & RingMask);
        int first = Math.Min(count, RingFrames - start);
        stereoFrames[..(first * 2)].CopyTo(_ring.AsSpan(start * 2));
        if (count > first) stereoFrames.Slice(first * 2, (count - first) * 2).CopyTo(_ring.AsSpan(0));
        Volatile.Write(ref _written, w + count);
    }

    public void Flush() => _flush = true;

    private void Read(Span<float> output)
    {
        if (_flush)
        {
            _flush = false;
            _read = Volatile.Read(ref _written);
            _priming = true;
        }
        long w = Volatile.Read(ref _written);
        long r = _read;
        long avail = w - r;
        int want = output.Length / 2;
        if (_priming)
        {
            if (avail < PrebufferFrames)
            {
                output.Clear();
                return;
            }
            _priming = false;
        }
        if (avail > PrebufferFrames + SlackFrames)
        {
            r = w - PrebufferFrames;
            avail = PrebufferFrames;
        }
        int n = (int)Math.Min(want, avail);
        int start = (int)(r & RingMask);
        int first = Math.Min(n, RingFrames - start);
        _ring.AsSpan(start * 2, first * 2).CopyTo(output);
        if (n > first) _ring.AsSpan(0, (n - first) * 2).CopyTo(output[(first * 2)..]);
        output[(n * 2)..].Clear();
        if (n < want) _priming = true;

        float peak = _peakDelivered;
        var got = output[..(n * 2)];
        for (int i = 0; i < got.Length; i++) peak = MathF.Max(peak, MathF.Abs(got[i]));
        Volatile.Write(ref _peakDelivered, peak);
        Interlocked.Add(ref _delivered, n);
        Volatile.Write(ref _read, r + n);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var dev = s_active;
        if (dev == null) { output.Clear(); return; }
        try { dev.Read(output); }
        catch { output.Clear(); }   // nothing may escape into the native audio thread
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // unloading takes the audio lock, so no callback is running once it returns
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        if (ReferenceEquals(s_active, this)) s_active = null;
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }
}
