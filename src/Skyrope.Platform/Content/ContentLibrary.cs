using System.Globalization;
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

/// <summary>
/// The content of one running game: the scene, template and data asset files under a content folder.
/// Mounting registers every scene with the scene loader, makes data assets load on their first
/// <c>engine.Assets.Get(name)</c>, and builds templates on first use into the engine's dormant template scene.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The content format this build reads (content.yaml's "format").</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, ContentFile> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFile> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFile> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templateRoots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buildingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset> _loadingAssets = new(StringComparer.Ordinal);
    private readonly List<string> _assetFolders = new() { "assets" };
    private readonly Dictionary<string, Func<string, object?>> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<ContentValue, object?>> _converters = new();
    private readonly string _displayRoot;

    public Engine Engine { get; }
    /// <summary>The content folder, as a full path.</summary>
    public string Directory { get; }

    internal ContentTypes Types { get; }

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>The last scene that could not be built (the scene loader only logs it).</summary>
    public ContentException? LastFailure { get; private set; }

    /// <summary>Raised when a scene file cannot be built, with every problem found in it.</summary>
    public event Action<string, ContentException>? SceneFailed;

    private ContentLibrary(Engine engine, string directory)
    {
        Engine = engine;
        Directory = directory;
        Types = ContentTypes.Shared;
        var marked = ContentDirectory.FindAbove(directory);
        var shownFrom = marked != null && IsUnder(directory, marked) ? marked : directory;
        _displayRoot = Path.GetDirectoryName(shownFrom) ?? shownFrom;
    }

    /// <summary>
    /// Mounts a content folder on an engine (as its <see cref="ContentLibrary"/> service). Throws a
    /// <see cref="ContentException"/> listing every file that is not valid YAML or has a wrong header.
    /// </summary>
    public static ContentLibrary Mount(Engine engine, string contentDirectory)
    {
        var errors = new ErrorList();
        var library = Create(engine, contentDirectory, errors);
        errors.ThrowIfAny();
        return library!;
    }

    /// <summary>The library mounted on an engine, or null.</summary>
    public static ContentLibrary? Of(Engine engine) => engine.GetService<ContentLibrary>();

    /// <summary>The library of the running engine; throws when none is mounted.</summary>
    public static ContentLibrary Required =>
        Of(Engine.Required) ?? throw new InvalidOperationException("No content is mounted on the running engine: call ContentLibrary.Mount first.");

    internal static ContentLibrary? Create(Engine engine, string contentDirectory, ErrorList errors)
    {
        var dir = Path.GetFullPath(contentDirectory);
        if (!System.IO.Directory.Exists(dir))
        {
            errors.Add("", 0, $"The content folder '{dir}' does not exist.");
            return null;
        }
        var library = new ContentLibrary(engine, dir);
        library.ReadSettings(errors);
        library.Index("scenes", ContentKind.Scene, library._scenes, errors);
        library.Index("templates", ContentKind.Template, library._templates, errors);
        foreach (var folder in library._assetFolders) library.Index(folder, ContentKind.Asset, library._assets, errors);
        foreach (var file in library._scenes.Values.Concat(library._templates.Values).Concat(library._assets.Values))
            file.Load(errors);

        foreach (var (name, file) in library._scenes) engine.Scenes.Register(name, new ContentScene(library, file));
        var previous = engine.Assets.Loader;
        engine.Assets.Loader = name => library._assets.ContainsKey(name) ? library.LoadAsset(name) : previous?.Invoke(name);
        engine.SetService(library);

        foreach (var type in library.Types.Extensions)
        {
            try { ((IContentExtension)Activator.CreateInstance(type)!).Register(library); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
                errors.Add("", 0, $"content extension {type.FullName} failed: {inner.Message}");
            }
        }
        return library;
    }

    private void ReadSettings(ErrorList errors)
    {
        var path = Path.Combine(Directory, ContentDirectory.MarkerFile);
        if (!File.Exists(path)) return;
        var display = Display(path);
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(File.ReadAllText(path)));
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return;
            var formatNode = Yaml.Get(root, "format");
            var format = Yaml.Scalar(formatNode);
            if (format != null && (!int.TryParse(format, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > FormatVersion))
                errors.Add(display, Yaml.LineOf(formatNode!), $"content format {format} is not one this build reads (it reads {FormatVersion})");
            if (Yaml.Get(root, "layers") is { } layers) DefineLayers(layers, display, errors);
            if (Yaml.Get(root, "assetFolders") is { } folders) ReadAssetFolders(folders, display, errors);
        }
        catch (YamlDotNet.Core.YamlException e) { errors.Add(display, (int)e.Start.Line, $"not valid YAML: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add(display, 0, $"cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// The folders content.yaml lists under 'assetFolders' (besides assets/, which always holds data assets):
    /// plain folder names inside the content folder.
    /// </summary>
    private void ReadAssetFolders(YamlNode node, string display, ErrorList errors)
    {
        if (node is not YamlSequenceNode list)
        {
            if (!Yaml.IsNull(node)) errors.Add(display, Yaml.LineOf(node), "'assetFolders' is a list of folder names");
            return;
        }
        foreach (var item in list)
        {
            var name = Yaml.Scalar(item);
            if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0)
                errors.Add(display, Yaml.LineOf(item), $"'{name}' is not a folder name inside the content folder");
            else if (name is "scenes" or "templates")
                errors.Add(display, Yaml.LineOf(item), $"'{name}' holds {name}, not data assets");
            else if (!_assetFolders.Contains(name)) _assetFolders.Add(name);
        }
    }

    /// <summary>
    /// Names the layers content.yaml lists (index: name). A layer the game already named differently is an
    /// error, so the content's names and the game's cannot drift apart.
    /// </summary>
    private static void DefineLayers(YamlNode node, string display, ErrorList errors)
    {
        if (node is not YamlMappingNode map)
        {
            if (!Yaml.IsNull(node)) errors.Add(display, Yaml.LineOf(node), "'layers' is a mapping of layer index to name");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            int line = Yaml.LineOf(k);
            var name = Yaml.Scalar(v);
            if (!int.TryParse(Yaml.Scalar(k), NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= Layers.Count)
            {
                errors.Add(display, line, $"'{Yaml.Scalar(k)}' is not a layer index 0..{Layers.Count - 1}");
                continue;
            }
            if (string.IsNullOrWhiteSpace(name))
            {
                errors.Add(display, line, $"layer {index} needs a name");
                continue;
            }
            var current = Layers.NameOf(index);
            int taken = Layers.IndexOf(name);
            if (current.Length > 0 && current != name)
                errors.Add(display, line, $"layer {index} is '{current}' in the game but '{name}' here");
            else if (taken >= 0 && taken != index)
                errors.Add(display, line, $"layer '{name}' is number {taken} in the game, not {index}");
            else if (current.Length == 0)
                Layers.Define(index, name);
        }
    }

    private void Index(string folder, ContentKind kind, Dictionary<string, ContentFile> into, ErrorList errors)
    {
        var dir = Path.Combine(Directory, folder);
        if (!System.IO.Directory.Exists(dir)) return;
        foreach (var path in System.IO.Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = new ContentFile(path, Display(path), kind);
            if (into.TryGetValue(file.Name, out var other))
            {
                errors.Add(file.DisplayPath, 0, $"another {ContentFile.HeaderKey(kind)} is also named '{file.Name}' ({other.DisplayPath}); names must be unique");
                continue;
            }
            into[file.Name] = file;
        }
    }

    internal string Display(string path) => Path.GetRelativePath(_displayRoot, path).Replace('\\', '/');

    private static bool IsUnder(string path, string folder)
    {
        var rel = Path.GetRelativePath(folder, path);
        return rel == "." || (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel));
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public bool HasTemplate(string name) => _templates.ContainsKey(name);
    public bool HasAsset(string name) => _assets.ContainsKey(name);

    // ---- extension points ----------------------------------------------------------------------------

    /// <summary>
    /// Makes <c>{asset: "prefix:name"}</c> ask <paramref name="provide"/> for "name". Returning null reports
    /// the asset as unknown.
    /// </summary>
    public void RegisterAssetProvider(string prefix, Func<string, object?> provide)
    {
        if (string.IsNullOrEmpty(prefix) || prefix.Contains(':')) throw new ArgumentException("An asset prefix is a word without ':'.", nameof(prefix));
        _providers[prefix] = provide;
    }

    /// <summary>Reads every field of type <typeparamref name="T"/> with <paramref name="convert"/> (references still resolve first).</summary>
    public void RegisterTypeConverter<T>(Func<ContentValue, T> convert) => _converters[typeof(T)] = v => convert(v);

    internal bool TryGetConverter(Type type, out Func<ContentValue, object?> convert) => _converters.TryGetValue(type, out convert!);

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>
    /// An asset by reference: "Name" is a data asset (engine.Assets), "prefix:name" comes from the provider
    /// registered for the prefix. Throws a <see cref="ContentException"/> when it is unknown or broken.
    /// </summary>
    public object ResolveAsset(string reference)
    {
        int colon = reference.IndexOf(':');
        if (colon > 0)
        {
            var prefix = reference[..colon];
            var name = reference[(colon + 1)..];
            if (!_providers.TryGetValue(prefix, out var provide))
            {
                var known = _providers.Count == 0 ? "none is registered" : "known: " + string.Join(", ", _providers.Keys.Order(StringComparer.Ordinal));
                throw new ContentException($"no asset provider for '{prefix}:'{Suggest.Hint(prefix, _providers.Keys)} ({known})");
            }
            object? provided;
            try { provided = provide(name); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw new ContentException($"the '{prefix}' provider failed on '{name}': {e.Message}"); }
            return provided ?? throw new ContentException($"there is no {prefix} asset named '{name}'");
        }
        if (_loadingAssets.TryGetValue(reference, out var loading)) return loading;
        return Engine.Assets.Get(reference)
            ?? throw new ContentException($"unknown asset '{reference}'{Suggest.Hint(reference, _assets.Keys)}");
    }

    private DataAsset LoadAsset(string name)
    {
        var file = _assets[name];
        var errors = new ErrorList();
        var root = file.Load(errors);
        errors.ThrowIfAny();
        var typeNode = Yaml.Get(root!, "type")!;
        var type = Types.Find(Yaml.Scalar(typeNode)!, typeof(DataAsset), "data asset type", out var problem);
        if (type == null) throw new ContentException(new[] { file.Error(typeNode, problem!) });
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ContentException(new[] { file.Error(typeNode, $"{type.Name} cannot be created from content (it needs a parameterless constructor)") });

        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type)!; }
        catch (System.Reflection.TargetInvocationException e)
        {
            throw new ContentException(new[] { file.Error(typeNode, $"creating {type.Name} failed: {(e.InnerException ?? e).Message}") });
        }
        asset.Name = name;
        asset.Engine = Engine;
        var reader = new ContentReader(this, file, errors, ContentScope.Asset);
        _loadingAssets[name] = asset;
        try
        {
            if (Yaml.Get(root!, "fields") is { } fields)
            {
                if (fields is YamlMappingNode map) reader.SetMembers(asset, map);
                else if (!Yaml.IsNull(fields)) reader.Report(fields, "'fields' is a mapping of field names to values");
            }
        }
        finally { _loadingAssets.Remove(name); }
        if (errors.Count == 0)
        {
            var fieldsMap = Yaml.Get(root!, "fields") as YamlMappingNode;
            foreach (var (field, reason) in asset.ContentProblems())
            {
                var at = fieldsMap != null && field.Length > 0 ? fieldsMap.Children.Keys.FirstOrDefault(k => Yaml.Scalar(k) == field) : null;
                errors.Add(file.Error(at ?? (YamlNode?)fieldsMap ?? typeNode, reason));
            }
        }
        errors.ThrowIfAny();
        return asset;
    }

    // ---- templates ---------------------------------------------------------------------------------

    /// <summary>
    /// The root of a template, built on first use into the engine's template scene (its objects never run;
    /// they are only copied). Throws a <see cref="ContentException"/> when it is unknown or broken.
    /// </summary>
    public SceneObject GetTemplate(string name) => GetTemplate(name, forInstance: false);

    internal SceneObject GetTemplate(string name, bool forInstance)
    {
        // a template half-built behind a loading screen is finished at once when something needs it now
        if (_slicedBuilds.TryGetValue(name, out var rest) && !_stepping.Contains(name))
        {
            _slicedBuilds.Remove(name);
            try { while (rest.MoveNext()) { } }
            finally { rest.Dispose(); }
        }
        if (_templateRoots.TryGetValue(name, out var built) && built != null)
        {
            if (forInstance && _buildingTemplates.Contains(name))
                throw new ContentException($"template '{name}' contains a copy of itself");
            return built;
        }
        if (!_templates.TryGetValue(name, out var file))
            throw new ContentException($"unknown template '{name}'{Suggest.Hint(name, _templates.Keys)}");
        if (_buildingTemplates.Contains(name)) throw new ContentException($"template '{name}' contains a copy of itself");
        foreach (var _ in TemplateSteps(name, file)) { }
        return _templateRoots[name];
    }

    // templates being built a step at a time, and the ones whose step runs now
    private readonly Dictionary<string, IEnumerator<bool>> _slicedBuilds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stepping = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds a template a bounded piece a step (its objects, then each component's fields), for a scene built
    /// behind a loading screen; nothing when it is built already. A broken template is left unbuilt here: the
    /// object that names it builds it again and reports its problems where it stands.
    /// </summary>
    internal IEnumerable<bool> PrepareTemplate(string name)
    {
        if (_templateRoots.ContainsKey(name) || _buildingTemplates.Contains(name) || !_templates.TryGetValue(name, out var file)) yield break;
        var steps = TemplateSteps(name, file).GetEnumerator();
        _slicedBuilds[name] = steps;
        try
        {
            while (true)
            {
                bool more;
                _stepping.Add(name);
                try { more = _slicedBuilds.ContainsKey(name) && steps.MoveNext(); }
                catch (ContentException) { more = false; }
                finally { _stepping.Remove(name); }
                if (!more) break;
                yield return true;
            }
        }
        finally
        {
            _slicedBuilds.Remove(name);
            steps.Dispose();
        }
    }

    /// <summary>A template's build: its objects in the first step, then one component's field values a step.</summary>
    private IEnumerable<bool> TemplateSteps(string name, ContentFile file)
    {
        var errors = new ErrorList();
        var root = file.Load(errors);
        errors.ThrowIfAny();
        var reader = new ContentReader(this, file, errors, ContentScope.Template);
        SceneObject? built = null;
        bool complete = false;
        _buildingTemplates.Add(name);
        try
        {
            InTemplates(() =>
            {
                // the root is known as soon as it exists, so fields further in can name the template itself
                built = ContentBuilder.CreateObject(reader, Yaml.Get(root!, "root")!, null, Engine.Scenes.Templates, o =>
                {
                    reader.Root = o;
                    _templateRoots[name] = o;
                });
            });
            // the fields, each component's in a step of its own (the list grows as nested copies add theirs)
            for (int i = 0; i < reader.Pending.Count; i++)
            {
                yield return true;
                var set = reader.Pending[i];
                InTemplates(set);
            }
            reader.Pending.Clear();
            complete = errors.Count == 0 && built != null;
        }
        finally
        {
            _buildingTemplates.Remove(name);
            if (!complete)
            {
                _templateRoots.Remove(name);
                if (built != null) Engine.DestroyNow(built);
            }
        }
        errors.ThrowIfAny();
        if (built == null) throw new ContentException(new[] { file.Error(null, "the template could not be built") });
    }

    /// <summary>Runs a piece of a template's build with new objects going to the template scene, inert.</summary>
    private void InTemplates(Action work)
    {
        using (Engine.SuspendSteps())
        {
            var previous = Engine.buildingScene;
            Engine.buildingScene = Engine.Scenes.Templates;
            try { work(); }
            finally { Engine.buildingScene = previous; }
        }
    }

    /// <summary>A copy of a template in the active scene (or under <paramref name="parent"/>); its steps run now.</summary>
    public SceneObject Instantiate(string templateName, Transform? parent = null) =>
        Engine.Instantiate(GetTemplate(templateName), parent, null, null);

    /// <summary>A copy of a template placed at a world position and rotation.</summary>
    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(GetTemplate(templateName), parent, position, rotation);

    /// <summary>A copy of a template, returning its root's component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
    {
        var root = GetTemplate(templateName);
        if (root.GetComponent<T>() == null) throw new ContentException($"template '{templateName}' has no {typeof(T).Name} on its root");
        return Engine.Instantiate(root, parent, position, rotation).GetComponent<T>()!;
    }

    // ---- scenes ------------------------------------------------------------------------------------

    /// <summary>Builds a scene file's objects into <paramref name="scene"/>; on any problem nothing is left and all are thrown.</summary>
    internal void BuildScene(string name, Scene scene)
    {
        if (!_scenes.TryGetValue(name, out var file)) throw new ContentException($"unknown scene '{name}'{Suggest.Hint(name, _scenes.Keys)}");
        BuildScene(file, scene);
    }

    private void BuildScene(ContentFile file, Scene scene)
    {
        using (Engine.SuspendSteps())
        {
            var previous = Engine.buildingScene;
            Engine.buildingScene = scene;
            try
            {
                foreach (var _ in SceneSlices(file, scene)) { }
            }
            finally { Engine.buildingScene = previous; }
        }
    }

    /// <summary>
    /// Builds a scene file's objects one top-level object a step (the caller says which scene new objects go to);
    /// on any problem nothing is left and all are thrown at the end.
    /// </summary>
    private IEnumerable<bool> SceneSlices(ContentFile file, Scene scene)
    {
        var errors = new ErrorList();
        var root = file.Load(errors);
        if (root != null)
        {
            var reader = new ContentReader(this, file, errors, ContentScope.Scene) { Scene = scene };
            var created = new List<SceneObject>();
            bool complete = false;
            try
            {
                if (Yaml.Get(root, "objects") is YamlSequenceNode objects)
                    foreach (var o in objects)
                    {
                        // a big template is built a piece a step before its copy is made
                        if (o is YamlMappingNode om && Yaml.Scalar(Yaml.Get(om, "template")) is { } template)
                            foreach (var step in PrepareTemplate(template)) yield return step;
                        if (ContentBuilder.CreateObject(reader, o, null, scene) is { } made) created.Add(made);
                        yield return true;
                    }
                ContentBuilder.RunPending(reader);
                complete = errors.Count == 0;
            }
            finally
            {
                // a scene with problems (or a build given up half-way) leaves nothing behind: no half-wired objects start running
                if (!complete)
                    foreach (var o in created) Engine.DestroyNow(o);
            }
        }
        if (errors.Count == 0) yield break;
        var failure = new ContentException(errors.Sorted());
        LastFailure = failure;
        SceneFailed?.Invoke(file.Name, failure);
        throw failure;
    }

    private sealed class ContentScene : ISceneSource
    {
        private readonly ContentLibrary _library;
        private readonly ContentFile _file;

        public ContentScene(ContentLibrary library, ContentFile file)
        {
            _library = library;
            _file = file;
        }

        /// <summary>Reads the file (again if it changed on disk) and checks its syntax and header.</summary>
        public void Prepare()
        {
            var errors = new ErrorList();
            _file.Load(errors);
            errors.ThrowIfAny();
        }

        public void Build(Scene scene) => _library.BuildScene(_file, scene);

        public IEnumerable<bool> BuildInSlices(Scene scene) => _library.SceneSlices(_file, scene);
    }
}
