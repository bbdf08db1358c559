/*
 * Estimates how often a human-like player wins one mission by playing it again for each seed. Run
 * loops over the seeds and prints a row for each result of RunOnce. RunOnce boots a fresh headless
 * engine with its own data folder, lets the Approach scenario go from the menu into the fight,
 * then steps frames until the success panel shows, the hero dies or the time limit passes. Runs
 * share no save data, but the settings store and the log file belong to the whole process, so each
 * run must give them up before the next begins.
 */
using System.Diagnostics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;

namespace Skyrope.Bench;

/// <summary>
/// `bench streetfight`: the "Street Fight" mission bought from the menu of a fresh save and fought from full health
/// by the hero's auto-fighter playing like a person (human tap rate and reaction time, no dodges), once per seed.
/// Prints each run's outcome, game time, the hero's health at the end, thugs beaten and blows landed, then the
/// win rate. Options: --seeds N (20), --first S (1), --minutes M (4, of game time per run), --verbose (where the
/// hero and the thugs left standing ended up).
/// </summary>
public sealed class StreetFightBench : IBench
{
    public string Name => "streetfight";
    public string Summary => "Street Fight played by a human-like fighter through input, over many seeds: the win rate";

    /// <summary>
    /// The steps depend on the names and paths of the menu objects, so a renamed button makes the
    /// approach fail. The last waits hold the fight back until the mission is running and at least
    /// 6 enemies are listed, and the human-like limits are set before the fighter starts.
    /// </summary>
    private const string Approach = """
        scenario: street fight for the bench
        steps:
          - load: MainMenu
          - frames: 2
          - type: Rook
          - click: {on: MenuCanvas/Identity/Prompt/Card/Ok}
          - click: {on: MenuCanvas/Main/Play}
          - click: {on: MenuCanvas/Grid/ModesTab/Campaign}
          - click: {on: MenuCanvas/Grid/Levels/List/Level0}
          - click: {on: MenuCanvas/Grid/Levels/PlayButton}
          - until: {path: MissionsHandler, exists: true, timeout: 60}
          - until: {path: MissionsHandler, component: MissionsHandler, member: onMissionState, equals: true, timeout: 15}
          - until: {path: GameManager, component: GameManager, member: meleeEnemies.Count, atLeast: 6, timeout: 30}
          - call: {path: Player, component: AutoFighter, operation: PlayLikeAPerson}
          - call: {path: Player, component: AutoFighter, operation: StartFight}
        """;

    /// <summary>
    /// Always returns 0 once the runs are over, whatever the win rate. The minutes limit game time,
    /// while the seconds in the last line are real time.
    /// </summary>
    public int Run(string[] args)
    {
        int seeds = AnimationBench.IntArg(args, "--seeds", 20);
        int first = AnimationBench.IntArg(args, "--first", 1);
        int minutes = AnimationBench.IntArg(args, "--minutes", 4);
        bool verbose = args.Contains("--verbose");
        int wins = 0;
        var clock = Stopwatch.StartNew();
        Console.WriteLine("seed  outcome  game-s  hero-hp  thugs-beaten  blows-landed  blows-taken");
        for (int seed = first; seed < first + seeds; seed++)
        {
            var r = RunOnce(seed, minutes * 60f, verbose);
            if (r.won) wins++;
            Console.WriteLine($"{seed,4}  {r.outcome,-7}  {r.seconds,6:0.0}  {r.health,7:0}  {r.beaten,12}  {r.landed,12}  {r.taken,11}");
        }
        // A run that never started counts as not won. Thirteen wins in 20 print 65%, and the Max
        // avoids dividing zero by zero when no seeds are asked for.
        Console.WriteLine($"won {wins} of {seeds} ({100.0 * wins / Math.Max(1, seeds):0}%), {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>
    /// Plays one seed to its end. The outcome is "won", "lost", "timeout", or "no-start" with zeros
    /// when the approach fails, whose reason is printed first.
    /// </summary>
    private static (bool won, string outcome, double seconds, float health, int beaten, int landed, int taken) RunOnce(int seed, float limit, bool verbose)
    {
        // A new folder name for each run is what makes the save fresh; the scenario types a name
        // into the prompt of a first start.
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-streetfight-" + Guid.NewGuid().ToString("N"));
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true, Seed = seed });
            var approach = ScenarioRunner.RunHeadless(engine, Scenario.Parse(Approach, "streetfight"));
            if (!approach.Passed) { Console.WriteLine(approach.Failure); return (false, "no-start", 0, 0, 0, 0, 0); }
            var hero = engine.Find("Player")!.GetComponent<ThirdPersonController>()!;
            var melee = hero.GetComponent<MeleeManager>()!;
            // Looked up once before the fight, then only its active state is polled. Without a
            // panel a run can end only as lost or timeout.
            var success = Find(engine, "HUD/SuccessPanel");
            int taken = 0;
            hero.onDamaged.AddListener(_ => taken++);
            double start = engine.Time.Now;
            // The list is taken once at the start, so thugs that appear later are not counted as
            // beaten.
            var thugs = engine.FindAll<AiMeleeControl>(false).ToList();
            string outcome = "timeout";
            while (engine.Time.Now - start < limit)
            {
                engine.Frame(1f / 60f);
                // Success is tested before death, so a hero who wins and dies in the same frame
                // counts as a win.
                if (success != null && success.ActiveInHierarchy) { outcome = "won"; break; }
                if (hero.IsDead) { outcome = "lost"; break; }
            }
            // A beaten thug may already have been removed from the scene, so destroyed ones count
            // along with the dead.
            int beaten = thugs.Count(t => t == null || t.IsDestroyed || t.IsDead);
            if (verbose)
            {
                var af = hero.GetComponent<AutoFighter>()!;
                Console.WriteLine($"hero {hero.Transform.Position} target {af.Target?.Name} left {af.EnemiesLeft}");
                foreach (var t in thugs) if (!t.IsDestroyed) Console.WriteLine($"  {t.Name} {t.Transform.Position} dead {t.IsDead} action {t.CurrentAction} tgt {t.CurrentTarget?.Name}");
            }
            return (outcome == "won", outcome, engine.Time.Now - start, hero.CurrentHealth, beaten, melee.HitsLanded, taken);
        }
        finally
        {
            // The engine was disposed on leaving the try block. The store and the log are let go
            // next, because open files in the folder can stop its deletion on some systems. A
            // folder that still cannot be deleted for an I/O reason is left behind rather than
            // ending the series.
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Matches the first part of the path against the root objects and hands the rest to the
    /// transform: "HUD/SuccessPanel" looks for SuccessPanel under each root named HUD until one has
    /// it. Returns null when none does.
    /// </summary>
    private static SceneObject? Find(Engine engine, string path)
    {
        var parts = path.Split('/');
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            if (root.Name != parts[0]) continue;
            var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t != null) return t.Object;
        }
        return null;
    }
}
