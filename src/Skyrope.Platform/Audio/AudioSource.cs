using System.Numerics;
using System.Runtime.CompilerServices;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance: full volume up to the minimum distance, then min/d; stops fading at the maximum distance.</summary>
    Logarithmic,
    /// <summary>Straight line from full volume at the minimum distance to silence at the maximum distance.</summary>
    Linear,
    /// <summary>A designer curve over distance / maximum distance (0..1), giving the volume (0..1).</summary>
    Custom,
}

/// <summary>
/// Plays clips at its object's position. One main voice plays <see cref="Clip"/> (looping when <see cref="Loop"/>);
/// any number of one-shots can play on top of it. Playback runs in real time: the global time scale never slows
/// it, only the global audio pause (<see cref="AudioSystem.Paused"/>) holds it. Deactivating or disabling the
/// source stops it. Settings may change while playing and apply at the next audio update.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxVoices = 8;

    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed (and pitch) factor; 1 is normal, 0 holds, at most 8.</summary>
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>0 plays flat (2D); 1 is fully placed in the world (3D); values between blend the two.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    /// <summary>Volume over normalised distance for <see cref="AudioRolloff.Custom"/>; a straight fade to 0 when absent.</summary>
    public Curve? CustomRolloff;
    /// <summary>The part of the mix it plays in, whose volume the audio system applies on top of <see cref="Volume"/>.</summary>
    public AudioMixGroup Group = AudioMixGroup.Effects;
    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnEnable;

    [NonSerialized] private Voice[]? _voices;
    [NonSerialized] private int _voiceCount;
    [NonSerialized] internal AudioSystem? system;
    [NonSerialized] internal int activeSlot = -1;
    [NonSerialized] private Vector2 _gain, _lastGain;
    [NonSerialized] private bool _gainValid;

    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;     // in clip frames
        public float Scale;
        public bool Main;
        public bool Paused;
        public long StartFrame;     // mix frame from which it advances
    }

    // ---- playback ------------------------------------------------------------------------------------

    /// <summary>(Re)starts <see cref="Clip"/> from its beginning on the main voice. One-shots keep playing.</summary>
    public void Play()
    {
        if (!CanStart(Clip)) return;
        var sys = AudioSystem.For(Engine);
        RemoveMainVoice();
        if (_voiceCount == MaxVoices) RemoveOldestOneShot();
        AddVoice(sys, Clip!, 1f, main: true);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever plays, at Volume × <paramref name="volumeScale"/>.
    /// It follows the source's position, volume and pitch but not <see cref="Clip"/> or <see cref="Loop"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanStart(clip)) return;
        var sys = AudioSystem.For(Engine);
        if (_voiceCount == MaxVoices) RemoveOldestOneShot();
        AddVoice(sys, clip!, float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f, main: false);
    }

    /// <summary>Stops every voice; <see cref="Time"/> returns to 0.</summary>
    public void Stop()
    {
        DropAllVoices();
        system?.Unregister(this);
    }

    /// <summary>Holds every voice playing now where it is, until <see cref="UnPause"/>. Later one-shots play normally.</summary>
    public void Pause()
    {
        for (int i = 0; i < _voiceCount; i++) _voices![i].Paused = true;
    }

    /// <summary>Resumes the voices held by <see cref="Pause"/> from where they stopped.</summary>
    public void UnPause()
    {
        long now = system != null ? system.NowFrame : 0;
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices![i];
            if (!v.Paused) continue;
            v.Paused = false;
            v.StartFrame = now;
        }
    }

    /// <summary>
    /// True while any voice plays, including while the global audio pause holds it; false once stopped, finished
    /// or paused with <see cref="Pause"/>.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _voiceCount; i++) if (!_voices![i].Paused) return true;
            return false;
        }
    }

    /// <summary>True when there are voices and <see cref="Pause"/> holds all of them.</summary>
    public bool IsPaused => _voiceCount > 0 && !IsPlaying;

    /// <summary>Seconds into the main voice's clip (0 when it is not playing). Setting it seeks.</summary>
    public float Time
    {
        get
        {
            int m = MainIndex();
            return m < 0 ? 0f : (float)(_voices![m].Position / _voices[m].Clip.SampleRate);
        }
        set
        {
            int m = MainIndex();
            if (m < 0 || !float.IsFinite(value)) return;
            ref var v = ref _voices![m];
            v.Position = Math.Clamp(value * (double)v.Clip.SampleRate, 0, Math.Max(0, v.Clip.FrameCount - 1));
        }
    }

    /// <summary>Voices playing on this source (main and one-shots).</summary>
    public int VoiceCount => _voiceCount;

    /// <summary>
    /// Left and right gain of this source at the last audio update: volume, distance fade and pan toward the
    /// listener (before one-shot scales and the master volume).
    /// </summary>
    public Vector2 OutputGain => _gain;

    // ---- lifecycle -----------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();
    protected internal override void OnDestroyed() => Stop();

    // ---- distance and pan ----------------------------------------------------------------------------

    /// <summary>The distance fade (0..1) of this source's roll-off settings at <paramref name="distance"/> metres.</summary>
    public float DistanceGain(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float min = MathF.Max(1e-3f, MinDistance);
        float max = MathF.Max(min, MaxDistance);
        float d = MathF.Max(0f, distance);
        switch (Rolloff)
        {
            case AudioRolloff.Linear:
                if (d <= min) return 1f;
                if (d >= max || max - min < 1e-6f) return 0f;
                return 1f - (d - min) / (max - min);
            case AudioRolloff.Custom:
            {
                float x = Math.Clamp(d / max, 0f, 1f);
                float g = CustomRolloff != null && CustomRolloff.Length > 0 ? CustomRolloff.Evaluate(x) : 1f - x;
                return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
            }
            default:
                return min / Math.Clamp(d, min, max);
        }
    }

    /// <summary>How far a fully placed sound may swing toward one ear.</summary>
    private const float MaxPan = 0.85f;

    internal void UpdateGain(Transform? listener, float groupVolume = 1f)
    {
        float vol = (float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0f) * groupVolume;
        float blend = float.IsFinite(SpatialBlend) ? Math.Clamp(SpatialBlend, 0f, 1f) : 0f;
        float left = vol, right = vol;
        if (blend > 0f && listener != null)
        {
            var delta = Transform.Position - listener.Position;
            float d = delta.Length();
            float fade = DistanceGain(d);
            float pan = d > 1e-4f ? Vector3.Dot(delta, listener.Right) / d : 0f;
            pan *= blend * MaxPan;
            float g = vol * (1f - blend + blend * fade);
            left = g * MathF.Min(1f, 1f - pan);
            right = g * MathF.Min(1f, 1f + pan);
        }
        _gain = new Vector2(left, right);
        if (!_gainValid)
        {
            _lastGain = _gain;
            _gainValid = true;
        }
    }

    // ---- voices ----------------------------------------------------------------------------------------

    private bool CanStart(AudioClip? clip)
    {
        if (clip == null || IsDestroyed) return false;
        if (!IsActiveAndEnabled)
        {
            Log.Debug($"{Object.Path}: audio source is inactive; '{clip.Name}' not played");
            return false;
        }
        return clip.FrameCount > 0;
    }

    private void AddVoice(AudioSystem sys, AudioClip clip, float scale, bool main)
    {
        _voices ??= new Voice[MaxVoices];
        if (_voiceCount == 0) _gainValid = false;
        _voices[_voiceCount++] = new Voice { Clip = clip, Scale = scale, Main = main, StartFrame = sys.NowFrame };
        if (!ReferenceEquals(system, sys)) system?.Unregister(this);
        sys.Register(this);
    }

    private int MainIndex()
    {
        for (int i = 0; i < _voiceCount; i++) if (_voices![i].Main) return i;
        return -1;
    }

    private void RemoveMainVoice()
    {
        int m = MainIndex();
        if (m >= 0) RemoveVoice(m);
    }

    private void RemoveOldestOneShot()
    {
        int best = -1;
        double most = -1;
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices![i];
            if (v.Main) continue;
            double t = v.Position / v.Clip.SampleRate;
            if (t > most) { most = t; best = i; }
        }
        RemoveVoice(best >= 0 ? best : 0);
    }

    private void RemoveVoice(int i)
    {
        _voiceCount--;
        _voices![i] = _voices[_voiceCount];
        _voices[_voiceCount] = default;
    }

    internal void ResetStartFrames()
    {
        for (int i = 0; i < _voiceCount; i++) _voices![i].StartFrame = 0;
    }

    /// <summary>Called by the audio system only while registered.</summary>
    internal void DropAllVoices()
    {
        _voiceCount = 0;
        if (_voices != null) Array.Clear(_voices);
    }

    /// <summary>
    /// Advances every voice over the update's <paramref name="frames"/> output frames (starting at mix frame
    /// <paramref name="tickStart"/>) and adds the last <paramref name="renderFrames"/> of them into
    /// <paramref name="mix"/> (interleaved stereo). Frames before the render window only move the voices.
    /// </summary>
    internal void Advance(long tickStart, long frames, int renderFrames, float[] mix, int rate)
    {
        long windowStart = frames - renderFrames;
        float pitch = float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0f, 8f) : 1f;
        var g0 = _lastGain;
        var g1 = _gain;
        for (int i = _voiceCount - 1; i >= 0; i--)
        {
            ref var v = ref _voices![i];
            if (v.Paused) continue;
            long begin = Math.Clamp(v.StartFrame - tickStart, 0, frames);
            double step = pitch * v.Clip.SampleRate / rate;
            bool loop = v.Main && Loop;
            long renderFrom = Math.Max(begin, windowStart);
            bool alive = true;
            if (renderFrom > begin) alive = Skip(ref v, (renderFrom - begin) * step, loop);
            if (alive && frames > renderFrom)
                alive = Render(ref v, step, loop, mix, (int)(renderFrom - windowStart), (int)(frames - renderFrom), renderFrames, g0, g1);
            if (!alive) RemoveVoice(i);
        }
        _lastGain = g1;
    }

    private static bool Skip(ref Voice v, double delta, bool loop)
    {
        int len = v.Clip.FrameCount;
        v.Position += delta;
        if (v.Position < len) return true;
        if (!loop) return false;
        v.Position %= len;
        return true;
    }

    private static bool Render(ref Voice v, double step, bool loop, float[] mix, int offset, int count, int window, Vector2 g0, Vector2 g1)
    {
        var clip = v.Clip;
        int len = clip.FrameCount;
        bool stereo = clip.Channels == 2;
        double pos = v.Position;
        float scale = v.Scale;
        float invWindow = 1f / window;
        for (int k = offset, end = offset + count; k < end; k++)
        {
            if (pos >= len)
            {
                if (!loop) { v.Position = pos; return false; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            float t = (k + 1) * invWindow;
            float gl = (g0.X + (g1.X - g0.X) * t) * scale;
            float gr = (g0.Y + (g1.Y - g0.Y) * t) * scale;
            float l = Lerp(clip.GetSample(i0, 0), clip.GetSample(i1, 0), frac);
            float r = stereo ? Lerp(clip.GetSample(i0, 1), clip.GetSample(i1, 1), frac) : l;
            mix[2 * k] += l * gl;
            mix[2 * k + 1] += r * gr;
            pos += step;
        }
        if (pos >= len)
        {
            if (!loop) { v.Position = pos; return false; }
            pos %= len;
        }
        v.Position = pos;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
