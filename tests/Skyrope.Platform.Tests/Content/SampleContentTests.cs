/*
 * Runs the repository's own sample content through validation, mounting and loading, and checks
 * how the content folder is located. It makes its own engine, because it works on real files and
 * not on a temp folder written by the test. Both tests depend on ContentDirectory.Find, which
 * reads a process-wide environment variable, so the second one has to put that variable back.
 */
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

/// <summary>The sample content (content/samples, over this project's sample types) and finding the content folder.</summary>
public sealed class SampleContentTests
{
    private static string ContentFolder() =>
        ContentDirectory.Find() ?? throw new InvalidOperationException("the repository's content/ folder (with content.yaml) was not found");

    [Fact]
    public void The_sample_content_loads_resolves_and_runs()
    {
        var samples = Path.Combine(ContentFolder(), "samples");
        // Validation comes first because it returns a list, so a failure shows all the reported
        // problems at once.
        var errors = ContentValidator.ValidateAll(samples);
        Assert.True(errors.Count == 0, "sample problems:\n" + string.Join("\n", errors));

        using var engine = new Engine();
        var library = ContentLibrary.Mount(engine, samples);
        var scene = engine.Scenes.LoadNow("SampleYard");
        Assert.Null(library.LastFailure);
        var east = scene.Roots.Single(r => r.Name == "Towers").Transform.Find("East")!.Object;
        var gate = scene.Roots.Single(r => r.Name == "Gate");
        Assert.Same(gate, east.GetComponent<SampleLinks>()!.obj);
        Assert.Equal(6, east.Transform.Find("Barrel")!.Object.GetComponent<SampleStats>()!.count);
        Assert.Same(engine.Assets.Get("SampleTuning"), east.GetComponent<SampleLinks>()!.settings);

        var manager = scene.Roots.Single(r => r.Name == "Manager");
        // The event sits inside an item of the waves list, so this also covers calls nested within
        // a component's data.
        manager.GetComponent<SampleStats>()!.waves[0].onStart.Invoke();
        Assert.True(gate.ActiveSelf);
    }

    [Fact]
    public void The_content_folder_comes_from_the_environment_or_the_first_marked_folder_above()
    {
        var top = Path.Combine(Path.GetTempPath(), "skyrope-find-" + Guid.NewGuid().ToString("N")[..8]);
        var deep = Path.Combine(top, "build", "bin");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(top, "content"));
        var before = Environment.GetEnvironmentVariable(ContentDirectory.EnvironmentVariable);
        try
        {
            // The content folder exists but has no marker file yet, so the search up from
            // build/bin passes it by. Once the marker is written, the same search finds it.
            Assert.Null(ContentDirectory.FindAbove(deep));
            File.WriteAllText(Path.Combine(top, "content", ContentDirectory.MarkerFile), "format: 1\n");
            Assert.Equal(Path.Combine(top, "content"), ContentDirectory.FindAbove(deep));

            Environment.SetEnvironmentVariable(ContentDirectory.EnvironmentVariable, deep);
            // The folder named by the variable has no marker, yet it is returned as it stands.
            Assert.Equal(deep, ContentDirectory.Find());
        }
        finally
        {
            // Left in place, the variable would send a later Find to the folder deleted on the
            // next line. A null value from before removes the variable again.
            Environment.SetEnvironmentVariable(ContentDirectory.EnvironmentVariable, before);
            Directory.Delete(top, true);
        }
    }
}
