namespace Skyrope.Platform.Core;

/// <summary>
/// A designer-made object stored with the content rather than in a scene: one instance per running game,
/// shared by every scene that names it. Its enabled step runs once, when it is first loaded.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected internal virtual void OnEnabled() { }

    /// <summary>
    /// Problems of the values as read from content, each with the top-level field it is about ("" for the asset
    /// as a whole): reported with the file and line like any other content error, and the asset is not used.
    /// </summary>
    protected internal virtual IEnumerable<(string Field, string Reason)> ContentProblems() => Array.Empty<(string, string)>();
    public override string ToString() => $"{Name} ({GetType().Name})";
}
