/*
 * Checks emission, lifetime and motion of particles by stepping a headless engine and reading the
 * effect's counts, flags and positions. Effect builds each emitter with its values already set; a
 * test then advances time with Run, RunSeconds or Simulate and compares the result with what rate,
 * bursts and lifetime predict. First reads back the single particle of the motion tests.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

/// <summary>Particles simulate headless, so playing state and counts follow game time without a window.</summary>
public sealed class ParticleEffectTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>An effect whose values are set before its steps run, as when it is loaded from a scene.</summary>
    private ParticleEffect Effect(Action<ParticleEffect> setup, bool active = true)
    {
        // The suspension lasts until the method returns, so setup finishes before a step can read
        // a value such as PlayOnActivate.
        using var _ = _engine.SuspendSteps();
        var o = new SceneObject("fx");
        if (!active) o.SetActive(false);
        var fx = o.AddComponent<ParticleEffect>();
        setup(fx);
        return fx;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_a_one_shot_effect_ends_when_its_particles_die()
    {
        var fx = Effect(f =>
        {
            f.Looping = false; f.Duration = 0.5f; f.RateOverTime = 0; f.StartLifetime = 1f;
            f.Bursts.Add(new ParticleBurst(0f, 25));
            // Fires at 0.3 s and again at 0.4 s, adding 10 particles to the first 25.
            f.Bursts.Add(new ParticleBurst(0.3f, 5, cycles: 2, interval: 0.1f));
        });
        _engine.Run(1);
        Assert.Equal(25, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        // Now at about 0.47 s: both firings are done, and with a lifetime of 1 s nothing has died.
        _engine.RunSeconds(0.45f);
        Assert.Equal(35, fx.ParticleCount);           // both firings of the second burst
        _engine.RunSeconds(0.3f);                     // emission over, particles still alive
        // At about 0.77 s the 0.5 s duration is over. IsPlaying stays true while particles live,
        // whereas IsEmitting follows emission alone.
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        // Ends near 1.77 s, past the last death at 0.4 + 1 = 1.4 s.
        _engine.RunSeconds(1.0f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(20f, 1f, 1f, 20)]
    [InlineData(50f, 2f, 0.5f, 50)]   // two real seconds at a time scale of one half
    [InlineData(10f, 3f, 1f, 30)]     // loops keep emitting
    public void Rate_emission_counts_follow_game_time(float rate, float seconds, float timeScale, int expected)
    {
        _engine.Time.Scale = timeScale;
        // The long lifetime and high cap keep deaths and clipping out of the count, leaving rate
        // times game time.
        var fx = Effect(f => { f.Looping = true; f.Duration = 1f; f.RateOverTime = rate; f.StartLifetime = 100f; f.MaxParticles = 10000; });
        // Frames are counted at 60 per real second. For the second case 120 frames at half scale
        // make 1 s of game time, so 50 particles.
        _engine.Run((int)MathF.Round(seconds * 60f));
        Assert.InRange(fx.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Stop_ends_playing_at_once_while_living_particles_finish_and_Play_restarts()
    {
        var fx = Effect(f => { f.RateOverTime = 30; f.StartLifetime = 0.5f; });
        _engine.RunSeconds(0.5f);
        int alive = fx.ParticleCount;
        Assert.True(alive > 5);
        fx.Stop();
        // Unlike an effect that runs out by itself, a stopped one is no longer playing even though
        // particles remain.
        Assert.False(fx.IsPlaying);
        _engine.Run(2);
        Assert.True(fx.HasParticles);
        Assert.True(fx.ParticleCount <= alive);
        // Longer than the 0.5 s lifetime, so the last particle emitted before Stop has died too.
        _engine.RunSeconds(0.6f);
        Assert.False(fx.HasParticles);
        fx.Play();
        Assert.True(fx.IsPlaying);
        _engine.RunSeconds(0.2f);
        Assert.True(fx.ParticleCount > 0);
        // No frame runs before the next check, so clearing has to empty the effect within the
        // call.
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Play_on_activate_starts_with_the_object_and_deactivating_clears()
    {
        var manual = Effect(f => { f.PlayOnActivate = false; f.RateOverTime = 50; });
        _engine.RunSeconds(0.5f);
        // At 50 per second, half a second of unwanted play would have left about 25 particles.
        Assert.False(manual.IsPlaying);
        Assert.Equal(0, manual.ParticleCount);

        var auto = Effect(f => { f.RateOverTime = 50; f.StartLifetime = 5; }, active: false);
        _engine.Run(5);
        Assert.False(auto.IsPlaying);
        auto.Object.SetActive(true);
        // Activation starts play inside SetActive, before another frame runs.
        Assert.True(auto.IsPlaying);
        _engine.RunSeconds(0.2f);
        Assert.True(auto.ParticleCount > 0);
        auto.Object.SetActive(false);
        Assert.False(auto.IsPlaying);
        // With a lifetime of 5 s the particles cannot have died of age, so deactivation removed
        // them.
        Assert.Equal(0, auto.ParticleCount);
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        var fx = Effect(f => { f.MaxParticles = 10; f.RateOverTime = 0; f.StartLifetime = 5f; f.Bursts.Add(new ParticleBurst(0, 100)); });
        _engine.Run(3);
        Assert.Equal(10, fx.ParticleCount);
        // A direct Emit is held to the same cap as bursts.
        fx.Emit(5);
        Assert.Equal(10, fx.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.Local, true)]
    [InlineData(SimulationSpace.World, false)]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind(SimulationSpace space, bool follows)
    {
        // A point shape and zero speed pin the particle to the emitter, so a change in X can come
        // only from moving the object.
        var fx = Effect(f => { f.Space = space; f.PlayOnActivate = false; f.StartSpeed = 0f; f.StartLifetime = 10f; f.Shape = EmitterShape.Point; });
        fx.Emit(1);
        var before = First(fx);
        fx.Transform.Position += new Vector3(10, 0, 0);
        var after = First(fx);
        Assert.Equal(follows ? 10f : 0f, after.X - before.X, 3);
    }

    [Fact]
    public void Gravity_pulls_particles_down_over_their_life()
    {
        var fx = Effect(f => { f.PlayOnActivate = false; f.Space = SimulationSpace.World; f.StartSpeed = 0f; f.StartLifetime = 10f; f.GravityModifier = 1f; f.Shape = EmitterShape.Point; });
        fx.Emit(1);
        // The speed is updated before the position, giving a fall of about 9.8 m; the exact half g
        // t squared, about 4.9 m, would miss the range.
        fx.Simulate(1f);
        // one step of a second: the speed reaches g and carries the particle that far
        Assert.InRange(First(fx).Y, -10f, -9f);
        Assert.Equal(1, fx.ParticleCount);
    }

    private static Vector3 First(ParticleEffect fx)
    {
        // The buffer holds one position, so callers emit exactly one particle first.
        Span<Vector3> one = stackalloc Vector3[1];
        Assert.Equal(1, fx.GetWorldPositions(one));
        return one[0];
    }
}
