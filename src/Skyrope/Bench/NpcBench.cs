using System.Diagnostics;
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;

namespace Skyrope.Bench;

/// <summary>
/// `bench npc`: a horde of infected from the game's own template, run by the game's enemy state machine on
/// navigation agents, closing in on and clawing at the immortal player at his spawn in the GamePlay city, and a group of the kit's
/// thugs and gunmen with the game's health record fighting the same player. Prints the frame cost, its share of a
/// 60 fps frame and the steady-state allocations.
/// Options: --infected N (120), --kit N (16), --frames N (600).
/// </summary>
public sealed class NpcBench : IBench
{
    public string Name => "npc";
    public string Summary => "enemy AI: a horde of infected and a squad of kit enemies fighting the player, ms per frame and allocations";

    public int Run(string[] args)
    {
        var level = Skyrope.Platform.Diagnostics.Log.ConsoleLevel;
        Skyrope.Platform.Diagnostics.Log.ConsoleLevel = Skyrope.Platform.Diagnostics.LogLevel.Error;
        try { return Measure(args); }
        finally { Skyrope.Platform.Diagnostics.Log.ConsoleLevel = level; }
    }

    /// <summary>A count option that may be 0 (to measure one group on its own).</summary>
    private static int CountArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= 0 ? v : fallback;
    }

    private int Measure(string[] args)
    {
        int infected = CountArg(args, "--infected", 120);
        int kit = CountArg(args, "--kit", 16);
        int frames = AnimationBench.IntArg(args, "--frames", 600);
        var folder = ContentDirectory.Find();
        if (folder == null)
        {
            Console.Error.WriteLine("npc: the content folder was not found");
            return 1;
        }
        var previousStore = Skyrope.Platform.Storage.StoredSettings.Current;
        using var store = Skyrope.Platform.Storage.SettingsStore.OpenInMemory();
        Skyrope.Platform.Storage.StoredSettings.Current = store;
        try { return MeasureInCity(folder, infected, kit, frames); }
        finally { Skyrope.Platform.Storage.StoredSettings.Current = previousStore; }
    }

    private static int MeasureInCity(string folder, int infected, int kit, int frames)
    {
        using var engine = new Engine(new EngineOptions { Seed = 21 });
        GameLayers.Define();
        var content = ContentLibrary.Mount(engine, folder);
        // the city as the game has it: its streets, kerbs, furniture, navigation and its own population
        engine.Scenes.LoadNow("GamePlay");
        var player = engine.Find("Player");
        if (player == null)
        {
            Console.Error.WriteLine($"npc: GamePlay has no player: {engine.Scenes.LastFailure}");
            return 1;
        }
        if (player.GetComponent<HealthController>() is { } health)
        {
            health.IsImmortal = true;
            health.FlashOnHit = false;
        }
        engine.Run(30);
        var centre = player.Transform.Position;

        var rng = new Random(3);
        var ais = new List<CustomAiEnemy>(infected);
        string[] kinds = { "EnemyInfected01", "EnemyInfected02", "EnemyInfected03" };
        for (int i = 0; i < infected; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 6f + (float)rng.NextDouble() * 14f;
            var at = centre + new Vector3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r);
            var o = content.Instantiate(kinds[i % kinds.Length], at, MathUtil.LookRotation(centre - at));
            ais.Add(o.GetComponent<CustomAiEnemy>()!);
        }
        string[] squad = { "EnemyMelee01", "EnemyShooter01", "EnemyMelee02", "EnemyShooter02" };
        for (int i = 0; i < kit; i++)
        {
            float a = (float)(i * Math.PI * 2 / Math.Max(1, kit)), r = 10f;
            var at = centre + new Vector3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r);
            content.Instantiate(squad[i % squad.Length], at, MathUtil.LookRotation(centre - at));
        }

        for (int f = 0; f < 240; f++) engine.Frame(1f / 60f);   // everyone has found the player and closed in
        var ft = FrameTimer.Measure(frames, _ => engine.Frame(1f / 60f));
        double mean = ft.Mean;
        int attacking = ais.Count(e => ReferenceEquals(e.currentState, e.attackState));
        int chasing = ais.Count(e => ReferenceEquals(e.currentState, e.followOrChaseState));
        Console.WriteLine($"npc: {infected} infected ({chasing} chasing, {attacking} attacking at the end) and {kit} kit enemies around the player in the GamePlay city");
        Console.WriteLine($"  frame: mean {mean:0.000} ms ({mean / (1000.0 / 60.0) * 100:0}% of a 60 fps frame), median {ft.Median:0.000} ms, p95 {ft.P95:0.000} ms, max {ft.Max:0.000} ms");
        Console.WriteLine($"  allocations: {ft.AllocationLine}");
        return 0;
    }
}
