using System.Numerics;

namespace Skyrope.Platform.Rendering;

/// <summary>The light of the world: one sun, a sky/ground ambient, the sky gradient and distance fog.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.62f, -0.62f, 0.48f));
    public Color SunColor { get; set; } = new(1.0f, 0.9f, 0.74f);
    public float SunIntensity { get; set; } = 1.05f;
    public Color SkyAmbient { get; set; } = new(0.44f, 0.5f, 0.6f);
    public Color GroundAmbient { get; set; } = new(0.3f, 0.27f, 0.25f);
    public Color SkyTop { get; set; } = new(0.3f, 0.5f, 0.78f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.84f, 0.88f);
    public Color SkyBelowHorizon { get; set; } = new(0.56f, 0.6f, 0.64f);
    /// <summary>Fog colour away from the sun; towards the sun it warms up.</summary>
    public Color FogColor { get; set; } = new(0.78f, 0.84f, 0.88f);
    public Color FogSunColor { get; set; } = new(0.95f, 0.86f, 0.7f);
    /// <summary>Fog thickness per metre beyond <see cref="FogStart"/> (squared exponential).</summary>
    public float FogDensity { get; set; } = 0.0042f;
    public float FogStart { get; set; } = 20f;
    /// <summary>How fast the fog thins with height.</summary>
    public float FogHeightFalloff { get; set; }
    public float FogMax { get; set; } = 1f;
    public bool FogEnabled { get; set; } = true;
}
