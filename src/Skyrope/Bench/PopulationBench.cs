using System.Diagnostics;
using System.Numerics;
using Skyrope.Game.city;
using Skyrope.Game.population;
using Skyrope.Game.traffic;
using Skyrope.Game.traversal;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Bench;

/// <summary>
/// `bench population`: the GamePlay scene headless, the hero crossing the city by sky swings along a fixed route
/// (player spawn, plaza, park, bus station and back) with the city's civilians switched on around him and a squad
/// of enemies fighting him all the way. Run twice, with the population and without it, so the population's own
/// share (spawner sweeps, civilian controllers and their bodies) is its own figure; then the hero is teleported
/// across the city and the frames until the groups and cars have switched, and the worst of them, are reported.
/// Options: --frames N (900), --radius M (civilian activation radius, 200: about a hundred civilians around the hero), --enemies N (20),
/// --traffic-every N (1: a car on every straight waypoint of each loop and one half-way to the next, some thirty cars around the hero; 0 keeps the city's own).
/// </summary>
public sealed class PopulationBench : IBench
{
    public string Name => "population";
    public string Summary => "civilians and traffic around the hero swinging across the city with enemies fighting: ms per frame, population share, allocations, teleport switch";

    public const double FrameBudgetMs = 4.0, AllocationBudgetBytes = 1024, TeleportHitchMs = 50, TeleportSeconds = 1;
    private const float FrameTime = 1f / 60f, RopeEvery = 25f;
    private const int Rounds = 3;

    public int Run(string[] args)
    {
        var level = Platform.Diagnostics.Log.ConsoleLevel;
        Platform.Diagnostics.Log.ConsoleLevel = Platform.Diagnostics.LogLevel.Error;
        var data = Path.Combine(Path.GetTempPath(), "skyrope-bench-population-" + Environment.ProcessId);
        try
        {
            int frames = AnimationBench.IntArg(args, "--frames", 900);
            int enemies = Math.Max(0, AnimationBench.IntArg(args, "--enemies", 20));
            float radius = AnimationBench.IntArg(args, "--radius", 200);
            // 0 is a value here: the city's own traffic
            int at = Array.IndexOf(args, "--traffic-every");
            int trafficEvery = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var every) && every >= 0 ? every : 1;
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = data, Headless = true });
            Pass(engine, false, frames, radius, enemies, trafficEvery, out _); // warm: JIT, generated meshes and clips
            var empty = Pass(engine, false, frames, radius, enemies, trafficEvery, out _);
            // the population's run, and the same with every traffic car stepped in full detail, back to back in
            // turns (the machine may be shared: the quickest of each is kept)
            var full = Pass(engine, true, frames, radius, enemies, trafficEvery, out var run);
            FrameTimes fullDetail = default;
            for (int round = 0; round < Rounds; round++)
            {
                if (round > 0)
                {
                    var again = Pass(engine, true, frames, radius, enemies, trafficEvery, out var runAgain);
                    if (again.Mean < full.Mean) (full, run) = (again, runAgain);
                }
                DriveControlAssistant.LowDetailDistance = float.PositiveInfinity;
                try
                {
                    var f = Pass(engine, true, frames, radius, enemies, trafficEvery, out _);
                    if (round == 0 || f.Mean < fullDetail.Mean) fullDetail = f;
                }
                finally { DriveControlAssistant.LowDetailDistance = DriveControlAssistant.DefaultLowDetailDistance; }
            }
            // once more with every update timed, for the population's parts and what allocates (the tally itself
            // slows the frame, so the figures above come from the passes without it)
            var profiler = new FrameProfiler();
            var profiled = Pass(engine, true, frames, radius, enemies, trafficEvery, out _, profiler);
            var fullProfiler = new FrameProfiler();
            DriveControlAssistant.LowDetailDistance = float.PositiveInfinity;
            try { Pass(engine, true, frames, radius, enemies, trafficEvery, out _, fullProfiler); }
            finally { DriveControlAssistant.LowDetailDistance = DriveControlAssistant.DefaultLowDetailDistance; }

            double share = full.Mean - empty.Mean;
            Console.WriteLine($"population bench: GamePlay headless, the hero swinging {run.Metres:F0} m across the city ({run.Ropes} ropes), {enemies} enemies fighting him");
            Console.WriteLine($"  civilians: {run.Spawned} in the city, {run.ActiveMin}..{run.ActiveMax} active near the hero (radius {radius:F0} m), filled in {run.LoadFrames} frames, worst loading frame {run.WorstLoadMs:F1} ms");
            Console.WriteLine($"  traffic: {run.Cars} cars driving the city's loops, {run.CarsMin}..{run.CarsMax} switched on near the hero (within {MissionsDataSpawner.CarOnDistance:F0} m)");
            Console.WriteLine($"  with the population:    {full.FrameLine}");
            Console.WriteLine($"  the same, every car in full detail: {fullDetail.FrameLine} (low detail beyond {DriveControlAssistant.DefaultLowDetailDistance:F0} m saves {fullDetail.Mean - full.Mean:F3} ms; quickest of {Rounds} turns each)");
            Console.WriteLine($"  without the population: {empty.FrameLine}");
            Console.WriteLine($"  population share (spawner sweeps, civilians, traffic AI and the cars' physics): {share:F3} ms per frame ({share / (1000.0 / 60.0) * 100:F1}% of a 60 fps frame)");
            Console.WriteLine($"  frame: {full.Mean:F3} ms against the {FrameBudgetMs} ms budget ({(full.Mean <= FrameBudgetMs ? "within" : "OVER")})");
            double perFrame = (double)full.Bytes / full.Frames;
            Console.WriteLine($"  allocations: {full.AllocationLine}; {perFrame:F0} bytes per frame against {AllocationBudgetBytes} ({(perFrame <= AllocationBudgetBytes ? "within" : "OVER")}); gen-2 collections {run.Gen2}");
            PrintParts(profiler, profiled.Frames);
            Console.WriteLine("  every car in full detail, " + CarSteps(fullProfiler, profiled.Frames));
            Console.WriteLine($"  teleported across the city: groups switched in {run.SwitchFrames} frames ({run.SwitchFrames * FrameTime:F2} s, budget {TeleportSeconds} s), worst frame {run.TeleportWorstMs:F1} ms (budget {TeleportHitchMs} ms); he moved {run.Drift:F1} m after landing");
            return 0;
        }
        finally
        {
            Platform.Diagnostics.Log.ConsoleLevel = level;
            Platform.Storage.StoredSettings.Current.Dispose();
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class RunFacts
    {
        public int Spawned, ActiveMin = int.MaxValue, ActiveMax, LoadFrames, Ropes, SwitchFrames, Gen2;
        public int Cars, CarsMin = int.MaxValue, CarsMax;
        public double WorstLoadMs, TeleportWorstMs, Metres, Drift;
    }

    /// <summary>
    /// Busier streets than the shipped city's (a car on every <paramref name="every"/>-th straight waypoint of each
    /// loop instead of every fifth, and with 1 another half-way to the next), so some thirty cars drive near the hero.
    /// </summary>
    private static void Densify(MissionsDataSpawner spawner, int every)
    {
        var templates = spawner.rG_DataManager?.ropeGameData.vehiclesTemplates;
        if (templates == null || templates.Count == 0 || every <= 0) return;
        int counter = 0;
        foreach (var route in spawner.trafficWp_ParentObjs)
        {
            int n = route.ChildCount;
            for (int k = 0; k < n; k += every)
            {
                var wp = route.GetChild(k);
                if (wp.ChildCount > 0) continue;
                // corner points stay free: cars start on the straights
                var prev = route.GetChild((k + n - 1) % n).Position;
                var next = route.GetChild((k + 1) % n).Position;
                var a = Vector3.Normalize(wp.Position - prev);
                var b = Vector3.Normalize(next - wp.Position);
                if (Vector3.Dot(a, b) < 0.99f) continue;
                spawner.AddTrafficCar(templates[counter++ % templates.Count], route, k);
                if (every == 1) spawner.AddTrafficCar(templates[counter++ % templates.Count], route, k, 0.5f);
            }
        }
    }

    private static FrameTimes Pass(Engine engine, bool population, int frames, float radius, int enemies, int trafficEvery, out RunFacts result,
        FrameProfiler? profiler = null)
    {
        var facts = result = new RunFacts();
        engine.Scenes.LoadNow("GamePlay");
        var spawner = MissionsDataSpawner.instance ?? throw new InvalidOperationException("GamePlay has no population spawner");
        spawner.deviceMemoryMegabytes = population ? 1L << 20 : 0;
        spawner.civiliansDistance = radius;
        var hero = engine.Find("Player") ?? throw new InvalidOperationException("GamePlay has no Player");
        var gun = engine.Find("Player/Rope")?.GetComponent<GrapplingGun>() ?? throw new InvalidOperationException("the hero has no rope gun");
        var health = hero.GetComponent<HealthController>()!;
        health.IsImmortal = true;
        health.FlashOnHit = false;
        var body = hero.GetComponent<RigidBody>()!;
        var route = Route();

        // the city fills one group per frame (the first frame also runs every first-active step of the scene)
        engine.Frame(FrameTime);
        for (int i = 0; i < 400; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(FrameTime);
            facts.WorstLoadMs = Math.Max(facts.WorstLoadMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!population || spawner.CivilianLoadFrames > 0) break;
        }
        facts.LoadFrames = spawner.CivilianLoadFrames;
        facts.Spawned = spawner.SpawnedCivilians;
        if (population) Densify(spawner, trafficEvery);
        facts.Cars = spawner.SpawnedTrafficCars;

        var squad = SpawnSquad(engine, hero.Transform.Position, enemies);
        int leg = 1;
        float nextRope = 0f, travelled = 0f;
        int sinceRope = 0;
        var last = hero.Transform.Position;
        void Step(int f)
        {
            var at = hero.Transform.Position;
            var flat = new Vector3(at.X - last.X, 0, at.Z - last.Z);
            travelled += flat.Length();
            last = at;
            var goal = route[leg];
            if (Vector3.Distance(new Vector3(at.X, 0, at.Z), new Vector3(goal.X, 0, goal.Z)) < 20f) leg = (leg + 1) % route.Count;
            // a new rope every 25 m, or when the last swing has run out
            if (travelled >= nextRope || ++sinceRope > 100)
            {
                sinceRope = 0;
                nextRope = travelled + RopeEvery;
                var dir = route[leg] - at;
                dir.Y = 0;
                if (dir.LengthSquared() > 1) body.Rotation = hero.Transform.Rotation = MathUtil.LookRotation(dir);
                if (gun.IsGrappling()) gun.StartGrappleForSky(); // let go of the last rope first
                gun.StartGrappleForSky();
                facts.Ropes++;
            }
            // the squad keeps up with the fight: stragglers are brought back beside the hero
            if (f % 120 == 0) KeepUp(squad, at);
            engine.Frame(FrameTime);
            if (f % 60 == 0 && population)
            {
                int active = spawner.ActiveCivilianCount;
                facts.ActiveMin = Math.Min(facts.ActiveMin, active);
                facts.ActiveMax = Math.Max(facts.ActiveMax, active);
                int cars = spawner.ActiveTrafficCount;
                facts.CarsMin = Math.Min(facts.CarsMin, cars);
                facts.CarsMax = Math.Max(facts.CarsMax, cars);
            }
        }
        for (int f = 0; f < 180; f++) Step(f);
        GC.Collect();
        int gen2 = GC.CollectionCount(2);
        engine.Profiler = profiler;
        var times = FrameTimer.Measure(frames, Step);
        engine.Profiler = null;
        facts.Gen2 = GC.CollectionCount(2) - gen2;
        facts.Metres = travelled;
        if (!population) facts.ActiveMin = facts.CarsMin = 0;
        if (population) Teleport(engine, spawner, hero, body, gun, facts);
        return times;
    }

    /// <summary>The population's own updates by part, and the updates that allocate, from a timed pass.</summary>
    private static void PrintParts(FrameProfiler profiler, int frames)
    {
        var parts = new (string name, Func<FrameProfiler.Entry, bool> of)[]
        {
            ("spawner sweeps", e => e.Key is Type t && t.Name.StartsWith("MissionsDataSpawner", StringComparison.Ordinal)),
            ("civilian controllers and their animation", e => e.Key is Type t && t.Namespace == "Skyrope.Game.population" && !t.Name.StartsWith("MissionsDataSpawner", StringComparison.Ordinal)
                || e.Key is Type c && c.Namespace == "Skyrope.Game.characters" && c.Name is "Basic_CharacterControl" or "MoveArround" or "RandomOnOffAnim" or "CustomEvents"
                || e.Key is Platform.Animation.AnimationControllerAsset { Name: "animators/civilian" }),
            ("traffic AI", e => e.Key is Type t && t.Namespace == "Skyrope.Game.traffic"),
            ("cars' physics", e => e.Key is Type t && t.Namespace == "Skyrope.Platform.VehicleKit"),
        };
        var line = new System.Text.StringBuilder("  population's own parts (timed pass):");
        foreach (var (name, of) in parts)
        {
            double ms = 0;
            foreach (var e in profiler.Entries) if (of(e)) ms += e.Milliseconds;
            line.Append($" {name} {ms / frames:F3} ms,");
        }
        Console.WriteLine(line.ToString().TrimEnd(','));
        Console.WriteLine("  " + CarSteps(profiler, frames));
        var byTime = profiler.Entries.OrderByDescending(e => e.Ticks).Take(12);
        Console.WriteLine("  dearest updates (ms per frame): " + string.Join(", ", byTime.Select(e => $"{e.Name} {e.Milliseconds / frames:F3}")));
        var allocating = profiler.Entries.Where(e => e.Bytes > 0).OrderByDescending(e => e.Bytes).Take(12).ToList();
        Console.WriteLine(allocating.Count == 0 ? "  no update allocates"
            : "  allocating updates (bytes per frame): " + string.Join(", ", allocating.Select(e => $"{e.Name} {(double)e.Bytes / frames:F0}")));
    }

    /// <summary>The cars' own figures per car and physics step.</summary>
    private static string CarSteps(FrameProfiler profiler, int frames)
    {
        FrameProfiler.Entry? physics = null, ai = null;
        foreach (var e in profiler.Entries)
        {
            if (e.Key is Type t && t == typeof(Platform.VehicleKit.CarController) && e.Name.EndsWith("(step)", StringComparison.Ordinal)) physics = e;
            if (e.Key is Type d && d == typeof(DriveControlAssistant) && e.Name.EndsWith("(step)", StringComparison.Ordinal)) ai = e;
        }
        if (physics is not { Calls: > 0 }) return "no car was stepped";
        double aiUs = ai is { Calls: > 0 } ? ai.Milliseconds * 1000 / ai.Calls : 0;
        return $"per car and physics step: the car kit {physics.Milliseconds * 1000 / physics.Calls:F1} µs, traffic AI {aiUs:F1} µs ({(double)physics.Calls / frames:F1} car steps a frame)";
    }

    /// <summary>Places of the city the route passes, starting and ending at the player spawn.</summary>
    private static List<Vector3> Route()
    {
        var places = CityGenerator.Current?.Places;
        var points = new List<Vector3>();
        foreach (var name in new[] { "PlayerSpawn", "Plaza", "Park", "BusStation" })
            if (places?.Find(name) is { } t) points.Add(t.Position);
        if (points.Count < 2) points = new List<Vector3> { Vector3.Zero, new(0, 0, 300) };
        return points;
    }

    private static List<SceneObject> SpawnSquad(Engine engine, Vector3 around, int count)
    {
        var content = ContentLibrary.Of(engine) ?? throw new InvalidOperationException("no content");
        string[] kinds = { "EnemyMelee01", "EnemyShooter01", "EnemyMelee02", "EnemyShooter02" };
        var squad = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / Math.Max(1, count);
            var at = around + new Vector3(MathF.Cos(a) * 9f, 0.1f, MathF.Sin(a) * 9f);
            squad.Add(content.Instantiate(kinds[i % kinds.Length], at, MathUtil.LookRotation(around - at)));
        }
        return squad;
    }

    private static void KeepUp(List<SceneObject> squad, Vector3 hero)
    {
        for (int i = 0; i < squad.Count; i++)
        {
            var e = squad[i];
            if (e.IsDestroyed) continue;
            if (Vector3.Distance(e.Transform.Position, hero) < 40f) continue;
            float a = i * MathF.Tau / squad.Count;
            var at = new Vector3(hero.X + MathF.Cos(a) * 8f, hero.Y, hero.Z + MathF.Sin(a) * 8f);
            e.Transform.Position = at;
            if (e.GetComponent<RigidBody>() is { } rb) { rb.Position = at; rb.Velocity = Vector3.Zero; }
        }
    }

    /// <summary>The hero jumps across the city: frames until every group is in the state its distance asks for.</summary>
    private static void Teleport(Engine engine, MissionsDataSpawner spawner, SceneObject hero, RigidBody body, GrapplingGun gun, RunFacts facts)
    {
        if (gun.IsGrappling()) gun.StartGrappleForSky(); // let go first, or the rope pulls him back
        var groups = spawner.civiliansWp_ParentObjs;
        var from = hero.Transform.Position;
        Vector3 far = from;
        foreach (var g in groups)
            if (g.ChildCount > 1 && Vector3.Distance(g.GetChild(1).Position, from) > Vector3.Distance(far, from)) far = g.GetChild(1).Position;
        far += new Vector3(0, 0.2f, 0);
        hero.Transform.Position = far;
        body.Position = far;
        body.Velocity = Vector3.Zero;
        for (int f = 1; f <= 240; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(FrameTime);
            facts.TeleportWorstMs = Math.Max(facts.TeleportWorstMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (facts.SwitchFrames == 0 && Settled(spawner, hero.Transform.Position)) facts.SwitchFrames = f;
        }
        if (facts.SwitchFrames == 0) facts.SwitchFrames = 240;
        facts.Drift = Vector3.Distance(far, hero.Transform.Position);
    }

    private static bool Settled(MissionsDataSpawner s, Vector3 player)
    {
        var groups = s.civiliansWp_ParentObjs;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var p = g.ChildCount > 1 ? g.GetChild(1).Position : g.Position;
            bool near = Vector3.Distance(p, player) <= s.civiliansDistance;
            bool remembered = i == s.activeCiviliansWpIndex1;
            if (near != g.Object.ActiveSelf && !(remembered && g.Object.ActiveSelf)) return false;
        }
        // and every driven car is on near the hero and off far from him
        foreach (var car in s.allSpawnedVehicles)
        {
            if (car == null || car.IsDestroyed) continue;
            float d = Vector3.Distance(car.Position, player);
            if (d > MissionsDataSpawner.CarOffDistance && car.Object.ActiveSelf) return false;
            if (d < MissionsDataSpawner.CarOnDistance - 5f && !car.Object.ActiveSelf) return false;
        }
        return true;
    }
}
