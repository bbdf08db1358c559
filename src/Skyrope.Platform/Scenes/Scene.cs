using Skyrope.Platform.Core;

namespace Skyrope.Platform.Scenes;

/// <summary>A named set of root objects. A dormant scene (templates) never runs its objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public bool Dormant { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Being built behind a loading screen: its objects stay inert and out of finds until it is switched in.</summary>
    internal bool staged;

    internal Scene(string name, bool dormant = false)
    {
        Name = name;
        Dormant = dormant;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal bool HasRoot(SceneObject o) => _roots.Contains(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}
