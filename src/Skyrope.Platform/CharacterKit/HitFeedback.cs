using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Hit-stop: the animations of a striker and its target hold still for a few frames when a blow lands, which is
/// most of what makes a hit feel heavy. Counted in real time so slow motion does not stretch it. One per engine.
/// </summary>
public sealed class HitStop
{
    private struct Hold
    {
        public AnimationController Controller;
        public double Until;
        public float Speed;
    }

    private readonly Engine _engine;
    private readonly List<Hold> _holds = new(16);

    private HitStop(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FrameStage.FrameEnd, Release, 0);
    }

    public static HitStop For(Engine engine) => engine.GetOrCreateService(e => new HitStop(e));

    /// <summary>Number of animations held now.</summary>
    public int Count => _holds.Count;

    /// <summary>Holds an animation for <paramref name="seconds"/> of real time (a second hold extends the first).</summary>
    public void Freeze(AnimationController? controller, float seconds)
    {
        if (controller == null || !(seconds > 0f)) return;
        double until = _engine.Time.RealNow + seconds;
        for (int i = 0; i < _holds.Count; i++)
        {
            if (!ReferenceEquals(_holds[i].Controller, controller)) continue;
            var h = _holds[i];
            if (until > h.Until) h.Until = until;
            _holds[i] = h;
            return;
        }
        _holds.Add(new Hold { Controller = controller, Until = until, Speed = controller.Speed });
        controller.Speed = 0f;
    }

    public bool IsHeld(AnimationController controller)
    {
        foreach (var h in _holds) if (ReferenceEquals(h.Controller, controller)) return true;
        return false;
    }

    private void Release()
    {
        double now = _engine.Time.RealNow;
        for (int i = _holds.Count - 1; i >= 0; i--)
        {
            var h = _holds[i];
            if (h.Controller.IsDestroyed) { _holds.RemoveAt(i); continue; }
            if (now + 1e-6 < h.Until) continue;
            h.Controller.Speed = h.Speed;
            _holds.RemoveAt(i);
        }
    }
}

/// <summary>
/// Flashes a character's visible parts white for a moment when it is hit. The parts' materials are shared between
/// characters of the same look, so the flash swaps in its own material and puts the originals back.
/// </summary>
internal sealed class HitFlash
{
    private static Material? _flash;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Material?> _originals = new();
    private double _until = -1;
    private bool _on;

    private static Material FlashMaterial => _flash ??= new Material("hit-flash", new Color(1f, 0.96f, 0.9f)) { Emission = new Color(1f, 0.9f, 0.75f) };

    public bool IsOn => _on;

    public void Start(SceneObject owner, double now, float seconds)
    {
        if (!_on)
        {
            if (_renderers.Count == 0 || _renderers[0] == null)
            {
                _renderers.Clear();
                foreach (var part in owner.GetComponentsInChildren<RigPart>(true))
                    if (part.Renderer is { } r) _renderers.Add(r);
            }
            _originals.Clear();
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                _originals.Add(r != null ? r.Material : null);
                if (r != null) r.Material = FlashMaterial;
            }
            _on = _renderers.Count > 0;
        }
        _until = Math.Max(_until, now + seconds);
    }

    public void Update(double now)
    {
        if (_on && now >= _until) Stop();
    }

    public void Stop()
    {
        if (!_on) return;
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i] != null && ReferenceEquals(_renderers[i].Material, FlashMaterial)) _renderers[i].Material = _originals[i];
        _originals.Clear();
        _on = false;
        _until = -1;
    }
}

/// <summary>Small sound helpers for kit components.</summary>
internal static class KitAudio
{
    /// <summary>Plays a clip once from the object's audio source (added when missing, 3D, quiet at distance).</summary>
    public static void PlayAt(Component owner, AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        var src = owner.GetComponent<AudioSource>();
        if (src == null)
        {
            src = owner.Object.AddComponent<AudioSource>();
            src.SpatialBlend = 1f;
            src.MinDistance = 2f;
            src.MaxDistance = 60f;
        }
        src.PlayOneShot(clip, volume);
    }
}
