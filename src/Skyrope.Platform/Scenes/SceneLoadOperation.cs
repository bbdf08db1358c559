using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Scenes;

/// <summary>
/// Progress of a background scene load. The scene is built a slice a frame while Progress rises; Progress holds at
/// 0.9 once it is built, until activation is allowed, and the built scene is then switched in.
/// </summary>
public sealed class SceneLoadOperation
{
    internal readonly string sceneName;
    internal bool prepared;
    /// <summary>The scene being built behind the loading screen, its remaining steps, and why it failed if it did.</summary>
    internal Scene? staged;
    internal IEnumerator<bool>? steps;
    internal bool built;
    /// <summary>Frames a headless load has waited on work beside the frames (0 when not waiting).</summary>
    internal int waitFrames;
    internal Exception? failure;
    /// <summary>The longest piece of building done in one frame, in milliseconds.</summary>
    public double LongestSliceMs { get; internal set; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public string SceneName => sceneName;
    internal SceneLoadOperation(string name) => sceneName = name;
}
