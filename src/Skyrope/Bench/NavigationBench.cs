/*
 * Measures two navigation costs on one generated city: single path queries, then whole engine
 * frames with a crowd that keeps re-planning. City fills the bake input from a seeded generator,
 * and Measure bakes and installs the data before anything asks for a path. Both halves draw their
 * points through StreetPoint from one Random, so changing the number of queries also moves the
 * agents' starts and targets. Each half does warm-up work before its counters start.
 */
using System.Diagnostics;
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;

namespace Skyrope.Bench;

/// <summary>
/// `bench nav`: navigation data baked for a 1 km city of 8 x 8 blocks with pavements and street furniture;
/// path queries across the city, then a crowd of agents each re-planning to a far point once a second.
/// Options: --agents N (200), --frames N (600), --queries N (2000).
/// </summary>
public sealed class NavigationBench : IBench
{
    public string Name => "nav";
    public string Summary => "navigation: city bake, path queries across the city, agents re-planning every second";

    public const float CitySize = 1000f;
    public const int Blocks = 8;
    public const float Street = 20f;

    /// <summary>The bench city: blocks, pavements around them and small obstacles on the pavements.</summary>
    public static NavBakeInput City(int seed = 3)
    {
        var input = new NavBakeInput
        {
            Min = new Vector2(-10, -10),
            Max = new Vector2(CitySize + 10, CitySize + 10),
            CellSize = 1f,
            AgentRadius = 0.4f,
        };
        var rng = new Random(seed);
        // With 8 blocks on 1000 m the pitch is 125 m and the building side 105 m. The first
        // building runs from 10 to 115 m and its pavement from 7 to 118 m, which leaves 14 m of
        // road before the next pavement at 132 m.
        float pitch = CitySize / Blocks;
        float block = pitch - Street;
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                float x0 = bx * pitch + Street * 0.5f, z0 = bz * pitch + Street * 0.5f;
                var c = new Vector3(x0 + block * 0.5f, 0, z0 + block * 0.5f);
                // a pavement ring 3 m wide, then the building on it
                input.AddBox(new Vector3(c.X, 0.075f, c.Z), new Vector3(block + 6f, 0.15f, block + 6f));
                float h = 20f + (float)rng.NextDouble() * 80f;
                input.AddBox(new Vector3(c.X, h * 0.5f, c.Z), new Vector3(block, h, block));
                // kiosks, benches and bins on the pavements
                for (int k = 0; k < 6; k++)
                {
                    // A shift of up to 52.5 m either way from the middle of the wall; the 1.5 m
                    // offsets below then put the box in the middle of the 3 m pavement.
                    float along = (float)rng.NextDouble() * block - block * 0.5f;
                    var spot = (k % 4) switch
                    {
                        0 => new Vector3(c.X + along, 0, c.Z - block * 0.5f - 1.5f),
                        1 => new Vector3(c.X + along, 0, c.Z + block * 0.5f + 1.5f),
                        2 => new Vector3(c.X - block * 0.5f - 1.5f, 0, c.Z + along),
                        _ => new Vector3(c.X + block * 0.5f + 1.5f, 0, c.Z + along),
                    };
                    // The spot is at ground height, so the box is raised by half its 2 m height.
                    // An extra random draw anywhere in this loop would change all later blocks for
                    // the same seed.
                    input.AddBox(spot + new Vector3(0, 1f, 0), new Vector3(1.2f, 2f, 1.2f), MathUtil.FromEulerDegrees(0, (float)rng.NextDouble() * 90f, 0));
                }
            }
        return input;
    }

    public int Run(string[] args)
    {
        // the crowd has no game components, so events that reach nobody would only be noise here
        var level = Skyrope.Platform.Diagnostics.Log.ConsoleLevel;
        Skyrope.Platform.Diagnostics.Log.ConsoleLevel = Skyrope.Platform.Diagnostics.LogLevel.Error;
        try { return Measure(args); }
        finally { Skyrope.Platform.Diagnostics.Log.ConsoleLevel = level; }
    }

    private int Measure(string[] args)
    {
        int agents = AnimationBench.IntArg(args, "--agents", 200);
        int frames = AnimationBench.IntArg(args, "--frames", 600);
        int queries = AnimationBench.IntArg(args, "--queries", 2000);
        using var engine = new Engine(new EngineOptions { Seed = 11 });

        var input = City();
        var bakeWatch = Stopwatch.StartNew();
        var nav = NavigationData.Bake(input).Install(engine);
        bakeWatch.Stop();
        Console.WriteLine($"nav: city {CitySize:0} m square, {Blocks}x{Blocks} blocks, {input.Boxes.Count} boxes, {nav.CellSize:0.#} m cells");
        Console.WriteLine($"  bake: {bakeWatch.Elapsed.TotalMilliseconds:0} ms -> {nav.WalkableCellCount} walkable cells, {nav.RectangleCount} rectangles, {nav.PortalCount} portals, {nav.RegionCount} regions");

        var rng = new Random(5);
        // Draws points at height 0 until one lies within 0.5 m of the navigation data, and returns
        // the sampled position, not the drawn one. It needs baked data with walkable ground inside
        // the city square, or it keeps drawing.
        Vector3 StreetPoint()
        {
            while (true)
            {
                var p = new Vector3((float)rng.NextDouble() * CitySize, 0, (float)rng.NextDouble() * CitySize);
                if (nav.SamplePosition(p, 0.5f, out var hit)) return hit.Position;
            }
        }

        // path queries across the city
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        for (int i = 0; i < queries; i++)
        {
            from[i] = StreetPoint();
            // Only the end is drawn again until the pair is at least 500 m apart. Even a start in
            // the middle of the city has corners about 707 m away.
            do to[i] = StreetPoint(); while (Vector3.Distance(from[i], to[i]) < CitySize * 0.5f);
        }
        var path = new NavPath();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < queries; i++) nav.CalculatePath(from[i], to[i], path);   // warm up (the code settles after its first runs)
        int found = 0, corners = 0;
        double longest = 0;
        var each = new double[queries];
        // Read after the result array and the path exist, so the figure covers the query loop
        // alone.
        long qBefore = GC.GetAllocatedBytesForCurrentThread();
        var qWatch = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (nav.CalculatePath(from[i], to[i], path)) { found++; corners += path.CornerCount; }
            each[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            longest = Math.Max(longest, each[i]);
        }
        qWatch.Stop();
        long qAlloc = GC.GetAllocatedBytesForCurrentThread() - qBefore;
        double perQuery = qWatch.Elapsed.TotalMilliseconds / queries;
        Array.Sort(each);
        // The times are sorted by now, so 2000 queries give entries 1900 and 1980. At least one
        // query is needed for an entry to exist.
        double q95 = each[(int)(queries * 0.95)], q99 = each[(int)(queries * 0.99)];
        Console.WriteLine($"  path queries: {queries} across the city (over {CitySize * 0.5f:0} m apart), {found} found, {(double)corners / Math.Max(1, found):0.0} corners each");
        Console.WriteLine($"    {perQuery * 1000:0.0} us per query (p95 {q95 * 1000:0} us, p99 {q99 * 1000:0} us, max {longest * 1000:0} us), {perQuery / 0.2 * 100:0}% of the 0.2 ms budget; {qAlloc} bytes allocated");

        // agents re-planning every second
        var list = new NavAgent[agents];
        for (int i = 0; i < agents; i++)
        {
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = StreetPoint();
            var a = o.AddComponent<NavAgent>();
            a.Speed = 3f + (i % 5) * 0.4f;
            a.StoppingDistance = 1f;
            list[i] = a;
        }
        var targets = new Vector3[agents * 8];
        for (int i = 0; i < targets.Length; i++) targets[i] = StreetPoint();
        int replans = 0;
        void Plan(int frame)
        {
            // Spreads the plans over the second: at frame 62 agents 2, 62, 122 and 182 plan, so
            // 200 agents cost three or four plans a frame, not 200 at once.
            for (int i = frame % 60; i < agents; i += 60)
            {
                // An agent starts at its own eight targets and moves on by one a second: agent 2
                // at frame 62 takes 2 * 8 + 1 = 17. After eight seconds it runs on into the next
                // agent's targets, and the remainder wraps the last agents round to the start.
                list[i].SetDestination(targets[(i * 8 + frame / 60) % targets.Length]);
                replans++;
            }
        }
        for (int f = 0; f < 120; f++) { Plan(f); engine.Frame(1f / 60f); }
        // The 120 warm-up frames let each agent plan twice; those plans must not count in the
        // printed total.
        replans = 0;
        var ft = FrameTimer.Measure(frames, f =>
        {
            Plan(f);
            engine.Frame(1f / 60f);
        });
        double mean = ft.Mean;
        int moving = list.Count(a => a.Velocity.Length() > 0.5f);
        int onNav = list.Count(a => a.IsOnNavigation);
        Console.WriteLine($"  agents: {agents}, each re-planning once a second ({replans} plans in {frames} frames), {moving} moving, {onNav} on the navigation data");
        Console.WriteLine($"    frame: {ft.FrameLine}");
        Console.WriteLine($"    allocations: {ft.AllocationLine}");
        return 0;
    }
}
