using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>What made a noise the kit reports.</summary>
public enum NoiseKind
{
    Gunshot,
    Blow,
    Explosion,
}

/// <summary>
/// Loud moments of combat, for whoever wants to hear them (bystanders that flee, guards that come looking): the kit
/// reports each shot, each blow that lands and each explosion with its place and how far it carries. One per engine.
/// </summary>
public sealed class KitNoise
{
    public const float GunshotRange = 35f;
    public const float BlowRange = 12f;
    public const float ExplosionRange = 50f;

    private readonly List<Action<Vector3, float, NoiseKind>> _listeners = new();

    public static KitNoise For(Engine engine) => engine.GetOrCreateService(_ => new KitNoise());

    public int ListenerCount => _listeners.Count;

    public void Listen(Action<Vector3, float, NoiseKind> listener) => _listeners.Add(listener);

    public void StopListening(Action<Vector3, float, NoiseKind> listener) => _listeners.Remove(listener);

    /// <summary>A noise at <paramref name="at"/> heard within <paramref name="range"/> metres.</summary>
    public void Report(Vector3 at, float range, NoiseKind kind)
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i >= _listeners.Count) continue;
            try { _listeners[i](at, range, kind); }
            catch (Exception e) { Diagnostics.Log.Error($"a noise listener failed: {e}"); }
        }
    }
}
