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
/// navigation agents, closing in on and clawing at an immortal player on open ground, and a group of the kit's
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
        using var engine = new Engine(new EngineOptions { Seed = 21 });
        GameLayers.Define();
        var content = ContentLibrary.Mount(engine, folder);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        NavigationData.Bake(new NavBakeInput { Min = new Vector2(-90, -90), Max = new Vector2(90, 90), CellSize = 0.5f }).Install(engine);

        var player = new SceneObject("Player") { Tag = "Player", Layer = GameLayers.Player };
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        player.AddComponent<RigidBody>().IsKinematic = true;
        var health = player.AddComponent<HealthController>();
        health.IsImmortal = true;
        health.FlashOnHit = false;
        GameManager.instance.currentPlayer = player;

        var rng = new Random(3);
        var ais = new List<CustomAiEnemy>(infected);
        string[] kinds = { "EnemyInfected01", "EnemyInfected02", "EnemyInfected03" };
        for (int i = 0; i < infected; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 6f + (float)rng.NextDouble() * 14f;
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var o = content.Instantiate(kinds[i % kinds.Length], at, MathUtil.LookRotation(-at));
            ais.Add(o.GetComponent<CustomAiEnemy>()!);
        }
        string[] squad = { "EnemyMelee01", "EnemyShooter01", "EnemyMelee02", "EnemyShooter02" };
        for (int i = 0; i < kit; i++)
        {
            float a = (float)(i * Math.PI * 2 / Math.Max(1, kit)), r = 10f;
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            content.Instantiate(squad[i % squad.Length], at, MathUtil.LookRotation(-at));
        }

        for (int f = 0; f < 240; f++) engine.Frame(1f / 60f);   // everyone has found the player and closed in
        var ft = FrameTimer.Measure(frames, _ => engine.Frame(1f / 60f));
        double mean = ft.Mean;
        int attacking = ais.Count(e => ReferenceEquals(e.currentState, e.attackState));
        int chasing = ais.Count(e => ReferenceEquals(e.currentState, e.followOrChaseState));
        Console.WriteLine($"npc: {infected} infected ({chasing} chasing, {attacking} attacking at the end) and {kit} kit enemies around one player");
        Console.WriteLine($"  frame: mean {mean:0.000} ms ({mean / (1000.0 / 60.0) * 100:0}% of a 60 fps frame), median {ft.Median:0.000} ms, p95 {ft.P95:0.000} ms, max {ft.Max:0.000} ms");
        Console.WriteLine($"  allocations: {ft.AllocationLine}");
        return 0;
    }
}
