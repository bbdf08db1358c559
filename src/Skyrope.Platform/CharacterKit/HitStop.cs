using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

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
