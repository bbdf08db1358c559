namespace Skyrope.Platform.Core;

/// <summary>The data assets of one engine, loaded on first use by name.</summary>
public sealed class AssetRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    /// <summary>Loads an asset that is not yet registered (the content loader plugs in here).</summary>
    public Func<string, object?>? Loader { get; set; }

    internal AssetRegistry(Engine engine) => _engine = engine;

    /// <summary>Registers an asset under a name; a data asset's enabled step runs now.</summary>
    public T Register<T>(string name, T asset) where T : class
    {
        _assets[name] = asset;
        if (asset is DataAsset da)
        {
            da.Name = name;
            da.Engine = _engine;
            try { da.OnEnabled(); }
            catch (Exception e) { Diagnostics.Log.Error($"asset {name}: enabled step failed: {e}"); }
        }
        return asset;
    }

    public object? Get(string name)
    {
        if (_assets.TryGetValue(name, out var a)) return a;
        var loaded = Loader?.Invoke(name);
        if (loaded != null && !_assets.ContainsKey(name)) Register(name, loaded);
        return loaded;
    }

    public T? Get<T>(string name) where T : class => Get(name) as T;

    public bool Contains(string name) => _assets.ContainsKey(name);

    public IEnumerable<KeyValuePair<string, object>> All => _assets;

    internal void MarkAllDestroyed()
    {
        foreach (var a in _assets.Values)
            if (a is DataAsset da) da.IsDestroyed = true;
    }
}
