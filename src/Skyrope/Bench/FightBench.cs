using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Camera = Skyrope.Platform.Rendering.Camera;
using Skyrope.Platform.Storage;

namespace Skyrope.Bench;

/// <summary>
/// `bench fight`: the GamePlay city in the 1280×720 window with three street thugs fighting the hero at the spawn
/// (the hero cannot die), against the same view with the thugs switched off, seen by a camera held still behind
/// the hero. The two take turns in stretches of frames within one run and are printed side by side with their
/// ratio. Options: --frames N (300 a side), --warm N (240).
/// </summary>
public sealed class FightBench : IBench
{
    public string Name => "fight";
    public string Summary => "a three-thug fight in the window against the same view without it: ms per frame, split, ratio";

    /// <summary>What a fight may add to the frame of the same view without it.</summary>
    public const double RatioAim = 1.3;

    private static readonly string[] Thugs = { "EnemyMelee01", "EnemyMelee02", "EnemyMelee01" };

    public int Run(string[] args)
    {
        int frames = AnimationBench.IntArg(args, "--frames", 300);
        int warm = AnimationBench.IntArg(args, "--warm", 240);
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            using var game = GameFrames.Start(window: true, out var why);
            if (game == null)
            {
                Console.Error.WriteLine($"error: bench fight needs a window: {why}");
                return 3;
            }
            var engine = game.Engine;
            engine.Scenes.LoadNow("GamePlay");
            game.Run(60);
            var hero = engine.Find("Player");
            if (hero == null || engine.Scenes.LastFailure != null)
            {
                Console.Error.WriteLine($"error: GamePlay has no hero: {engine.Scenes.LastFailure}");
                return 1;
            }
            if (hero.GetComponent<HealthController>() is { } health) health.IsImmortal = true;

            var thugs = new List<SceneObject>();
            var at = hero.Transform.Position;
            var ahead = hero.Transform.Forward;
            for (int i = 0; i < Thugs.Length; i++)
            {
                var dir = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i - 1) * 0.7f));
                var spot = at + dir * 3.5f;
                thugs.Add(game.Content.Instantiate(Thugs[i], spot, MathUtil.LookRotation(at - spot)));
            }
            // both halves see the same picture: the camera is held behind the hero, looking at the fight
            var cam = Camera.Main;
            if (cam != null)
            {
                foreach (var c in cam.Object.Components)
                    if (c is not Camera && !c.GetType().Name.EndsWith("Filter", StringComparison.Ordinal)) c.Enabled = false;
                cam.Transform.Position = at - ahead * 4.5f + new Vector3(0, 2.2f, 0);
                cam.Transform.LookAt(at + ahead * 3f + new Vector3(0, 1f, 0));
            }
            game.Run(warm);
            // the two halves take turns, so a change in what else the machine is doing touches both alike
            var fight = new FrameSample();
            var quiet = new FrameSample();
            const int stretch = 50, settle = 10;
            int fighting = 0;
            for (int round = 0; round * stretch < frames; round++)
            {
                foreach (var t in thugs) if (!t.IsDestroyed) t.SetActive(true);
                game.Run(settle);
                game.MeasureInto(fight, stretch);
                fighting = thugs.Count(t => !t.IsDestroyed && t.ActiveInHierarchy);
                foreach (var t in thugs) if (!t.IsDestroyed) t.SetActive(false);
                game.Run(settle);
                game.MeasureInto(quiet, stretch);
            }

            var f = fight.Figures;
            var q = quiet.Figures;
            double ratio = f.Mean / q.Mean;
            Console.WriteLine($"fight bench: GamePlay at the hero's spawn, {GameFrames.Width}x{GameFrames.Height} window, {frames} frames a half after {warm} warm-up frames, taking turns every {stretch} frames");
            Console.WriteLine($"  three thugs ({fighting} still standing): {f.Line}");
            Console.WriteLine($"  the same view, no fight: {q.Line}");
            Console.WriteLine($"  fight / no fight: {ratio:0.00}x (aim {RatioAim:0.0}x or less){(ratio <= RatioAim ? "" : "  -- over the aim")}");
            return 0;
        }
        finally
        {
            StoredSettings.Current = previousStore;
            Log.ConsoleLevel = level;
        }
    }
}
