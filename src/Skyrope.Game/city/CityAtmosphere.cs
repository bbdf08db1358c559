using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>The scene's light: sun, sky, ambient and fog, handed to the renderer when there is one.</summary>
public sealed class CityAtmosphere : Component
{
    /// <summary>The way sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection = new(-0.55f, -0.5f, 0.67f);
    public Color SunColor = new(1f, 0.86f, 0.66f);
    public float SunIntensity = 1.1f;
    public Color SkyAmbient = new(0.46f, 0.52f, 0.62f);
    public Color GroundAmbient = new(0.34f, 0.3f, 0.27f);
    public Color SkyTop = new(0.26f, 0.46f, 0.76f);
    public Color SkyHorizon = new(0.82f, 0.84f, 0.85f);
    /// <summary>Below the horizon the sky shows where the world ends; the fog's colour hides that edge.</summary>
    public Color SkyBelowHorizon = new(0.8f, 0.82f, 0.83f);
    public Color FogColor = new(0.8f, 0.82f, 0.83f);
    public Color FogSunColor = new(1f, 0.86f, 0.66f);
    public float FogDensity = 0.0032f;
    public float FogStart = 40f;
    /// <summary>Thinner fog high up; 0 keeps it even, so the far edge of the drawn world melts away at every height.</summary>
    public float FogHeightFalloff;
    public bool Fog = true;

    protected override void OnEnabled() => Apply();
    protected override void OnFirstActive() => Apply();

    /// <summary>Sets the renderer's lighting (does nothing headless, where there is no renderer).</summary>
    public void Apply()
    {
        var renderer = Engine.GetService<Renderer>();
        if (renderer == null) return;
        var l = renderer.Lighting;
        if (SunDirection.LengthSquared() > 1e-6f) l.SunDirection = Vector3.Normalize(SunDirection);
        l.SunColor = SunColor;
        l.SunIntensity = SunIntensity;
        l.SkyAmbient = SkyAmbient;
        l.GroundAmbient = GroundAmbient;
        l.SkyTop = SkyTop;
        l.SkyHorizon = SkyHorizon;
        l.SkyBelowHorizon = SkyBelowHorizon;
        l.FogColor = FogColor;
        l.FogSunColor = FogSunColor;
        l.FogDensity = FogDensity;
        l.FogStart = FogStart;
        l.FogHeightFalloff = FogHeightFalloff;
        l.FogEnabled = Fog;
    }
}
