using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;

namespace Skyrope.Bench;

/// <summary>
/// `bench mission`: the real frame. From the main menu the player buys and starts the first campaign level, the
/// loading screen brings in the city and the "Street Fight" mission runs with its thugs fighting the hero (who
/// cannot die, so the fight goes on); then, after a warm-up long enough for the runtime's tiered compilation to
/// settle, the frames are timed headless and in the 1280×720 window, each reported with its frame rate, p95 and
/// p99, the split between simulation, drawing and presenting, the draw calls and the triangles drawn.
/// Options: --frames N (600 headless, half that in the window), --warm N (600 headless, half in the window),
/// --no-window.
/// </summary>
public sealed class MissionBench : IBench
{
    public string Name => "mission";
    public string Summary => "the Street Fight mission entered through the menu: the whole frame headless and in the window";

    private const string ThroughTheMenu = @"
scenario: into the Street Fight mission through the menu
steps:
  - load: MainMenu
  - frames: 2
  - press: MenuCanvas/Main/Play
  - press: MenuCanvas/Grid/ModesTab/Campaign
  - press: MenuCanvas/Grid/Levels/List/Level0
  - press: MenuCanvas/Grid/Levels/PlayButton
  - until: {path: MissionsHandler, exists: true, timeout: 120}
  - until: {path: MissionsHandler, component: MissionsHandler, member: onMissionState, equals: true, timeout: 60}
  - until: {path: GameManager, component: GameManager, member: meleeEnemies.Count, atLeast: 3, timeout: 60}
";

    public int Run(string[] args)
    {
        int frames = AnimationBench.IntArg(args, "--frames", 600);
        int warm = AnimationBench.IntArg(args, "--warm", 600);
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        try
        {
            Console.WriteLine("mission bench: the Street Fight mission entered through the menu, the hero fighting its thugs");
            int code = Measure(window: false, frames, warm);
            if (code != 0 || CommandLine.Flag(args, "--no-window")) return code;
            return Measure(window: true, Math.Max(60, frames / 2), Math.Max(60, warm / 2));
        }
        finally { Log.ConsoleLevel = level; }
    }

    /// <summary>Frame lengths while the menu hands over to the city and the mission starts.</summary>
    private sealed class LoadWatch
    {
        private double _loadMs, _longestLoad, _longestAfter;
        private int _loadFrames, _afterFrames;
        private bool _inCity;

        public void Saw(Engine engine, double ms)
        {
            bool loading = engine.Scenes.IsLoadingInBackground;
            if (!_inCity && engine.Scenes.ActiveScene.Name == "GamePlay")
            {
                _inCity = true;
                _loadMs += ms; // the frame that switched the city in
                _loadFrames++;
                _longestLoad = Math.Max(_longestLoad, ms);
                return;
            }
            if (loading && !_inCity)
            {
                _loadMs += ms;
                _loadFrames++;
                _longestLoad = Math.Max(_longestLoad, ms);
            }
            else if (_inCity)
            {
                _afterFrames++;
                _longestAfter = Math.Max(_longestAfter, ms);
            }
        }

        public string Line =>
            $"load: {_loadMs / 1000:0.00} s in {_loadFrames} frames while the city is built and switched in, longest frame {_longestLoad:0.0} ms (aim 100 ms or less); " +
            $"in the city until the fight: {_afterFrames} frames, longest {_longestAfter:0.0} ms (aim 50 ms or less)";
    }

    /// <summary>
    /// The fair raw frame: the mesh draws of a mission frame as the renderer kept them, replayed straight with the
    /// same shader, the HUD drawn over them as it was laid out, and the present; taking turns with mission frames so
    /// a busy machine slows both alike.
    /// </summary>
    private static bool RawComparison(GameFrames game, double missionMean)
    {
        var renderer = game.Renderer!;
        var cam = Skyrope.Platform.Rendering.Camera.Main;
        if (cam == null) return true;
        var mission = new FrameSample();
        var raw = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            game.MeasureInto(mission, 30);
            var recording = renderer.RecordNextFrame();
            game.Frame();
            if (!recording.Complete)
            {
                Console.Error.WriteLine("error: the renderer did not record the mission's picture");
                return false;
            }
            var ui = Skyrope.Platform.UI.UiSystem.For(game.Engine);
            for (int i = 0; i < 30; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Replay(recording);
                // the HUD over it as it was laid out, so both sides draw the same picture
                ui.DrawLatestLayout();
                Raylib_cs.Raylib.EndDrawing();
                raw.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        double rawMs = raw.Average(), turns = mission.Figures.Mean;
        Console.WriteLine($"    raw frame (the kept mesh draws replayed straight with the same shader, the HUD drawn over them as laid out): {rawMs:0.00} ms; mission frame taking turns with it {turns:0.00} ms; " +
                          $"mission frame / raw frame = {turns / rawMs:0.00} (aim {RenderBench.RatioAim:0.00} or less; the timed stretch above {missionMean / rawMs:0.00})");
        return true;
    }

    private static int Measure(bool window, int frames, int warm)
    {
        string where = window ? $"window {GameFrames.Width}x{GameFrames.Height}" : "headless";
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            using var game = GameFrames.Start(window, out var why);
            if (game == null)
            {
                Console.WriteLine($"  {where}: skipped ({why})");
                return window ? 0 : 3;
            }
            var runner = new ScenarioRunner(game.Engine, Scenario.Parse(ThroughTheMenu, "mission bench"));
            runner.Advance();
            int entering = 0;
            // the load: from the frame the next scene starts to build (the loading screen's held phase) to the
            // first frame in the city; then the mission's start until the fight is on
            var load = new LoadWatch();
            while (!runner.Done)
            {
                double ms = game.Frame();
                load.Saw(game.Engine, ms);
                runner.Advance();
                entering++;
            }
            if (!runner.Result.Passed)
            {
                Console.Error.WriteLine($"error: the mission did not start: {runner.Result.Failure}");
                return 1;
            }
            if (game.Engine.Find("Player")?.GetComponent<HealthController>() is { } health) health.IsImmortal = true;
            game.Run(warm);
            var physics = PhysicsWorld.Of(game.Engine);
            physics.ResetTiming();
            var m = game.Measure(frames);
            var pt = physics.Timing;
            int enemies = Skyrope.Game.session.GameManager.instance.meleeEnemies.Count;
            Console.WriteLine($"  {where} ({entering} frames from the menu to the fight, {warm} warm-up frames, {frames} timed, {enemies} thugs on the list):");
            Console.WriteLine($"    {m.Line}");
            Console.WriteLine($"    {load.Line}");
            Console.WriteLine($"    physics: layer {pt.LayerMsPerStep:0.000} ms a step, library step {pt.LibraryMsPerStep:0.000} ms, ratio {pt.Ratio:0.00}x (aim 1.20x or less), {pt.Steps} steps");
            if (window && !RawComparison(game, m.Mean)) return 1;
            return 0;
        }
        finally { StoredSettings.Current = previousStore; }
    }
}
