using System.Numerics;
using Skyrope.Platform.Scenes;

namespace Skyrope.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Created objects belong to the engine's active scene (or to the scene being loaded).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;
    internal readonly List<Component> components = new();
    internal bool activeInHierarchy;
    internal bool everActive;
    internal Scene scene = null!;

    public Transform Transform { get; }

    public SceneObject(string name = "Object") : this(name, Engine.Required, null) { }

    public SceneObject(string name, Transform? parent) : this(name, Engine.Required, parent) { }

    internal SceneObject(string name, Engine engine, Transform? parent, Scene? intoScene = null)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        engine.RegisterObject(this, parent, intoScene);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            Engine.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, Layers.Count - 1);
    }

    public bool CompareTag(string tag) => _tag == tag;

    public Scene Scene => scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>Activates or deactivates the object. Enabled and disabled steps run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.RefreshActivation(this);
    }

    internal bool ParentActiveInHierarchy => Transform.Parent is { } p ? p.Object.activeInHierarchy : true;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Engine.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        var c = (Component)Activator.CreateInstance(type)!;
        Engine.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.children)
        {
            var r = ch.Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var ch in Transform.children) ch.Object.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l;
    }

    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Slash-separated names from the scene root down to this object.</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.Object.Path + "/" + Name;
        }
    }

    internal int RootIndex => scene?.IndexOfRoot(this) ?? -1;
    internal void SetRootIndex(int i) => scene?.MoveRoot(this, i);

    internal void OnParentChanged() => Engine.OnParentChanged(this);

    /// <summary>Keeps this object (it must be a root) and its children alive across scene loads.</summary>
    public void KeepAcrossLoads() => Engine.KeepAcrossLoads(this);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => $"{Name} (SceneObject)";

    // ---- finding -------------------------------------------------------------------------

    /// <summary>An active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Required.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Engine.Required.FindAllWithTag(tag);

    /// <summary>An active object by name, or by a path "Root/Child/Grandchild".</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Required.Find(nameOrPath);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Engine.Required.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Engine.Required.FindAll<T>(includeInactive);

    /// <summary>Destroys an object or a component at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!IsAlive(target)) return;
        target!.Engine.RequestDestroy(target, delay);
    }

    /// <summary>A copy of an object (a template or a live object) with every component and field value.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Engine.Required.Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Required.Instantiate(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.Object, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.Object, position, rotation, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }
}
