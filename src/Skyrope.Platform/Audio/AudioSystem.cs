using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Audio;

/// <summary>
/// The sound of one engine: advances every playing audio source by the engine's real-time clock once per
/// frame (after the frame's destroys and scene switches), mixes them with distance fade and pan toward the
/// listener, and hands the mix to its device. The global time scale never touches it; <see cref="Paused"/>
/// holds every voice where it is.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Order of the audio update among the end-of-frame systems.</summary>
    public const int HookOrder = 1000;

    /// <summary>The longest stretch mixed in one update; a longer hitch advances voices without mixing the rest.</summary>
    public const float MaxMixSeconds = 0.25f;

    /// <summary>Chooses the device of a newly created system; by default silent headless, the sound card otherwise.</summary>
    public static Func<Engine, IAudioDevice>? DeviceFactory { get; set; }

    private static bool s_cardUnavailable;

    private readonly Engine _engine;
    private readonly List<AudioSource> _active = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly Action _hook;
    private IAudioDevice _device;
    private Func<double> _clock;
    private double _origin;
    private long _mixedFrames;
    private float[] _mix;
    private int _maxMixFrames;
    private float _master = 1f;
    private float _effects = 1f, _background = 1f;
    private bool _paused;
    private bool _disposed;

    public AudioSystem(Engine engine, IAudioDevice? device = null, Func<double>? clock = null)
    {
        _engine = engine;
        _device = device ?? CreateDefaultDevice(engine);
        _clock = clock ?? (() => engine.Time.RealNow);
        _origin = _clock();
        _mix = Array.Empty<float>();
        SizeMixBuffer();
        _hook = Update;
        engine.AddHook(FrameStage.FrameEnd, _hook, HookOrder);
    }

    /// <summary>The engine's audio system, created on first use.</summary>
    public static AudioSystem For(Engine engine) => engine.GetOrCreateService(static e => new AudioSystem(e));

    /// <summary>The current engine's audio system.</summary>
    public static AudioSystem Current => For(Engine.Required);

    /// <summary>
    /// Replaces the engine's audio system with one on <paramref name="device"/> and, optionally, a clock in
    /// seconds (tests drive time by hand with it). The old system's sources stop.
    /// </summary>
    public static AudioSystem Install(Engine engine, IAudioDevice device, Func<double>? clock = null)
    {
        engine.GetService<AudioSystem>()?.Dispose();
        var s = new AudioSystem(engine, device, clock);
        engine.SetService(s);
        return s;
    }

    /// <summary>The global audio pause of the current engine (false when no engine runs).</summary>
    public static bool PauseAll
    {
        get => Engine.Current?.GetService<AudioSystem>()?.Paused ?? false;
        set => Current.Paused = value;
    }

    private static IAudioDevice CreateDefaultDevice(Engine engine)
    {
        if (DeviceFactory != null) return DeviceFactory(engine);
        if (engine.Headless || s_cardUnavailable) return new SilentAudioDevice();
        var card = RaylibAudioDevice.TryOpen();
        if (card != null) return card;
        s_cardUnavailable = true;   // no sound card now means none for the rest of the run
        return new SilentAudioDevice();
    }

    public IAudioDevice Device => _device;

    /// <summary>Swaps the output device; playing voices carry on. The old device is disposed.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        double now = _clock();
        var old = _device;
        _device = device;
        Rebase(now);
        SizeMixBuffer();
        old.Dispose();
    }

    /// <summary>Holds every voice of every source where it is (sources keep reporting that they play).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (value) _device.Flush();
        }
    }

    /// <summary>Volume of the whole mix, 0..1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume of the sources in the <see cref="AudioMixGroup.Effects"/> group, 0..1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume of the sources in the <see cref="AudioMixGroup.Background"/> group, 0..1.</summary>
    public float BackgroundVolume
    {
        get => _background;
        set => _background = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The volume of a mix group.</summary>
    public float GroupVolume(AudioMixGroup group) => group == AudioMixGroup.Background ? _background : _effects;

    /// <summary>The clock the voices follow, in seconds; the engine's real time unless replaced.</summary>
    public Func<double> Clock
    {
        get => _clock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clock = value;
            Rebase(value());
        }
    }

    public int SampleRate => _device.SampleRate;

    /// <summary>Sources with at least one voice.</summary>
    public int ActiveSourceCount => _active.Count;

    /// <summary>The listener that hears: the most recently enabled live one, or null.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
            {
                var l = _listeners[i];
                if (l != null && l.IsActiveAndEnabled) return l;
            }
            return null;
        }
    }

    /// <summary>The current mix frame on this system's clock.</summary>
    internal long NowFrame => (long)Math.Floor((_clock() - _origin) * _device.SampleRate);

    private void Rebase(double now)
    {
        _origin = now;
        _mixedFrames = 0;
        foreach (var s in _active) s.ResetStartFrames();
    }

    private void SizeMixBuffer()
    {
        _maxMixFrames = (int)MathF.Ceiling(_device.SampleRate * MaxMixSeconds);
        if (_mix.Length < _maxMixFrames * 2) _mix = new float[_maxMixFrames * 2];
    }

    internal void Register(AudioSource s)
    {
        if (s.activeSlot >= 0 && ReferenceEquals(s.system, this)) return;
        if (_disposed) { s.DropAllVoices(); return; }
        s.system = this;
        s.activeSlot = _active.Count;
        _active.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!ReferenceEquals(s.system, this)) return;
        int i = s.activeSlot;
        if (i >= 0 && i < _active.Count && ReferenceEquals(_active[i], s)) RemoveActiveAt(i);
        s.system = null;
        s.activeSlot = -1;
    }

    private void RemoveActiveAt(int i)
    {
        int last = _active.Count - 1;
        var moved = _active[last];
        _active[i] = moved;
        moved.activeSlot = i;
        _active.RemoveAt(last);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// Brings every voice up to the clock: runs once per frame by itself; call it directly only when driving a
    /// hand-made clock without frames.
    /// </summary>
    public void Update()
    {
        if (_disposed) return;
        int rate = _device.SampleRate;
        long target = (long)Math.Floor((_clock() - _origin) * rate);
        long frames = target - _mixedFrames;
        if (frames <= 0)
        {
            if (frames < 0) _mixedFrames = target;   // the clock went back: follow it
            return;
        }
        long tickStart = _mixedFrames;
        _mixedFrames = target;

        var ears = ListenerTransform();
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.IsDestroyed) s.UpdateGain(ears, GroupVolume(s.Group));
        }
        if (_paused) return;

        int render = _device.WantsSamples ? (int)Math.Min(frames, _maxMixFrames) : 0;
        if (render > 0) Array.Clear(_mix, 0, render * 2);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (!s.IsDestroyed) s.Advance(tickStart, frames, render, _mix, rate);
            else s.DropAllVoices();
            if (s.VoiceCount == 0)
            {
                RemoveActiveAt(i);
                s.system = null;
                s.activeSlot = -1;
            }
        }
        if (render > 0)
        {
            FinishMix(_mix.AsSpan(0, render * 2), _master);
            _device.Submit(_mix.AsSpan(0, render * 2));
        }
    }

    private Transform? ListenerTransform()
    {
        var l = Listener;
        if (l != null) return l.Transform;
        var cam = Camera.Main;
        return cam != null && ReferenceEquals(cam.Engine, _engine) ? cam.Transform : null;
    }

    /// <summary>Master volume, then a soft knee above 0.8 so loud overlaps bend instead of clipping.</summary>
    internal static void FinishMix(Span<float> mix, float master)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i] * master;
            float a = MathF.Abs(x);
            if (a > knee) x = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
            mix[i] = x;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.RemoveHook(FrameStage.FrameEnd, _hook);
        foreach (var s in _active)
        {
            s.DropAllVoices();
            s.system = null;
            s.activeSlot = -1;
        }
        _active.Clear();
        _listeners.Clear();
        _device.Dispose();
    }
}
