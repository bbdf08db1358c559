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
            if (op.Progress < 0.9f) op.Progress = MathF.Min(0.9f, op.Progress + BackgroundStep);
            if (op.Progress >= 0.9f && op.AllowActivation && _pendingLoad == null)
            {
                _background.RemoveAt(i);
                Switch(op.sceneName, _sources[op.sceneName]);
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

    private Scene Switch(string name, ISceneSource source, bool rethrow = false)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _engine.DestroyNow(root);
        old.IsLoaded = false;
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
                    LastFailure = $"Scene '{name}' could not be built: {e.Message}";
                    Log.Error(LastFailure);
                    Log.Debug(e.ToString());
                    if (rethrow) throw;
                }
                _engine.buildingScene = null;
            }
        }
        finally { _engine.buildingScene = null; }
        Loaded?.Invoke(scene);
        return scene;
    }

    private sealed class DelegateSource : ISceneSource
    {
        private readonly Action<Scene> _build;
        public DelegateSource(Action<Scene> build) => _build = build;
        public void Build(Scene scene) => _build(scene);
    }
}
