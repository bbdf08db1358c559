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
        var first = Play(file);
        if (first.Passed) return;
        // the physics library does not order its contacts the same way from one run to the next, so a close fight
        // can go either way; a scenario gets a second run from a fresh save and fails if that one fails too
        var second = Play(file);
        Assert.True(second.Passed, $"{second.Failure} (the first run failed too: {first.Failure})");
    }

    private static ScenarioResult Play(string file)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-scenario-" + Guid.NewGuid().ToString("N"));
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true });
            return ScenarioRunner.RunHeadless(engine, Scenario.Load(Path.Combine(ScenarioFolder, file)));
        }
        finally
        {
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("scenario: x\nsteps:\n  - [load, GamePlay]\n", 3, "each step is a mapping with one key")]
    [InlineData("scenario: x\nsteps: {load: GamePlay}\n", 2, "'steps' is a list, got a mapping")]
    [InlineData("scenario: x\nsteps:\n  - load: [GamePlay\n", 4, "not valid YAML")]
    public void A_broken_scenario_file_is_reported_as_file_line_and_reason(string yaml, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Scenario.Parse(yaml, "broken.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("broken.yaml", line), (error.File, error.Line));
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void A_step_value_the_file_gets_wrong_fails_the_run_at_its_own_line()
    {
        using var engine = new Platform.Core.Engine();
        var scenario = Scenario.Parse("scenario: x\nsteps:\n  - frames: 1\n  - until:\n      path: Nowhere\n      exists: false\n      timeout: soon\n", "bad.yaml");
        var result = ScenarioRunner.RunHeadless(engine, scenario);
        Assert.False(result.Passed);
        Assert.Equal("bad.yaml:7: until failed: 'soon' is not a number", result.Failure);
    }

    [Fact]
    public void A_stick_held_without_waiting_stays_until_a_later_move_takes_it_over()
    {
        using var engine = new Platform.Core.Engine();
        Platform.Input.InputSystem.For(engine).Actions.Use(Game.platform.GameActions.Set);
        var held = Scenario.Parse("scenario: x\nsteps:\n  - move: {stick: [0, 1], wait: false}\n  - frames: 30\n  - expect: {path: Probe, component: MoveProbe, member: up, equals: true}\n  - move: {stick: [0, -1], frames: 2}\n  - expect: {path: Probe, component: MoveProbe, member: up, equals: false}\n  - move: {stick: [0, 1], seconds: 10, wait: false}\n  - frames: 2\n  - move: {stick: [0, 0], frames: 1}\n  - frames: 2\n  - expect: {path: Probe, component: MoveProbe, member: up, equals: false}\n", "hold.yaml");
        new Platform.Core.SceneObject("Probe").AddComponent<MoveProbe>();
        var run = ScenarioRunner.RunHeadless(engine, held);
        Assert.True(run.Passed, run.Failure);
    }

    [Theory]
    [InlineData("  - frames: 1\n  - key: {key: Wq, frames: 3}\n", "bad.yaml:4: key failed: no key named 'Wq'")]
    [InlineData("  - frames: 1\n  - hold:\n      action: Jump\n", "bad.yaml:4: hold failed: needs a duration: 'frames' or 'seconds'")]
    [InlineData("  - hold: {action: Jump, seconds: soon}\n", "bad.yaml:3: hold failed: 'soon' is not a number")]
    [InlineData("  - move: {stick: [0, 1], frames: 2}\n  - tap: Jumpp\n", "bad.yaml:4: tap failed: no input action named 'Jumpp'")]
    public void A_broken_input_step_fails_the_run_before_any_step_runs(string steps, string failure)
    {
        using var engine = new Platform.Core.Engine();
        Platform.Input.InputSystem.For(engine).Actions.Use(Game.platform.GameActions.Set);
        var scenario = Scenario.Parse("scenario: x\nsteps:\n" + steps, "bad.yaml");
        var result = ScenarioRunner.RunHeadless(engine, scenario);
        Assert.False(result.Passed);
        Assert.StartsWith(failure, result.Failure);
        Assert.Equal(1, result.Frames);
    }
}
