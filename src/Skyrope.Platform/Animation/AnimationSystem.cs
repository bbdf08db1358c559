using Skyrope.Platform.Core;

namespace Skyrope.Platform.Animation;

/// <summary>
/// Advances every enabled animation controller of an engine once per frame, in the animation stage (after the
/// per-frame updates, routines and delayed calls, before the late updates).
/// </summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;
    private readonly List<AnimationController?> _controllers = new(256);
    private bool _iterating;
    private bool _holes;

    private AnimationSystem(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FrameStage.Animation, Tick);
    }

    public static AnimationSystem For(Engine engine) => engine.GetOrCreateService(e => new AnimationSystem(e));

    /// <summary>Controllers being advanced.</summary>
    public int Count { get; private set; }

    internal void Add(AnimationController c)
    {
        if (c.systemSlot >= 0) return;
        c.systemSlot = _controllers.Count;
        _controllers.Add(c);
        Count++;
    }

    internal void Remove(AnimationController c)
    {
        int slot = c.systemSlot;
        if (slot < 0 || slot >= _controllers.Count || !ReferenceEquals(_controllers[slot], c)) return;
        c.systemSlot = -1;
        _controllers[slot] = null;
        _holes = true;
        Count--;
        if (!_iterating) Compact();
    }

    private void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (c is null) continue;
            c.systemSlot = w;
            _controllers[w++] = c;
        }
        _controllers.RemoveRange(w, _controllers.Count - w);
        _holes = false;
    }

    private void Tick()
    {
        var time = _engine.Time;
        float scaled = time.Delta, real = time.UnscaledDelta;
        _iterating = true;
        try
        {
            int n = _controllers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _controllers[i];
                if (c is null || c.IsDestroyed) continue;
                var profiler = _engine.Profiler;
                long b0 = 0, t0 = 0;
                if (profiler != null) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
                try { c.Advance(c.UnscaledTime ? real : scaled); }
                catch (Exception e) { Diagnostics.Log.Error($"{c.Object.Path} (AnimationController) failed: {e}"); }
                if (profiler != null && c.Asset is { } asset)
                    profiler.Add(asset, 1, "(animator)", System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0, asset.Name);
            }
        }
        finally
        {
            _iterating = false;
            Compact();
        }
    }
}
