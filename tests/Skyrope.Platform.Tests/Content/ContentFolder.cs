using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

/// <summary>A throwaway content folder in the temp directory, and an engine to mount it on.</summary>
public abstract class ContentFolder : IDisposable
{
    protected readonly Engine Engine = new();
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "skyrope-content-" + Guid.NewGuid().ToString("N")[..8]);

    protected ContentFolder()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, ContentDirectory.MarkerFile), "format: 1\n");
        SampleSwitch.Journal.Clear();
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>Writes a file below the folder, e.g. "scenes/Yard.yaml".</summary>
    protected void Write(string relativePath, string yaml)
    {
        var path = Path.Combine(Dir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, yaml.ReplaceLineEndings("\n"));
    }

    protected ContentLibrary Mount() => ContentLibrary.Mount(Engine, Dir);

    /// <summary>Mounts the folder and makes the scene active, failing the test with the content's own message.</summary>
    protected Scenes.Scene LoadScene(ContentLibrary library, string name)
    {
        var scene = Engine.Scenes.LoadNow(name);
        Assert.True(library.LastFailure == null, library.LastFailure?.Message);
        return scene;
    }

    protected static SceneObject Find(Scenes.Scene scene, string path)
    {
        var parts = path.Split('/');
        var root = scene.Roots.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(string.Join('/', parts.Skip(1)))!.Object;
    }
}
