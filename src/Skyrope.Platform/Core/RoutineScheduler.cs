using System.Collections;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Core;

/// <summary>Runs every routine of one engine. Owned routines only run while their owner's object is active.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _all = new(256);
    private readonly List<Routine> _pendingAdd = new();
    private bool _iterating;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _all.Count + _pendingAdd.Count;

    internal Routine? Start(Component? owner, IEnumerator body, string? name)
    {
        if (body == null) return null;
        if (owner != null && (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)) return null;
        var r = new Routine { owner = owner, name = name, running = true };
        r.stack.Push(body);
        Advance(r);
        if (r.running)
        {
            r.inList = true;
            if (_iterating) _pendingAdd.Add(r); else _all.Add(r);
        }
        return r;
    }

    /// <summary>A task owned by no component: it runs until it ends or is stopped, across scene loads.</summary>
    public Routine RunTask(IEnumerator body, string? name = null) => Start(null, body, name)!;

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _all) if (ReferenceEquals(r.owner, owner) && r.name == name) r.running = false;
        foreach (var r in _pendingAdd) if (ReferenceEquals(r.owner, owner) && r.name == name) r.running = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _all) if (ReferenceEquals(r.owner, owner)) r.running = false;
        foreach (var r in _pendingAdd) if (ReferenceEquals(r.owner, owner)) r.running = false;
    }

    /// <summary>Ends every routine owned by components of this object (it became inactive or was destroyed).</summary>
    internal void StopForObject(SceneObject obj)
    {
        foreach (var r in _all) if (r.owner != null && ReferenceEquals(r.owner.Object, obj)) r.running = false;
        foreach (var r in _pendingAdd) if (r.owner != null && ReferenceEquals(r.owner.Object, obj)) r.running = false;
    }

    /// <summary>Resumes the routines whose wait is of one of the given kinds and has ended.</summary>
    internal const int FrameKinds = (1 << (int)Routine.WaitKind.Frame) | (1 << (int)Routine.WaitKind.GameTime) |
        (1 << (int)Routine.WaitKind.RealTime) | (1 << (int)Routine.WaitKind.Condition) | (1 << (int)Routine.WaitKind.Routine);
    internal const int StepKinds = 1 << (int)Routine.WaitKind.Step;
    internal const int EndKinds = 1 << (int)Routine.WaitKind.EndOfFrame;

    internal void Resume(int kinds)
    {
        _iterating = true;
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _all[i];
            if (!r.running) continue;
            if ((kinds & (1 << (int)r.wait)) == 0) continue;
            if (!IsDue(r)) continue;
            var profiler = _engine.Profiler;
            if (profiler == null) { Advance(r); continue; }
            var body = r.stack.Peek();
            long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Advance(r);
            profiler.Add(body.GetType(), 4, "(routine)", System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        _iterating = false;
        Compact();
    }

    private bool IsDue(Routine r)
    {
        var t = _engine.Time;
        switch (r.wait)
        {
            case Routine.WaitKind.Frame:
            case Routine.WaitKind.EndOfFrame:
            case Routine.WaitKind.Step:
                return t.FrameCount > r.fromFrame || r.wait != Routine.WaitKind.Frame;
            case Routine.WaitKind.GameTime:
                return t.FrameCount > r.fromFrame && t.Now >= r.due;
            case Routine.WaitKind.RealTime:
                return t.FrameCount > r.fromFrame && t.RealNow >= r.due;
            case Routine.WaitKind.Condition:
                return r.condition!.Done;
            case Routine.WaitKind.Routine:
                return r.awaited == null || !r.awaited.running;
            default:
                return true;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.running) _all[w++] = r;
            else r.inList = false;
        }
        if (w < _all.Count) _all.RemoveRange(w, _all.Count - w);
        if (_pendingAdd.Count > 0)
        {
            foreach (var r in _pendingAdd) if (r.running) _all.Add(r); else r.inList = false;
            _pendingAdd.Clear();
        }
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    private void Advance(Routine r)
    {
        var time = _engine.Time;
        while (r.running)
        {
            if (r.owner != null && (r.owner.IsDestroyed || !r.owner.Object.ActiveInHierarchy))
            {
                r.running = false;
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                string where = r.owner != null ? r.owner.Object.Path + " (" + r.owner.GetType().Name + ")" : "task";
                Log.Error($"{where}: routine {r.name ?? top.GetType().Name} failed: {e}");
                r.running = false;
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.running = false; return; }
                continue;
            }
            var y = top.Current;
            r.fromFrame = time.FrameCount;
            switch (y)
            {
                case null:
                case Wait.NextFrameWait:
                    r.wait = Routine.WaitKind.Frame;
                    return;
                case WaitSeconds ws:
                    r.wait = ws.Real ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
                    r.due = (ws.Real ? time.RealNow : time.Now) + ws.Seconds;
                    return;
                case Wait.EndOfFrameWait:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    return;
                case Wait.PhysicsStepWait:
                    r.wait = Routine.WaitKind.Step;
                    return;
                case WaitCondition wc:
                    if (wc.Done) continue;
                    r.wait = Routine.WaitKind.Condition;
                    r.condition = wc;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.running) continue;
                    r.wait = Routine.WaitKind.Routine;
                    r.awaited = other;
                    return;
                default:
                    r.wait = Routine.WaitKind.Frame;
                    return;
            }
        }
    }

    internal void Clear()
    {
        foreach (var r in _all) r.running = false;
        foreach (var r in _pendingAdd) r.running = false;
        _all.Clear();
        _pendingAdd.Clear();
    }
}
