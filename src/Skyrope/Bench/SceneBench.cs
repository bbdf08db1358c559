using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyrope.Game.platform;
using Skyrope.Game.city;
using Skyrope.Game.frontend;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Skyrope.Platform.Hosting;
using Camera = Skyrope.Platform.Rendering.Camera;

namespace Skyrope.Bench;

/// <summary>
/// `bench scene`: loads a scene (GamePlay by default) headless and reports the load time, the city's share of it,
/// the objects, colliders and renderers, the static batches the renderer would draw, then runs it headless for a
/// number of frames and reports the time and allocation per frame. With a display (or Xvfb) it then draws the
/// scene in a window from a viewpoint and reports the renderer's draw calls, optionally saving a picture.
/// Options: --scene NAME, --frames N (600), --view street|rooftop|high|X,Y,Z:X,Y,Z (street), --screenshot FILE,
/// --no-window (skip the drawing part).
/// </summary>
public sealed class SceneBench : IBench
{
    public string Name => "scene";
    public string Summary => "GamePlay scene: load time, objects, colliders, draw calls, headless ms per frame";

    public const float LoadBudgetSeconds = 1.5f, FrameBudgetMs = 2f;
    public const int DrawCallBudget = 300;

    public int Run(string[] args)
    {
        string scene = CommandLine.Option(args, "--scene") ?? "GamePlay";
        int frames = AnimationBench.IntArg(args, "--frames", 600);
        string view = CommandLine.Option(args, "--view") ?? "street";
        string? shot = CommandLine.Option(args, "--screenshot");
        bool window = !CommandLine.Flag(args, "--no-window");
        if (view is not ("street" or "rooftop" or "high") && !TryParseCamera(view, out _, out _))
        {
            Console.Error.WriteLine("--view is street, rooftop, high or X,Y,Z:X,Y,Z (a camera position and the point it looks at)");
            return 2;
        }
        var content = ContentDirectory.Find();
        if (content == null)
        {
            Console.Error.WriteLine("error: the content folder was not found (run from the repository or set SKYROPE_CONTENT)");
            return 3;
        }
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            int code = Headless(content, scene, frames);
            if (code != 0 || !window) return code;
            return Windowed(content, scene, view, shot);
        }
        finally
        {
            StoredSettings.Current = previousStore;
        }
    }

    private static Engine Boot(string content, bool headless)
    {
        var engine = new Engine(new EngineOptions { Headless = headless, Seed = 12345 });
        GameLayers.Define();
        ContentLibrary.Mount(engine, content);
        return engine;
    }

    private static int Headless(string content, string scene, int frames)
    {
        using var errors = Log.Capture(LogLevel.Error);
        using var engine = Boot(content, headless: true);
        // the first load pays for the JIT and the generated textures and models; the third shows a warm load
        var warm = Stopwatch.StartNew();
        engine.Scenes.LoadNow(scene);
        double coldMs = warm.Elapsed.TotalMilliseconds;
        engine.Scenes.LoadNow(scene);

        var watch = Stopwatch.StartNew();
        engine.Scenes.LoadNow(scene);
        double loadMs = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        engine.Frame(1f / 60f);
        double firstFrameMs = watch.Elapsed.TotalMilliseconds;
        if (engine.Scenes.LastFailure != null)
        {
            Console.Error.WriteLine($"error: {scene} did not load: {engine.Scenes.LastFailure}");
            return 1;
        }

        int objects = engine.AllObjects.Count();
        int colliders = PhysicsWorld.Of(engine).ColliderCount;
        var renderers = MeshRenderer.Active.Where(r => !r.IsDestroyed && ReferenceEquals(r.Engine, engine)).ToList();
        var batcher = new StaticBatcher();
        batcher.Refresh(engine);
        int own = renderers.Count(r => !StaticBatcher.CanBatch(r));
        var city = CityGenerator.Current;
        Console.WriteLine($"scene bench: \"{scene}\"");
        // a player meets the first load of the process, so that is the one judged against the budget
        Console.WriteLine($"  first load in this process: {coldMs:F0} ms (budget {LoadBudgetSeconds * 1000:F0} ms, {coldMs / (LoadBudgetSeconds * 10):F0}% used); a later load {loadMs:F0} ms, first frame {firstFrameMs:F1} ms");
        if (city != null && city.Plan != null)
            Console.WriteLine($"  city: {city.BuildMilliseconds:F0} ms to build {city.Plan.Buildings.Count} buildings, {city.Plan.Props.Count} props, {city.CivilianWaypointGroups.Count} walking groups, {city.TrafficRouteGroups.Count} traffic loops, {city.Result?.SkyAnchors.Count ?? 0} sky anchors; navigation {(city.Result?.Navigation != null ? city.Result.Navigation.WalkableCellCount + " walkable cells" : "none")}");
        Console.WriteLine($"  objects {objects}, colliders {colliders}, mesh renderers {renderers.Count} ({renderers.Count - own} static)");
        Console.WriteLine($"  static batches {batcher.Batches.Count} + {own} drawn on their own: at most {batcher.Batches.Count + own} mesh draws with everything in view (budget {DrawCallBudget})");

        engine.Run(60);
        GC.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        watch.Restart();
        engine.Run(frames);
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"  headless: {ms:F3} ms per frame over {frames} frames ({ms / FrameBudgetMs * 100:F0}% of the {FrameBudgetMs} ms budget), {allocated / (double)frames:F0} bytes allocated per frame, {GC.CollectionCount(0) - gen0} gen-0 collections");
        if (errors.Lines.Count > 0)
            Console.WriteLine($"  {errors.Lines.Count} errors were logged; the first: {errors.Lines[0].Split('\n')[0]}");
        return 0;
    }

    private static int Windowed(string content, string scene, string view, string? shot)
    {
        if (!VirtualDisplay.Ensure(out var why))
        {
            Console.WriteLine($"  drawing: skipped ({why})");
            return 0;
        }
        var options = new WindowOptions { VSync = false, TargetFps = 0, Resizable = false, Title = "Skyrope bench: scene" };
        if (!WindowHost.Open(options, out why))
        {
            Console.WriteLine($"  drawing: skipped (no window: {why})");
            return 0;
        }
        try
        {
            var engine = Boot(content, headless: false);
            var renderer = Renderer.Install(engine);
            engine.Scenes.LoadNow(scene);
            var cam = Camera.Main;
            for (int i = 0; i < 3; i++) DrawFrame(engine, null);
            if (cam != null) PlaceCamera(engine, cam, view);
            for (int i = 0; i < 20; i++) DrawFrame(engine, null);
            // the city fills with civilians one group per frame: wait until it is full
            for (int i = 0; i < 600 && !PopulationView.Loaded; i++) DrawFrame(engine, null);
            if (cam != null) PlaceCamera(engine, cam, view);
            // the two looks take turns, so a busy machine slows both alike; each is the median of its frames
            const int rounds = 4, measured = 10;
            var looks = new[] { new PopulationView.Look(false), new PopulationView.Look(true) };
            for (int round = 0; round < rounds; round++)
                foreach (var look in looks)
                {
                    PopulationView.Show(look.People);
                    for (int i = 0; i < 3; i++) { if (cam != null) PlaceCamera(engine, cam, view); DrawFrame(engine, null); }
                    for (int i = 0; i < measured; i++)
                    {
                        if (cam != null) PlaceCamera(engine, cam, view);
                        long t0 = Stopwatch.GetTimestamp();
                        DrawFrame(engine, look.People && round == rounds - 1 && i == measured - 1 ? shot : null);
                        look.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, renderer.Stats.DrawCalls, renderer.Stats.Triangles);
                    }
                }
            foreach (var look in looks)
                Console.WriteLine($"  drawing ({view} view, {PopulationView.Label(look.People)}, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}): {look.Draws:F0} draw calls per frame (budget {DrawCallBudget}), {look.Triangles / 1000:F1}k triangles, {renderer.Stats.StaticBatches} static batches, {look.MedianMs:F1} ms per frame on this machine's GL (median)");
            PopulationView.Report(looks[1].MedianMs, looks[0].MedianMs);
            if (shot != null) Console.WriteLine($"  picture: {shot}");
            engine.Dispose();
            return 0;
        }
        finally
        {
            WindowHost.Shut();
        }
    }

    private static void DrawFrame(Engine engine, string? shot)
    {
        Raylib.BeginDrawing();
        engine.Frame(1f / 60f);
        if (shot != null && !ScreenCapture.SavePng(shot)) Console.Error.WriteLine($"could not save {shot}");
        Raylib.EndDrawing();
    }

    /// <summary>Holds the main camera at a viewpoint of the city (its own movers switched off).</summary>
    internal static void PlaceCamera(Engine engine, Camera cam, string view)
    {
        foreach (var c in cam.Object.Components)
            if (c is ThirdPersonCamera or CityOrbitCamera) c.Enabled = false;
        var city = CityGenerator.Current;
        var places = city?.Places;
        Vector3 Place(string name, Vector3 fallback) => places?.Find(name) is { } t ? t.Position : fallback;
        var t = cam.Transform;
        if (TryParseCamera(view, out var eye, out var target))
        {
            t.Position = eye;
            t.LookAt(target);
            return;
        }
        switch (view)
        {
            case "rooftop":
            {
                // at the edge of a tower roof, looking out over the city
                var roofPlace = places?.Find("Rooftop2");
                var roof = roofPlace != null ? roofPlace.Position : new Vector3(0, 120, 0);
                var tier = city?.Plan?.Buildings.SelectMany(b => b.Tiers).OrderBy(x => Vector3.Distance(new Vector3(x.Center.X, x.Top, x.Center.Z), roof)).FirstOrDefault();
                var toCentre = new Vector3(-roof.X, 0, -roof.Z);
                var dir = toCentre.LengthSquared() > 1 ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
                float reach = tier != null ? MathF.Abs(dir.X) * tier.Size.X * 0.5f + MathF.Abs(dir.Z) * tier.Size.Z * 0.5f : 10f;
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                t.Position = roof + dir * MathF.Max(0f, reach - 6f) + side * 4f + new Vector3(0, 2.4f, 0);
                var look = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f));
                t.LookAt(t.Position + look * 100f + new Vector3(0, -42f, 0));
                break;
            }
            case "high":
                t.Position = new Vector3(-190f, 185f, -215f);
                t.LookAt(new Vector3(10f, 20f, 20f));
                break;
            default:
            {
                // on the pavement by the player spawn, looking down the avenue
                var spawn = Place("PlayerSpawn", Vector3.Zero);
                t.Position = spawn + new Vector3(-14f, 1.7f, 1.2f);
                t.LookAt(spawn + new Vector3(-120f, 6f, -9f));
                break;
            }
        }
    }

    internal static bool TryParseCamera(string text, out Vector3 eye, out Vector3 target)
    {
        eye = target = default;
        var parts = text.Split(':');
        return parts.Length == 2 && TryVector(parts[0], out eye) && TryVector(parts[1], out target);
    }

    private static bool TryVector(string text, out Vector3 v)
    {
        v = default;
        var n = text.Split(',');
        if (n.Length != 3) return false;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (!float.TryParse(n[0], System.Globalization.NumberStyles.Float, c, out var x) || !float.TryParse(n[1], System.Globalization.NumberStyles.Float, c, out var y)
            || !float.TryParse(n[2], System.Globalization.NumberStyles.Float, c, out var z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }
}
