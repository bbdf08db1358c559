using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Scenes;

/// <summary>Something that can fill a fresh scene with its objects (a content file, or code in tests and tools).</summary>
public interface ISceneSource
{
    /// <summary>Heavy preparation that can happen before activation (reading and checking files). Optional.</summary>
    void Prepare() { }
    void Build(Scene scene);
}
