using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>Where particles live once emitted: carried with the emitter, or left behind in the world.</summary>
public enum SimulationSpace { Local, World }

/// <summary>Where new particles start and which way they fly (all along the emitter's +Z unless said).</summary>
public enum EmitterShape
{
    /// <summary>From the centre, straight along +Z.</summary>
    Point,
    /// <summary>From inside a sphere, outwards in every direction.</summary>
    Sphere,
    /// <summary>From inside the upper half of a sphere (+Y), outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of the shape radius, spreading within the cone angle around +Z.</summary>
    Cone,
}

/// <summary>A number picked uniformly between two ends for each particle.</summary>
[Serializable]
public struct FloatRange
{
    public float Min;
    public float Max;
    public FloatRange(float value) { Min = Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }
    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A number of particles emitted at once at a time into the cycle, optionally repeated.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    /// <summary>How many times it fires per cycle (at least once).</summary>
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

/// <summary>Colour keys over 0..1, blended linearly.</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<(float time, Color color)> Keys = new();

    public ColorGradient() { }
    public ColorGradient(params (float time, Color color)[] keys)
    {
        Keys.AddRange(keys);
        Keys.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public static ColorGradient Fade(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Count; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span > 1e-6f ? (t - k[i - 1].time) / span : 1f);
            }
        }
        return k[^1].color;
    }
}

/// <summary>
/// A particle emitter: bursts and a steady rate of camera-facing sprites with a lifetime, speed, size, colour
/// and rotation, changing colour and size over their life and falling with gravity. It simulates every frame
/// even without a window (so <see cref="IsPlaying"/> and the counts are right in tests); only drawing needs one.
/// </summary>
public sealed class ParticleEffect : Component
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
    }

    // ---- designer values ----
    public float Duration = 1f;
    public bool Looping = true;
    /// <summary>Start playing each time the effect becomes active.</summary>
    public bool PlayOnActivate = true;
    public float StartDelay;
    public FloatRange StartLifetime = new(1f);
    public FloatRange StartSpeed = new(2f);
    public FloatRange StartSize = new(0.5f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange Spin = new(0f);
    public Color StartColor = Color.White;
    /// <summary>Each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color StartColorAlt = Color.White;
    public bool RandomStartColor;
    public ColorGradient? ColorOverLife;
    public Curve? SizeOverLife;
    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
    public EmitterShape Shape = EmitterShape.Cone;
    public float ShapeRadius = 0.1f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle = 25f;
    public SimulationSpace Space = SimulationSpace.Local;
    /// <summary>Added light blending (fire, flashes, sparks) instead of alpha blending (smoke, dust).</summary>
    public bool Additive;
    /// <summary>Texture and tint of the sprites; none uses a soft round dot.</summary>
    public Material? Material;
    public int MaxParticles = 1000;
    /// <summary>Random seed; 0 picks a different one per effect.</summary>
    public int Seed;

    public static readonly List<ParticleEffect> Active = new();
    private static int _seedCounter = 0x2545F491;

    // ---- running state ----
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;
    [NonSerialized] private float _rateAccumulator;
    [NonSerialized] private int[] _burstFired = Array.Empty<int>();
    [NonSerialized] private uint _rng;

    /// <summary>Playing: emitting, or waiting for the last particles of a finished cycle to die.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Any particle is still alive.</summary>
    public bool HasParticles => _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle (including the start delay).</summary>
    public float Time => _time;

    internal ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        if (_playing && _emitting) return;
        EnsureStorage();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = 0f;
        Array.Clear(_burstFired);
    }

    /// <summary>Stops emitting; living particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void OnEnabled()
    {
        Active.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDisabled()
    {
        Active.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnDestroyed() => Active.Remove(this);

    protected internal override void OnAfterFrame() => Simulate(Engine.Time.Delta);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        Age(dt);
        if (!_playing) return;
        if (_emitting) Advance(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Advance(float dt)
    {
        float before = _time;
        _time += dt;
        float delay = StartDelay;
        if (_time < delay) return;
        float duration = MathF.Max(Duration, 1e-3f);
        float from = MathF.Max(before - delay, 0f);
        float to = _time - delay;
        while (true)
        {
            float end = MathF.Min(to, duration);
            EmitBetween(from, end);
            if (to < duration) break;
            if (!Looping) { _emitting = false; break; }
            // next cycle
            to -= duration;
            _time -= duration;
            from = 0f;
            Array.Clear(_burstFired);
            if (to <= 0f) break;
        }
    }

    private void EmitBetween(float from, float to)
    {
        var bursts = Bursts;
        // bursts may be added after the effect started playing
        if (_burstFired.Length != bursts.Count) Array.Resize(ref _burstFired, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstFired[b] < cycles)
            {
                float at = burst.Time + _burstFired[b] * burst.Interval;
                // every firing due by the end of this span goes off now (a burst at 0 on the first frame)
                if (at > to) break;
                for (int i = 0; i < burst.Count; i++) Spawn();
                _burstFired[b]++;
            }
        }
        if (RateOverTime > 0f)
        {
            _rateAccumulator += RateOverTime * (to - from);
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
    }

    private void Age(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (Space == SimulationSpace.Local && GravityModifier != 0f) g = Transform.InverseTransformDirection(g);
        float drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var spinDt = dt * MathUtil.Deg2Rad;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * spinDt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    private void EnsureStorage()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_particles.Length != cap) Array.Resize(ref _particles, cap);
        if (_count > cap) _count = cap;
        if (_burstFired.Length != Bursts.Count) _burstFired = new int[Bursts.Count];
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : Interlocked.Add(ref _seedCounter, 0x3C6EF35F)) | 1u;
    }

    private float Next()
    {
        // xorshift32: its own stream, so effects never disturb the game's random numbers
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Pick(FloatRange r) => r.Min + (r.Max - r.Min) * Next();

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        Vector3 pos, dir;
        switch (Shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                var v = RandomInSphere();
                if (Shape == EmitterShape.Hemisphere) v.Y = MathF.Abs(v.Y);
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                pos = v * ShapeRadius;
                break;
            }
            case EmitterShape.Cone:
            {
                float a = Next() * MathF.PI * 2f;
                float r = MathF.Sqrt(Next());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                pos = disc * ShapeRadius;
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        var vel = dir * Pick(StartSpeed);
        if (Space == SimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        var col = RandomStartColor ? Color.Lerp(StartColor, StartColorAlt, Next()) : StartColor;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Pick(StartLifetime)),
            Size = Pick(StartSize),
            Rotation = Pick(StartRotation) * MathUtil.Deg2Rad,
            Spin = Pick(Spin),
            Color = col,
        };
    }

    /// <summary>Copies the world positions of the living particles (as many as fit); returns how many were written.</summary>
    public int GetWorldPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        var m = Space == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
            destination[i] = Space == SimulationSpace.World ? _particles[i].Position : Vector3.Transform(_particles[i].Position, m);
        return n;
    }

    /// <summary>A live particle's centre in world space, size and colour for drawing.</summary>
    internal void Appearance(in Particle p, in Matrix4x4 toWorld, out Vector3 world, out float size, out Color color)
    {
        world = Space == SimulationSpace.World ? p.Position : Vector3.Transform(p.Position, toWorld);
        float t = p.Age / p.Lifetime;
        size = p.Size * (SizeOverLife != null && SizeOverLife.Length > 0 ? SizeOverLife.Evaluate(t) : 1f);
        color = ColorOverLife != null ? p.Color * ColorOverLife.Evaluate(t) : p.Color;
        if (Material != null) color *= Material.Color;
    }
}
