using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Scenes;

/// <summary>Something that can fill a fresh scene with its objects (a content file, or code in tests and tools).</summary>
public interface ISceneSource
{
    /// <summary>Heavy preparation that can happen before activation (reading and checking files). Optional.</summary>
    void Prepare() { }
    void Build(Scene scene);

    /// <summary>
    /// Builds the scene a piece at a time for a load behind a loading screen: each step of the enumeration is a
    /// bounded piece of work, and the objects stay inert until the scene is switched in. Fails as
    /// <see cref="Build"/> does, leaving nothing behind. By default the whole build is one step. A step yields
    /// true when more can be done in the same frame, false when it waits on work running beside the frames.
    /// </summary>
    IEnumerable<bool> BuildInSlices(Scene scene)
    {
        Build(scene);
        yield break;
    }
}

/// <summary>
/// A component with heavy work of its own at the start (a generated city): behind a loading screen that work runs
/// in slices while the scene is still being built, before the component first becomes active; in a scene built at
/// once, the component does it in its creation step instead. Each step of the enumeration is a bounded piece,
/// yielding as <see cref="ISceneSource.BuildInSlices"/> does.
/// </summary>
public interface ISlicedBuild
{
    IEnumerable<bool> BuildInSlices();
}
