/*
 * Makes copies of content templates in the fixture's engine and runs time forward to see how they
 * behave. The constructor defines the layers and mounts the game's content, which each test then
 * instantiates from. The helicopter is checked for turning rotors and for effect stages that wait
 * to be switched on, the one-shot templates for removing themselves on time, and smoke and fire
 * for still playing and rising after two seconds.
 */
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.vehicles;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>Copies of the helicopter, bullet and effect templates.</summary>
public sealed class CityTemplateTests : GameFixture
{
    private readonly ContentLibrary _content;

    public CityTemplateTests()
    {
        GameLayers.Define();
        _content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
    }

    [Fact]
    public void The_helicopter_spins_its_rotors_and_keeps_its_damage_stages_off_until_asked()
    {
        var heli = _content.Instantiate("NpcHelicopter", new Vector3(0, 40, 0), Quaternion.Identity);
        var rotor = heli.Transform.Find("Rotor")!;
        var tail = heli.Transform.Find("TailRotor")!;
        // Both rotations are read before the engine runs, as the starting values that the turn is
        // measured from.
        var r0 = rotor.LocalRotation;
        var t0 = tail.LocalRotation;
        Engine.Run(5);
        Assert.True(MathUtil.Angle(r0, rotor.LocalRotation) > 10f);
        Assert.True(MathUtil.Angle(t0, tail.LocalRotation) > 10f);
        foreach (var stage in new[] { "Smoke", "Fire", "Explosion" })
        {
            var s = heli.Transform.Find(stage)!.Object;
            Assert.False(s.ActiveSelf);
            // The stages are switched off at this point, so the search has to include inactive
            // objects to find their effects.
            Assert.NotNull(s.GetComponentInChildren<ParticleEffect>(includeInactive: true));
        }
        var explosion = heli.Transform.Find("Explosion")!.Object;
        explosion.SetActive(true);
        Engine.Run(3);
        Assert.Contains(explosion.GetComponentsInChildren<ParticleEffect>(), p => p.ParticleCount > 0);
        // inside the helicopter the explosion stays (its own copy would remove itself)
        Engine.RunSeconds(6f);
        Assert.True(explosion != null);
        Assert.Equal("Enemy", heli.Tag);
    }

    [Theory]
    [InlineData("FxMuzzleFlash", 0.4f)]
    [InlineData("FxHitSparks", 1.2f)]
    [InlineData("FxExplosion", 4.5f)]
    [InlineData("Bullet", 3f)]
    public void One_shot_effects_and_bullets_play_and_then_remove_themselves(string template, float lifetime)
    {
        var fx = _content.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        Engine.Run(2);
        var effects = fx.GetComponentsInChildren<ParticleEffect>();
        if (template != "Bullet") Assert.Contains(effects, p => p.ParticleCount > 0);
        // The copy must survive 80 % of its lifetime and be gone a little after 110 %. For 4.5 s
        // that means alive after 3.6 s and gone 1.45 s later, at 5.05 s, plus the two steps run
        // before.
        Engine.RunSeconds(lifetime * 0.8f);
        Assert.True(fx != null, $"{template} went too early");
        Engine.RunSeconds(lifetime * 0.3f + 0.1f);
        // The variable is never reassigned, so this relies on the object's own comparison, which
        // reports a removed object as equal to null.
        Assert.True(fx == null, $"{template} is still there after {lifetime} s");
    }

    [Theory]
    [InlineData("FxSmoke")]
    [InlineData("FxFire")]
    public void Smoke_and_fire_rise_and_keep_going(string template)
    {
        var fx = _content.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Engine.RunSeconds(2f);
        var effect = fx.GetComponentInChildren<ParticleEffect>()!;
        Assert.True(effect.IsPlaying && effect.ParticleCount > 5);
        Span<Vector3> at = stackalloc Vector3[64];
        int n = effect.GetWorldPositions(at);
        float meanY = 0;
        // Each height adds its share of the mean, and only the n entries that were filled are
        // read. With no particles the loop does not run, the mean stays 0 and the check below
        // fails.
        for (int i = 0; i < n; i++) meanY += at[i].Y / n;
        Assert.True(meanY > 0.3f, $"{template} particles sit at a mean height of {meanY:F2} m");
    }
}
