using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>Switches looping on or off for every particle effect below it at once (an exhaust, a fire that dies down).</summary>
public sealed class kxResetParticleLoop : Component
{
    [NonSerialized] public ParticleEffect[] particleSystems = Array.Empty<ParticleEffect>();
    [NonSerialized] public int particleCount;

    protected override void OnEnabled()
    {
        particleSystems = Object.GetComponentsInChildren<ParticleEffect>(true).ToArray();
        particleCount = particleSystems.Length;
    }

    public void ResetParticleLoop(bool loop)
    {
        foreach (var p in particleSystems)
            if (p != null && !p.IsDestroyed) p.Looping = loop;
    }
}
