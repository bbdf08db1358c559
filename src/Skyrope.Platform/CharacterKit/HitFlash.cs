using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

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
