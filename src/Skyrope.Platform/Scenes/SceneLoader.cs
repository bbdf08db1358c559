using System.Diagnostics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Scenes;

/// <summary>The registry of named scenes, the active scene, and loading.</summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _background = new();
    private string? _pendingLoad;

    /// <summary>How much a background load advances per frame while it prepares.</summary>
    public float BackgroundStep { get; set; } = 0.15f;

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across loads live here.</summary>
    public Scene Survivors { get; }
    /// <summary>Templates live here: never active, only copied.</summary>
    public Scene Templates { get; }

    /// <summary>Raised after a scene became active and its objects ran their creation and enabled steps.</summary>
    public event Action<Scene>? Loaded;

    internal SceneLoader(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled");
        Survivors = new Scene("KeptAcrossLoads");
        Templates = new Scene("Templates", dormant: true);
    }

    /// <summary>True while a scene loads behind a loading screen (from the frame it was asked for until it is switched in).</summary>
    public bool IsLoadingInBackground => _background.Count > 0;

    public void Register(string name, ISceneSource source) => _sources[name] = source;
    public void Register(string name, Action<Scene> build) => _sources[name] = new DelegateSource(build);
    public bool Exists(string name) => _sources.ContainsKey(name);
    public IEnumerable<string> Names => _sources.Keys;

    /// <summary>Loads a scene in place of the active one; takes effect at the end of the frame.</summary>
    public void Load(string name)
    {
        if (!Exists(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return;
        }
        _pendingLoad = name;
    }

    public SceneLoadOperation? LoadInBackground(string name)
    {
        if (!Exists(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }
        var op = new SceneLoadOperation(name) { AllowActivation = true };
        _background.Add(op);
        return op;
    }

    /// <summary>Switches scenes at once (start-up and tools; game code uses <see cref="Load"/>).</summary>
    public Scene LoadNow(string name)
    {
        if (!_sources.TryGetValue(name, out var src)) throw new ArgumentException($"No scene named '{name}' is registered.");
        return Switch(name, src, rethrow: true);
    }

    /// <summary>Why the last scene build failed, or null.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>How long a background load may go on building in one frame, in milliseconds (it takes one step at least).</summary>
    public double SliceBudgetMs { get; set; } = 20;

    /// <summary>
    /// Without a window a load goes by steps, not by the clock, so it takes the same frames on every run: this many
    /// steps a frame (one when <see cref="SliceBudgetMs"/> is 0), and a wait on work beside the frames lasts
    /// <see cref="HeadlessWaitFrames"/> frames, what is left of it waited out in the last one.
    /// </summary>
    public int HeadlessStepsPerFrame { get; set; } = 4;
    public int HeadlessWaitFrames { get; set; } = 12;

    internal void EndOfFrame()
    {
        for (int i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            if (!op.prepared)
            {
                op.prepared = true;
                try { _sources[op.sceneName].Prepare(); }
                catch (Exception e) { Log.Error($"Scene '{op.sceneName}' failed to prepare: {e.Message}"); }
            }
            else if (!op.built) BuildSlice(op);
            // the bar keeps its pace, and holds short of the end until the scene is built
            if (op.Progress < 0.9f) op.Progress = MathF.Min(op.built ? 0.9f : 0.84f, op.Progress + BackgroundStep);
            if (op.Progress >= 0.9f && op.AllowActivation && _pendingLoad == null)
            {
                _background.RemoveAt(i);
                SwitchToStaged(op);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            Switch(name, _sources[name]);
        }
    }

    /// <summary>Builds the staged scene for up to <see cref="SliceBudgetMs"/>: its file's objects, then their own sliced work.</summary>
    private void BuildSlice(SceneLoadOperation op)
    {
        long start = Stopwatch.GetTimestamp();
        if (op.staged == null)
        {
            op.staged = new Scene(op.sceneName) { staged = true };
            op.steps = Slices(_sources[op.sceneName], op.staged).GetEnumerator();
        }
        _engine.buildingScene = op.staged;
        try
        {
            using (_engine.SuspendSteps())
            {
                if (_engine.Headless) BuildStepsHeadless(op);
                else
                    do
                    {
                        if (!op.steps!.MoveNext()) { op.built = true; break; }
                        if (!op.steps.Current) break; // waiting on work done beside the frames
                    } while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < SliceBudgetMs);
            }
        }
        catch (Exception e)
        {
            op.failure = e;
            op.built = true;
            foreach (var root in op.staged.Roots.ToArray()) _engine.DestroyNow(root);
        }
        finally { _engine.buildingScene = null; }
        if (op.built) op.steps?.Dispose();
        op.LongestSliceMs = Math.Max(op.LongestSliceMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>A frame's share of a headless load: a fixed number of steps, or one frame of a wait of fixed length.</summary>
    private void BuildStepsHeadless(SceneLoadOperation op)
    {
        int steps = SliceBudgetMs <= 0 ? 1 : Math.Max(1, HeadlessStepsPerFrame);
        if (op.waitFrames > 0)
        {
            // a wait takes its frames whether the work is done early or not, and the steps are not asked again
            // before its last frame: asking runs the step that follows the wait as soon as the work is done, and
            // the frame that happens in would hang on how fast the machine was. The last frame waits out what is left.
            if (++op.waitFrames < HeadlessWaitFrames) return;
            op.waitFrames = 0;
            bool more;
            while ((more = op.steps!.MoveNext()) && !op.steps.Current) Thread.Sleep(1);
            if (!more) { op.built = true; return; }
            steps--; // the step that ended the wait was this frame's first
        }
        for (int i = 0; i < steps; i++)
        {
            if (!op.steps!.MoveNext()) { op.built = true; return; }
            if (!op.steps.Current) { op.waitFrames = 1; return; }
        }
    }

    private static IEnumerable<bool> Slices(ISceneSource source, Scene scene)
    {
        foreach (var step in source.BuildInSlices(scene)) yield return step;
        var work = new List<ISlicedBuild>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(work, includeInactive: true);
        foreach (var w in work)
            foreach (var step in w.BuildInSlices()) yield return step;
    }

    /// <summary>Switches in a scene built behind the loading screen: the old one goes, the new one's objects come to life.</summary>
    private void SwitchToStaged(SceneLoadOperation op)
    {
        var old = ActiveScene;
        Unload(old);
        var scene = op.staged ?? new Scene(op.sceneName);
        scene.staged = false;
        ActiveScene = scene;
        if (op.failure != null) ReportFailure(op.sceneName, op.failure);
        else LastFailure = null;
        using (_engine.SuspendSteps())
            foreach (var root in scene.Roots.ToArray()) _engine.ActivateRoot(root);
        Loaded?.Invoke(scene);
    }

    /// <summary>
    /// Destroys a scene's objects. What its objects let go to the top level while they go (a body leaving its
    /// container as it dies, a rider leaving its car) goes too, instead of living on in a scene nobody runs.
    /// </summary>
    private void Unload(Scene old)
    {
        for (int pass = 0; pass < 8 && old.Roots.Count > 0; pass++)
            foreach (var root in old.Roots.ToArray())
            {
                if (root.IsDestroyed) old.RemoveRoot(root);
                else _engine.DestroyNow(root);
            }
        old.IsLoaded = false;
    }

    private Scene Switch(string name, ISceneSource source, bool rethrow = false)
    {
        var old = ActiveScene;
        Unload(old);
        var scene = new Scene(name);
        ActiveScene = scene;
        _engine.buildingScene = scene;
        try
        {
            using (_engine.SuspendSteps())
            {
                try
                {
                    source.Build(scene);
                    LastFailure = null;
                }
                catch (Exception e)
                {
                    ReportFailure(name, e);
                    if (rethrow) throw;
                }
                _engine.buildingScene = null;
            }
        }
        finally { _engine.buildingScene = null; }
        Loaded?.Invoke(scene);
        return scene;
    }

    private void ReportFailure(string name, Exception e)
    {
        LastFailure = $"Scene '{name}' could not be built: {e.Message}";
        Log.Error(LastFailure);
        Log.Debug(e.ToString());
    }

    private sealed class DelegateSource : ISceneSource
    {
        private readonly Action<Scene> _build;
        public DelegateSource(Action<Scene> build) => _build = build;
        public void Build(Scene scene) => _build(scene);
    }
}
