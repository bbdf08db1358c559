using System.Collections;
using System.Numerics;
using System.Reflection;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Scenes;

namespace Skyrope.Platform.Core;

/// <summary>Moments of the frame where devices and systems plug in.</summary>
public enum FrameStage
{
    /// <summary>Start of the frame: input devices read their state.</summary>
    Input,
    /// <summary>Inside each physics step, after the per-step updates: the simulation and its contact callbacks.</summary>
    PhysicsSimulate,
    /// <summary>After routines and delayed calls: animation controllers, animation events, root motion, IK.</summary>
    Animation,
    /// <summary>After the late updates: drawing and UI (no one plugs in here headless).</summary>
    Render,
    /// <summary>After end-of-frame routines, destroys and scene switches.</summary>
    FrameEnd,
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = 12345;
    public float StepLength { get; init; } = TimeState.DefaultStep;
    public bool Headless { get; init; } = true;
}

/// <summary>
/// One running game world: its scenes, objects, components, clocks, routines and plugged-in devices.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? _current;

    /// <summary>The running engine, or null.</summary>
    public static Engine? Current => _current;

    /// <summary>The running engine; throws a clear error when none was started.</summary>
    public static Engine Required => _current ?? throw new InvalidOperationException("No engine is running: create an Engine first.");

    /// <summary>Raised when an engine is disposed, so process-wide state tied to it can be dropped.</summary>
    public static event Action<Engine>? Disposed;

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public SceneLoader Scenes { get; }
    public AssetRegistry Assets { get; }
    public bool Headless { get; }

    /// <summary>When set, every update and system of the frame is timed and its allocations counted into it.</summary>
    public FrameProfiler? Profiler { get; set; }

    private readonly List<SceneObject> _objects = new(1024);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly List<Component?> _frameList = new(1024), _stepList = new(256), _lateList = new(256);
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _deferred = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, double due)> _delayedDestroys = new();
    private readonly List<DelayedCall> _delayedCalls = new();
    private readonly List<Action>[] _hooks;
    private readonly Dictionary<Type, object> _services = new();
    private int _suspend;
    private bool _objectsDirty;
    private bool _disposed;

    internal Scene? buildingScene;

    private struct DelayedCall
    {
        public Component Target;
        public MethodInfo Method;
        public double Due;
        public long Frame;
    }

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _current?.Dispose();
        _current = this;
        Headless = options.Headless;
        Time.StepLength = options.StepLength;
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        Assets = new AssetRegistry(this);
        _hooks = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new List<Action>();
        Scenes = new SceneLoader(this);
    }

    /// <summary>Destroyed objects read as absent; the engine stops being current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var o in _objects)
        {
            o.IsDestroyed = true;
            foreach (var c in o.components) c.IsDestroyed = true;
        }
        Routines.Clear();
        Assets.MarkAllDestroyed();
        try { Disposed?.Invoke(this); }
        catch (Exception e) { Log.Error($"engine shutdown: {e}"); }
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _services.Clear();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // ---- services and hooks ----------------------------------------------------------------

    private readonly Dictionary<Action, int> _hookOrder = new();

    /// <summary>Plugs a system into a moment of the frame. Lower order runs first; equal orders keep insertion order.</summary>
    public void AddHook(FrameStage stage, Action action, int order = 0)
    {
        var list = _hooks[(int)stage];
        _hookOrder[action] = order;
        int at = list.Count;
        while (at > 0 && _hookOrder.TryGetValue(list[at - 1], out var o) && o > order) at--;
        list.Insert(at, action);
    }

    public void RemoveHook(FrameStage stage, Action action)
    {
        _hooks[(int)stage].Remove(action);
        _hookOrder.Remove(action);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetOrCreateService<T>(Func<Engine, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = create(this);
        _services[typeof(T)] = created;
        return created;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        var t = Time;
        t.frameCount++;
        float d = Math.Clamp(realDelta, 0f, t.MaxFrameDelta);
        t.realNow += realDelta;
        t.unscaledDelta = d;
        t.delta = d * t.scale;
        t.now += t.delta;

        RunHooks(FrameStage.Input);
        Profiled("first-active steps", _runStarts ??= RunStarts);

        // 1. physics steps
        t.accumulator += t.delta;
        int steps = 0;
        float step = t.StepLength;
        while (t.accumulator >= step - 1e-7 && steps < 8)
        {
            t.accumulator -= step;
            t.stepTime += step;
            t.inStep = true;
            RunList(_stepList, Phase.Step);
            RunHooks(FrameStage.PhysicsSimulate);
            Profiled("step routines", _stepRoutines ??= () => Routines.Resume(RoutineScheduler.StepKinds));
            t.inStep = false;
            steps++;
        }
        if (steps == 8 && t.accumulator > step) t.accumulator = step;

        // 2. per-frame updates
        Profiled("first-active steps", _runStarts ??= RunStarts);
        RunList(_frameList, Phase.Frame);

        // 3. routines and delayed calls
        Profiled("routines", _frameRoutines ??= () => Routines.Resume(RoutineScheduler.FrameKinds));
        Profiled("delayed calls", _delayed ??= FireDelayedCalls);

        // 4. animation
        RunHooks(FrameStage.Animation);

        // 5. after all per-frame updates
        RunList(_lateList, Phase.Late);

        // 6. drawing
        RunHooks(FrameStage.Render);

        // 7. end of frame
        Profiled("end of frame", _endOfFrame ??= EndOfFrame);
        RunHooks(FrameStage.FrameEnd);
    }

    private void EndOfFrame()
    {
        Routines.Resume(RoutineScheduler.EndKinds);
        ProcessDestroys();
        Scenes.EndOfFrame();
        CompactLists();
    }

    private Action? _runStarts, _stepRoutines, _frameRoutines, _delayed, _endOfFrame;

    /// <summary>Runs a part of the frame, timed and its allocations counted when a profiler is set.</summary>
    private void Profiled(string what, Action part)
    {
        var profiler = Profiler;
        if (profiler == null) { part(); return; }
        long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        part();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
        profiler.Add(what, 0, "", t1 - t0, b1 - b0);
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length (1/60 s by default).</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = 1f / 60f) => Run((int)MathF.Ceiling(seconds / frameTime - 1e-4f), frameTime);

    private void RunHooks(FrameStage stage)
    {
        var list = _hooks[(int)stage];
        var profiler = Profiler;
        for (int i = 0; i < list.Count; i++)
        {
            long b0 = 0, t0 = 0;
            if (profiler != null) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
            try { list[i](); }
            catch (Exception e) { Log.Error($"{stage} system failed: {e}"); }
            if (profiler != null)
            {
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
                profiler.Add(list[i].Method, (int)stage + 10, StageNames[(int)stage], t1 - t0, b1 - b0);
            }
        }
    }

    private static readonly string[] StageNames = Array.ConvertAll(Enum.GetNames<FrameStage>(), n => "(" + n + ")");

    private enum Phase { Step, Frame, Late }

    private void RunList(List<Component?> list, Phase phase)
    {
        int n = list.Count;
        var profiler = Profiler;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.enabledSteps || !c.started) continue;
            long b0 = 0, t0 = 0;
            if (profiler != null) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
            try
            {
                switch (phase)
                {
                    case Phase.Step: c.OnPhysicsStep(); break;
                    case Phase.Frame: c.OnFrame(); break;
                    default: c.OnAfterFrame(); break;
                }
            }
            catch (Exception e) { Report(c, phase.ToString(), e); }
            if (profiler != null)
            {
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
                profiler.Add(c.GetType(), (int)phase + 1, phase switch { Phase.Step => "(step)", Phase.Frame => "(frame)", _ => "(late)" }, t1 - t0, b1 - b0);
            }
        }
    }

    private static void Report(Component c, string step, Exception e) =>
        Log.Error($"{SafePath(c)} ({c.GetType().Name}) failed in {step}: {e}");

    private static string SafePath(Component c)
    {
        try { return c.Object.Path; } catch { return c.Name; }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled || !c.enabledSteps) continue;
            c.started = true;
            if (!c.traits.HasStart) continue;
            try { c.OnFirstActive(); }
            catch (Exception e) { Report(c, "first-active step", e); }
        }
        _startQueue.Clear();
    }

    private void CompactLists()
    {
        Compact(_frameList, 0);
        Compact(_stepList, 1);
        Compact(_lateList, 2);
        if (_objectsDirty)
        {
            _objects.RemoveAll(o => o.IsDestroyed);
            _objectsDirty = false;
        }
    }

    private static void Compact(List<Component?> list, int which)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null && c.enabledSteps && !c.IsDestroyed) list[w++] = c;
            else if (c != null)
            {
                if (which == 0) c.frameSlot = -1; else if (which == 1) c.stepSlot = -1; else c.lateSlot = -1;
            }
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- objects and their lifecycle -------------------------------------------------------------

    internal void RegisterObject(SceneObject o, Transform? parent, Scene? intoScene)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        _objects.Add(o);
        if (parent != null)
        {
            o.scene = parent.Object.scene;
            o.Transform.SetParent(parent, false);
        }
        else
        {
            o.scene = intoScene ?? buildingScene ?? Scenes.ActiveScene;
            o.scene.AddRoot(o);
        }
        ApplyActive(o, o.ParentActiveInHierarchy);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        if (!_byTag.TryGetValue(newTag, out l)) _byTag[newTag] = l = new List<SceneObject>();
        l.Add(o);
    }

    internal void OnParentChanged(SceneObject o)
    {
        var p = o.Transform.Parent;
        if (p != null)
        {
            o.scene?.RemoveRoot(o);
            SetSceneRecursive(o, p.Object.scene);
        }
        else if (o.scene != null && !o.scene.HasRoot(o)) o.scene.AddRoot(o);
        if (o.components.Count > 0) RefreshActivation(o);
    }

    private static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.scene = s;
        foreach (var ch in o.Transform.children) SetSceneRecursive(ch.Object, s);
    }

    internal void RefreshActivation(SceneObject o) => ApplyActive(o, o.ParentActiveInHierarchy);

    private void ApplyActive(SceneObject o, bool parentActive)
    {
        bool now = o.ActiveSelf && parentActive && !o.IsDestroyed && o.scene is { Dormant: false, staged: false };
        if (now != o.activeInHierarchy)
        {
            o.activeInHierarchy = now;
            if (now) BecameActive(o); else BecameInactive(o);
        }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) ApplyActive(ch[i].Object, o.activeInHierarchy);
    }

    private void BecameActive(SceneObject o)
    {
        o.everActive = true;
        if (_suspend > 0) { _deferred.Add(o); return; }
        var cs = o.components;
        for (int i = 0; i < cs.Count && o.activeInHierarchy; i++) Awaken(cs[i]);
    }

    private void BecameInactive(SceneObject o)
    {
        Routines.StopForObject(o);
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].enabledSteps) DisableSteps(cs[i]);
    }

    private void Awaken(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.created)
        {
            c.created = true;
            try { c.OnCreated(); }
            catch (Exception e) { Report(c, "creation step", e); }
        }
        if (c.Enabled && !c.enabledSteps && !c.IsDestroyed && c.Object.activeInHierarchy) EnableSteps(c);
    }

    private void EnableSteps(Component c)
    {
        c.enabledSteps = true;
        var tr = c.traits;
        if (tr.HasFrame && c.frameSlot < 0) { c.frameSlot = _frameList.Count; _frameList.Add(c); }
        if (tr.HasStep && c.stepSlot < 0) { c.stepSlot = _stepList.Count; _stepList.Add(c); }
        if (tr.HasLate && c.lateSlot < 0) { c.lateSlot = _lateList.Count; _lateList.Add(c); }
        if (!c.started && !c.startQueued) { c.startQueued = true; _startQueue.Add(c); }
        try { c.OnEnabled(); }
        catch (Exception e) { Report(c, "enabled step", e); }
    }

    private void DisableSteps(Component c)
    {
        c.enabledSteps = false;
        try { c.OnDisabled(); }
        catch (Exception e) { Report(c, "disabled step", e); }
    }

    internal void AttachComponent(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed {o.Name}.");
        c.Attach(o);
        o.components.Add(c);
        if (!o.activeInHierarchy) return;
        if (_suspend == 0) Awaken(c);
        else if (_deferred.Count == 0 || !ReferenceEquals(_deferred[^1], o)) _deferred.Add(o);
    }

    internal void RefreshComponent(Component c)
    {
        var o = c.Object;
        if (!o.activeInHierarchy || _suspend > 0) return;
        if (c.Enabled && !c.enabledSteps) Awaken(c);
        else if (!c.Enabled && c.enabledSteps) DisableSteps(c);
    }

    /// <summary>
    /// Builds objects without running their steps; when the outermost scope ends, the creation and enabled steps
    /// of every object that became active run in creation order.
    /// </summary>
    public IDisposable SuspendSteps()
    {
        _suspend++;
        return new ResumeScope(this);
    }

    private sealed class ResumeScope : IDisposable
    {
        private Engine? _e;
        public ResumeScope(Engine e) => _e = e;
        public void Dispose()
        {
            var e = _e;
            _e = null;
            if (e == null) return;
            if (--e._suspend > 0) return;
            for (int i = 0; i < e._deferred.Count; i++)
            {
                var o = e._deferred[i];
                if (!o.activeInHierarchy || o.IsDestroyed) continue;
                var cs = o.components;
                for (int k = 0; k < cs.Count && o.activeInHierarchy; k++) e.Awaken(cs[k]);
            }
            e._deferred.Clear();
        }
    }

    // ---- destroying ------------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((target, Time.Now + delay));
        else _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].due <= Time.Now)
            {
                _destroyQueue.Add(_delayedDestroys[i].target);
                _delayedDestroys.RemoveAt(i);
            }
        }
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait (loading and shutting down scenes).</summary>
    public void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o: DestroyObject(o); break;
            case Transform t: DestroyObject(t.Object); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.activeInHierarchy)
        {
            // run the disabled steps of the whole subtree first
            o.activeInHierarchy = false;
            BecameInactive(o);
            DeactivateSubtree(o);
        }
        DestroySubtree(o);
        var p = o.Transform.Parent;
        if (p != null) p.DetachChildForDestroy(o.Transform);
        else o.scene?.RemoveRoot(o);
    }

    private void DeactivateSubtree(SceneObject o)
    {
        // a child's disabled step may let it go to the top level (a rider leaving its car): it is no longer ours
        var t = o.Transform;
        foreach (var ch in t.children.ToArray())
        {
            if (!ReferenceEquals(ch.Parent, t)) continue;
            var co = ch.Object;
            if (co.activeInHierarchy)
            {
                co.activeInHierarchy = false;
                BecameInactive(co);
            }
            if (ReferenceEquals(ch.Parent, t)) DeactivateSubtree(co);
        }
    }

    private void DestroySubtree(SceneObject o)
    {
        foreach (var ch in o.Transform.children.ToArray()) DestroySubtree(ch.Object);
        Routines.StopForObject(o);
        foreach (var c in o.components.ToArray())
        {
            if (c.created)
            {
                try { c.OnDestroyed(); }
                catch (Exception e) { Report(c, "destroyed step", e); }
            }
            c.IsDestroyed = true;
        }
        o.IsDestroyed = true;
        if (_byTag.TryGetValue(o.Tag, out var l)) l.Remove(o);
        _objectsDirty = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledSteps) DisableSteps(c);
        Routines.StopAll(c);
        if (c.created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Report(c, "destroyed step", e); }
        }
        c.IsDestroyed = true;
        c.Object.components.Remove(c);
    }

    // ---- delayed calls ---------------------------------------------------------------------------

    internal void Later(Component c, string operation, float delay)
    {
        var m = c.traits.FindMethod(operation);
        if (m == null)
        {
            Log.Error($"{SafePath(c)} ({c.GetType().Name}): no operation named '{operation}' to call later");
            return;
        }
        _delayedCalls.Add(new DelayedCall { Target = c, Method = m, Due = Time.Now + Math.Max(0f, delay), Frame = Time.FrameCount });
    }

    private void FireDelayedCalls()
    {
        int n = _delayedCalls.Count;
        if (n == 0) return;
        var now = Time.Now;
        var frame = Time.FrameCount;
        int i = 0;
        while (i < n)
        {
            var dc = _delayedCalls[i];
            if (dc.Target.IsDestroyed) { _delayedCalls.RemoveAt(i); n--; continue; }
            if (dc.Due <= now && dc.Frame < frame)
            {
                _delayedCalls.RemoveAt(i);
                n--;
                try { dc.Method.Invoke(dc.Target, null); }
                catch (TargetInvocationException e) { Report(dc.Target, dc.Method.Name, e.InnerException ?? e); }
                continue;
            }
            i++;
        }
    }

    public int PendingDelayedCalls => _delayedCalls.Count;

    // ---- keeping objects across loads -----------------------------------------------------------

    internal void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        if (root.scene == Scenes.Survivors) return;
        root.scene.RemoveRoot(root);
        Scenes.Survivors.AddRoot(root);
        SetSceneRecursive(root, Scenes.Survivors);
    }

    // ---- finding ---------------------------------------------------------------------------------

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects
    {
        get
        {
            foreach (var o in _objects) if (!o.IsDestroyed) yield return o;
        }
    }

    private bool InLoadedScene(SceneObject o) => o.scene is { Dormant: false, staged: false };

    /// <summary>Brings a root of a scene just switched in to life (its objects were built while it was staged).</summary>
    internal void ActivateRoot(SceneObject root) => ApplyActive(root, root.ParentActiveInHierarchy);

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) return null;
        foreach (var o in l) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var r = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var l))
            foreach (var o in l) if (o.ActiveInHierarchy) r.Add(o);
        return r;
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var o in _objects)
            {
                if (o.IsDestroyed || o.Transform.Parent != null || o.Name != rootName || !InLoadedScene(o)) continue;
                var t = slash < 0 ? o.Transform : o.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !InLoadedScene(o) || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !InLoadedScene(o) || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) r.Add(t);
        }
        return r;
    }

    // ---- copies ------------------------------------------------------------------------------------

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.");
        SceneObject copy;
        using (SuspendSteps())
        {
            copy = ObjectCopier.Copy(this, original, parent);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        }
        return copy;
    }

    /// <summary>Starts a task owned by no component.</summary>
    public Routine RunTask(IEnumerator body, string? name = null) => Routines.RunTask(body, name);
}
