using Skyrope.Platform.Content;
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;
using Xunit;

namespace Skyrope.Game.Tests;

/// <summary>Plays every scripted scenario in tests/scenarios headless, each from a fresh saved game.</summary>
public sealed class ScenarioTests
{
    public static string ScenarioFolder
    {
        get
        {
            var content = ContentDirectory.Find() ?? throw new InvalidOperationException("content folder not found");
            return Path.Combine(Path.GetDirectoryName(content)!, "tests", "scenarios");
        }
    }

    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(ScenarioFolder, "*.yaml").OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(Files))]
    public void Scenario_passes(string file)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-scenario-" + Guid.NewGuid().ToString("N"));
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true });
            var result = ScenarioRunner.RunHeadless(engine, Scenario.Load(Path.Combine(ScenarioFolder, file)));
            Assert.True(result.Passed, result.Failure);
        }
        finally
        {
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
