using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Scenes;

/// <summary>Progress of a background scene load. Progress rises to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string sceneName;
    internal bool prepared;
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public string SceneName => sceneName;
    internal SceneLoadOperation(string name) => sceneName = name;
}
