using System.Diagnostics;
using System.Numerics;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Storage;

namespace Skyrope.Bench;

/// <summary>
/// `bench spawn`: a mission's wave of street thugs brought in by the city's spawner the way a mission asks for it
/// (its melee routine over a group of waypoints round the hero), headless in GamePlay, for 20, 100 and 300 thugs
/// (or --enemies N), each in a fresh city in one process. Prints the longest frame while they come in (aim: no
/// frame over 50 ms for 20), the frames it took, and once they fight, the frame and the physics layer per thug.
/// </summary>
public sealed class SpawnBench : IBench
{
    public string Name => "spawn";
    public string Summary => "a mission's wave of 20, 100 and 300 thugs spawned round the hero: longest frame, then the cost per thug";

    public const double LongestFrameAimMs = 50;
    private static readonly int[] Sizes = { 20, 100, 300 };

    public int Run(string[] args)
    {
        int only = AnimationBench.IntArg(args, "--enemies", 0);
        var sizes = only > 0 ? new[] { only } : Sizes;
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        try
        {
            Console.WriteLine("spawn bench: the spawner's melee routine over waypoints round the hero, headless GamePlay, each size in a fresh city");
            foreach (int n in sizes)
            {
                int code = Wave(n);
                if (code != 0) return code;
            }
            return 0;
        }
        finally { Log.ConsoleLevel = level; }
    }

    private static int Wave(int count)
    {
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            using var game = GameFrames.Start(window: false, out var why);
            if (game == null) { Console.Error.WriteLine($"error: {why}"); return 3; }
            var engine = game.Engine;
            engine.Scenes.LoadNow("GamePlay");
            game.Run(120);
            var hero = engine.Find("Player");
            var spawner = engine.Find("MissionsDataSpawner")?.GetComponent<MissionsDataSpawner>();
            if (hero == null || spawner == null)
            {
                Console.Error.WriteLine($"error: GamePlay has no hero or spawner: {engine.Scenes.LastFailure}");
                return 1;
            }
            if (hero.GetComponent<HealthController>() is { } health) health.IsImmortal = true;
            var baseline = new FrameSample();
            var physics = PhysicsWorld.Of(engine);
            physics.ResetTiming();
            game.MeasureInto(baseline, 120);
            var before = physics.Timing;

            // rings of waypoints round the hero, 6 m out and 2.5 m apart
            var points = new SceneObject("BenchWave");
            var at = hero.Transform.Position;
            for (int i = 0, ring = 0; i < count; ring++)
            {
                float radius = 6f + ring * 2.5f;
                int onRing = Math.Max(6, (int)(MathF.Tau * radius / 2.5f));
                for (int k = 0; k < onRing && i < count; k++, i++)
                {
                    float a = MathF.Tau * k / onRing;
                    var p = new SceneObject($"Wp{i}", points.Transform);
                    p.Transform.Position = at + new Vector3(MathF.Cos(a) * radius, 0.1f, MathF.Sin(a) * radius);
                    p.Transform.Rotation = MathUtil.LookRotation(at - p.Transform.Position);
                }
            }
            var routine = engine.RunTask(spawner.SpawnOnWpsMeleeEnemies(points.Transform), "bench wave");
            var times = new List<double>();
            // the routine waits its spawn delay first: time from the frame the first thug appears
            var gm = GameManager.instance;
            int frames = 0;
            bool started = false;
            long wall0 = 0;
            while (routine.IsRunning && frames < 3600)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Frame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frames++;
                if (!started && spawner.meleeEnemies is { } c && c.Transform.ChildCount > 0) { started = true; wall0 = t0; }
                if (started) times.Add(ms);
            }
            double wallMs = started ? Stopwatch.GetElapsedTime(wall0).TotalMilliseconds : 0;
            int spawned = spawner.meleeEnemies?.Transform.ChildCount ?? 0;
            game.Run(60);
            physics.ResetTiming();
            var fight = new FrameSample();
            game.MeasureInto(fight, 180);
            var pt = physics.Timing;
            var f = fight.Figures;
            var b = baseline.Figures;
            double perThug = (f.Mean - b.Mean) * 1000.0 / Math.Max(1, spawned);
            Console.WriteLine($"  {count,4} thugs: {spawned} spawned over {times.Count} frames ({wallMs:0} ms), longest frame {(times.Count > 0 ? times.Max() : 0):0.0} ms " +
                              $"(aim {LongestFrameAimMs:0} ms or less{(count <= 20 ? "" : " for 20")}); fighting {f.Mean:0.00} ms a frame against {b.Mean:0.00} without them, " +
                              $"{perThug:0.0} us a thug; physics layer {pt.LayerMsPerStep:0.000} ms a step against {before.LayerMsPerStep:0.000} without them, library {pt.LibraryMsPerStep:0.000} ms; {gm.meleeEnemies.Count} listed (the layer's cost per character alone: bench physics)");
            return 0;
        }
        finally { StoredSettings.Current = previousStore; }
    }
}
