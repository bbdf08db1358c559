/*
 * Times one generated scene twice in the same window, first through the engine and its renderer,
 * then through direct Raylib calls. Run builds the CityScene, draws warm-up frames, measures the
 * rest through RendererFrame, then takes a list of Piece values from the scene and disposes the
 * engine before RawRun draws that list. Both loops step through frame numbers 0 to warm + frames -
 * 1, and the camera path depends on that number alone, so it is the same in both. Walkers and cars
 * move only in the first loop; the second draws them where the last engine frame left them.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Camera = Skyrope.Platform.Rendering.Camera;
using Color = Skyrope.Platform.Rendering.Color;
using Material = Skyrope.Platform.Rendering.Material;
using Mesh = Skyrope.Platform.Rendering.Mesh;
using Transform = Skyrope.Platform.Core.Transform;
using Skyrope.Platform.Hosting;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Bench;

/// <summary>
/// Draws a city block grid of 2,000 buildings, 100 walking figures and 30 cars at 1280x720 through the renderer,
/// then the same geometry with plain Raylib calls in one loop, and prints both frame rates and their ratio.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Summary => "renderer frame rate on a 2,000-building city against plain Raylib drawing of the same geometry";

    private const int Buildings = 2000, Figures = 100, Cars = 30;
    /// <summary>
    /// Distance between neighbouring building centres on both ground axes, with streets centred on
    /// its multiples. A building is at most 16 wide around Lot / 2, so the first column ends by x =
    /// 21.5 and the next starts no earlier than 32.5, which leaves at least 11 units open around x
    /// = 27.
    /// </summary>
    private const float Lot = 27f;

    /// <summary>One object of the city, as both runs draw it.</summary>
    private readonly record struct Piece(Mesh Mesh, Material Material, Matrix4x4 World);

    /// <summary>
    /// Returns 0 after a full run and 3 when there is no display or the window cannot open; both of
    /// those exits come before the try block, so WindowHost.Shut runs only for a window that was
    /// opened.
    /// </summary>
    public int Run(string[] args)
    {
        int frames = 300;
        string? shot = null;
        var quality = RenderQuality.Medium;
        // Looks at each argument together with its successor, so an option in last place has no
        // value and is passed over. Values that do not parse keep the default, as does a frame
        // count of 10 or less: "--frames 5" still draws 300. A repeated option takes its last
        // valid value.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f) && f > 10) frames = f;
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--quality" && Enum.TryParse<RenderQuality>(args[i + 1], true, out var q)) quality = q;
        }

        if (!VirtualDisplay.Ensure(out var why))
        {
            Console.Error.WriteLine($"error: bench render needs a display: {why}");
            return 3;
        }
        // With vertical sync off and no target rate, neither loop is held to a frame cap, so the
        // figures show the cost of drawing.
        var options = new WindowOptions { VSync = false, TargetFps = 0, Resizable = false, Title = "Skyrope bench" };
        if (!WindowHost.Open(options, out why))
        {
            Console.Error.WriteLine($"error: cannot open the bench window: {why}");
            return 3;
        }
        try
        {
            var engine = new Engine(new EngineOptions { Headless = false, Seed = 7 });
            var renderer = Renderer.Install(engine);
            renderer.Quality = quality;
            var city = CityScene.Build(engine);
            int warm = 30;
            for (int i = 0; i < warm; i++) RendererFrame(engine, city, i);
            // The warm-up frames also ran through these clocks, so they are cleared here; the
            // report divides their totals by the measured frames alone.
            SubmitClock.Reset();
            PresentClock.Reset();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            long drawCalls = 0, drawn = 0, culled = 0, triangles = 0;
            for (int i = 0; i < frames; i++)
            {
                // Numbering carries on from the warm-up, so the camera does not jump back to its
                // start. Only the last frame receives the screenshot path.
                RendererFrame(engine, city, warm + i, i == frames - 1 ? shot : null);
                // Stats is read after each frame and summed, and the report divides the sums by
                // the frame count to give averages.
                drawCalls += renderer.Stats.DrawCalls;
                drawn += renderer.Stats.DrawnRenderers;
                culled += renderer.Stats.CulledRenderers;
                triangles += renderer.Stats.Triangles;
            }
            double rendererSeconds = sw.Elapsed.TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // The world matrices are copied out, and the batch count read, while the engine is
            // still alive. RawRun needs only these copies, the mesh data and the open window.
            var pieces = city.Pieces();
            int batches = renderer.Stats.StaticBatches;
            engine.Dispose();

            double rawSeconds = RawRun(pieces, city, frames, warm);

            // Frame time is the inverse of frame rate, so raw fps over renderer fps gives renderer
            // time over raw time. With 100 fps raw and 80 fps through the renderer the ratio is
            // 1.25, which misses the aim of 1.20.
            double fpsRenderer = frames / rendererSeconds, fpsRaw = frames / rawSeconds;
            Console.WriteLine($"render bench ({quality} quality): {Buildings} buildings, {Figures} figures x {CityScene.FigureParts} parts, {Cars} cars x {CityScene.CarParts} parts at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {frames} frames");
            Console.WriteLine($"  renderer   {fpsRenderer,7:F1} fps  ({1000.0 / fpsRenderer:F2} ms/frame; {drawCalls / (double)frames:F0} draw calls, {drawn / (double)frames:F0} drawn, {culled / (double)frames:F0} culled, {triangles / (double)frames / 1000:F0}k triangles per frame, {batches} static batches)");
            Console.WriteLine($"             engine frame with draw submission {SubmitClock.Elapsed.TotalMilliseconds / frames:F2} ms, finishing and presenting {PresentClock.Elapsed.TotalMilliseconds / frames:F2} ms per frame, {allocated / (double)frames:F0} bytes allocated per frame");
            Console.WriteLine($"  raw raylib {fpsRaw,7:F1} fps  ({1000.0 / fpsRaw:F2} ms/frame; {pieces.Count} draw calls, {pieces.Sum(p => p.Mesh.TriangleCount) / 1000}k triangles per frame, no culling)");
            Console.WriteLine($"  renderer frame time / raw frame time = {fpsRaw / fpsRenderer:F2} (aim: at most 1.20); renderer fps aim: at least 30");
            return 0;
        }
        finally
        {
            WindowHost.Shut();
        }
    }

    /// <summary>
    /// Running totals across calls of RendererFrame: one covers engine.Frame, the other EndDrawing.
    /// </summary>
    private static readonly Stopwatch SubmitClock = new(), PresentClock = new();

    /// <summary>
    /// Poses the scene before the engine draws it, and passes a fixed step of 1/60 second so that
    /// the simulated time does not depend on how fast the machine is. The screenshot is taken
    /// before EndDrawing swaps the buffers, and between the two clocks, so it counts in neither.
    /// </summary>
    private static void RendererFrame(Engine engine, CityScene city, int frame, string? screenshot = null)
    {
        city.Animate(frame);
        Raylib.BeginDrawing();
        SubmitClock.Start();
        engine.Frame(1f / 60f);
        SubmitClock.Stop();
        if (screenshot != null && !ScreenCapture.SavePng(screenshot)) Console.Error.WriteLine($"could not save {screenshot}");
        PresentClock.Start();
        Raylib.EndDrawing();
        PresentClock.Stop();
    }

    /// <summary>The same pieces with the default Raylib material, one DrawMesh each, the camera on the same path.</summary>
    private static unsafe double RawRun(List<Piece> pieces, CityScene city, int frames, int warm)
    {
        // One upload per distinct mesh: the city's 3,381 pieces share nine Mesh objects, and this
        // map also gives the cleanup each upload exactly once.
        var uploaded = new Dictionary<Mesh, RlMesh>();
        foreach (var p in pieces)
        {
            if (uploaded.ContainsKey(p.Mesh)) continue;
            var m = new RlMesh { VertexCount = p.Mesh.VertexCount, TriangleCount = p.Mesh.TriangleCount };
            // The Alloc calls size their arrays from VertexCount and TriangleCount, so both must
            // be set first.
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            for (int i = 0; i < m.VertexCount; i++)
            {
                var v = p.Mesh.Positions[i]; var n = p.Mesh.Normals[i]; var t = p.Mesh.TexCoords[i];
                m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
                m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            }
            // Raylib indices are 16 bits wide, so a bench mesh must keep its indices below 65,536,
            // and its index count must match the three per triangle allocated above.
            for (int i = 0; i < p.Mesh.Indices.Length; i++) m.Indices[i] = (ushort)p.Mesh.Indices[i];
            Raylib.UploadMesh(ref m, false);
            uploaded[p.Mesh] = m;
        }
        // A single material serves the whole run; the draw loop rewrites the colour of its first
        // map before each call, which works because Maps points to memory shared by copies of the
        // struct.
        var material = Raylib.LoadMaterialDefault();
        var meshes = new RlMesh[pieces.Count];
        var colors = new RlColor[pieces.Count];
        var worlds = new Matrix4x4[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            meshes[i] = uploaded[pieces[i].Mesh];
            var (r, g, b, a) = pieces[i].Material.Color.ToBytes();
            colors[i] = new RlColor(r, g, b, a);
            // System.Numerics keeps the translation in the fourth row while Raylib expects it in
            // the fourth column, so without the transpose the pieces would be misplaced.
            worlds[i] = Matrix4x4.Transpose(pieces[i].World);
        }
        var sky = new RlColor(190, 205, 220, 255);
        double seconds = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < warm + frames; f++)
        {
            // The first warm frames are drawn but not timed, matching the renderer's run.
            if (f == warm) sw.Start();
            var (pos, target) = city.CameraAt(f);
            var cam = new Camera3D(pos, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < meshes.Length; i++)
            {
                material.Maps[0].Color = colors[i];
                Raylib.DrawMesh(meshes[i], material, worlds[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        // Read before the unloading below, so cleanup is not timed.
        seconds = sw.Elapsed.TotalSeconds;
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        // Frees only the map array; the default shader and texture belong to Raylib, which
        // releases them when the window closes.
        Raylib.MemFree(material.Maps);
        return seconds;
    }

    /// <summary>The bench city: a grid of blocks with streets, people on the pavements and cars on the roads.</summary>
    private sealed class CityScene
    {
        /// <summary>
        /// Used only in the report line, so they must be kept equal to the number of Part calls per
        /// figure and per car in Build: body, cabin and four wheels make 6.
        /// </summary>
        public const int FigureParts = 12, CarParts = 6;
        /// <summary>
        /// Every MeshRenderer in the city, in creation order; Pieces reads it. Blob shadows are not
        /// in it, so the raw run does not draw them.
        /// </summary>
        private readonly List<MeshRenderer> _all = new();
        /// <summary>
        /// The start point is kept beside each transform so that Animate can compute a position
        /// afresh from the frame number, with no rounding error building up.
        /// </summary>
        private readonly List<(Transform t, Vector3 start, Vector3 dir)> _walkers = new();
        private readonly List<(Transform t, Vector3 start, Vector3 dir)> _drivers = new();
        private Transform _camera = null!;
        private float _extent;

        /// <summary>
        /// Sizes and wall colours come from one seeded generator, so each run gets the same city.
        /// The order of the draws matters: an extra one in the building loop would change all that
        /// follows.
        /// </summary>
        public static CityScene Build(Engine engine)
        {
            var city = new CityScene();
            var rng = new Random(11);
            // The square root of 2,000 is about 44.7, so the grid is 45 wide and 1,215 units long
            // on a side; the last row holds only 20 buildings.
            int side = (int)MathF.Ceiling(MathF.Sqrt(Buildings));
            city._extent = side * Lot;
            var box = Mesh.Box(1, 1, 1);
            var walls = new[] { "#d8c8aa", "#a9b8c6", "#c4907c", "#b9b1a4", "#8f9fb0" }
                .Select((h, i) => new Material($"wall {i}", Color.FromHex(h))).ToArray();
            var groundMat = new Material("asphalt", Color.FromHex("#6b6e70"));
            city.Add("Ground", Mesh.Plane(city._extent + 200, city._extent + 200), groundMat, Matrix4x4.CreateTranslation(city._extent / 2, 0, city._extent / 2), true);

            for (int i = 0; i < Buildings; i++)
            {
                int gx = i % side, gz = i / side;
                float w = 10 + (float)rng.NextDouble() * 6, d = 10 + (float)rng.NextDouble() * 6;
                // Squaring the random number favours low buildings: heights run from 8 to just
                // under 68, and a draw of 0.5 gives 23 rather than the middle value of 38.
                float h = 8 + (float)Math.Pow(rng.NextDouble(), 2) * 60;
                // Scale comes first, then the move, since these matrices apply left to right.
                // Raising the unit box by h / 2 puts its base on the ground. Building 46 has gx =
                // gz = 1 and stands at 40.5 on both axes.
                var world = Matrix4x4.CreateScale(w, h, d) * Matrix4x4.CreateTranslation(gx * Lot + Lot / 2, h / 2, gz * Lot + Lot / 2);
                city.Add($"Building {i}", box, walls[rng.Next(walls.Length)], world, true);
            }

            var limb = Mesh.Capsule(0.09f, 0.75f, rings: 3, segments: 8);
            var torso = Mesh.Box(0.45f, 0.6f, 0.25f);
            var head = Mesh.Sphere(0.13f, 6, 10);
            var hips = Mesh.Box(0.4f, 0.28f, 0.22f);
            var skin = new Material("skin", Color.FromHex("#d9a88a"));
            var shirts = new[] { "#4f6d8f", "#9a4a42", "#5d7f4f", "#c9b25a" }.Select((h, i) => new Material($"shirt {i}", Color.FromHex(h))).ToArray();
            var trousers = new Material("trousers", Color.FromHex("#3b3f4a"));
            for (int i = 0; i < Figures; i++)
            {
                var root = new SceneObject($"Figure {i}");
                // Six figures in a row cover both pavements of three streets, and i / 6 moves the
                // next six along by 5 units. Figure 7 gets street 27 + 3.5 = 30.5 and z = 4 + 5 +
                // 1 = 10.
                float street = (1 + (i / 2) % 3) * Lot + (i % 2 == 0 ? -3.5f : 3.5f);
                var start = new Vector3(street, 0, 4 + (i / 6) * 5f + (i % 3));
                root.Transform.Position = start;
                city._walkers.Add((root.Transform, start, Vector3.UnitZ));
                var shirt = shirts[i % shirts.Length];
                void Part(string n, Mesh m, Material mat, Vector3 at, Vector3 euler)
                {
                    // Parts are children of the root, so Animate moves a whole figure by setting
                    // one position.
                    var o = new SceneObject(n, root.Transform);
                    o.Transform.LocalPosition = at;
                    o.Transform.LocalEulerAngles = euler;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = m; r.Material = mat;
                    city._all.Add(r);
                }
                Part("Torso", torso, shirt, new(0, 1.25f, 0), default);
                Part("Hips", hips, trousers, new(0, 0.88f, 0), default);
                Part("Head", head, skin, new(0, 1.72f, 0), default);
                Part("Neck", limb, skin, new(0, 1.55f, 0), default);
                Part("Upper arm L", limb, shirt, new(-0.3f, 1.3f, 0), new(0, 0, 10));
                Part("Upper arm R", limb, shirt, new(0.3f, 1.3f, 0), new(0, 0, -10));
                Part("Fore arm L", limb, skin, new(-0.34f, 0.95f, 0.05f), new(-15, 0, 5));
                Part("Fore arm R", limb, skin, new(0.34f, 0.95f, 0.05f), new(-15, 0, -5));
                Part("Thigh L", limb, trousers, new(-0.12f, 0.62f, 0), default);
                Part("Thigh R", limb, trousers, new(0.12f, 0.62f, 0), default);
                Part("Shin L", limb, trousers, new(-0.12f, 0.22f, 0), default);
                Part("Shin R", limb, trousers, new(0.12f, 0.22f, 0), default);
                root.AddComponent<BlobShadow>().Radius = 0.45f;
            }

            var body = Mesh.Box(1.8f, 0.7f, 4.2f);
            var cabin = Mesh.Box(1.6f, 0.6f, 2.2f);
            var wheel = Mesh.Cylinder(0.35f, 0.25f, 12);
            var paints = new[] { "#b23a32", "#2f5d8a", "#e0d8c8", "#2e2e30", "#c9a23a" }.Select((h, i) => new Material($"paint {i}", Color.FromHex(h))).ToArray();
            var glass = new Material("glass", Color.FromHex("#2a3440"));
            var tyre = new Material("tyre", Color.FromHex("#1c1c1e"));
            for (int i = 0; i < Cars; i++)
            {
                var root = new SceneObject($"Car {i}");
                // Cars use the same three streets, 1.5 units either side of the centre line, with
                // a new row every three cars. Car 4 starts at x = 55.5, z = 24.
                var start = new Vector3((1 + i % 3) * Lot + (i % 2 == 0 ? 1.5f : -1.5f), 0, 10 + (i / 3) * 14f);
                root.Transform.Position = start;
                city._drivers.Add((root.Transform, start, Vector3.UnitZ));
                void Part(Mesh m, Material mat, Vector3 at, Vector3 euler)
                {
                    var o = new SceneObject("part", root.Transform);
                    o.Transform.LocalPosition = at;
                    o.Transform.LocalEulerAngles = euler;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = m; r.Material = mat;
                    city._all.Add(r);
                }
                Part(body, paints[i % paints.Length], new(0, 0.7f, 0), default);
                Part(cabin, glass, new(0, 1.35f, -0.2f), default);
                foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
                    Part(wheel, tyre, new(x, 0.35f, z), new(0, 0, 90));
                root.AddComponent<BlobShadow>().Radius = 1.6f;
            }

            var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
            camObj.AddComponent<Camera>().FarClip = 1000f;
            city._camera = camObj.Transform;
            city.Animate(0);
            return city;
        }

        private void Add(string name, Mesh mesh, Material mat, Matrix4x4 world, bool isStatic)
        {
            var o = new SceneObject(name);
            // The callers pass only scales and translations, which Decompose can always split; a
            // sheared matrix would not survive this step.
            Matrix4x4.Decompose(world, out var scale, out var rot, out var pos);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalRotation = rot;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.Material = mat; r.IsStatic = isStatic;
            _all.Add(r);
        }

        /// <summary>The camera flies low along a street, looking along it and a little down.</summary>
        public (Vector3 pos, Vector3 target) CameraAt(int frame)
        {
            // Moves a fixed 0.12 units per frame, not per second, so a slow run sees the same
            // views as a fast one. Frame 30 puts the camera at z = -2.4.
            float t = frame * 0.12f;
            var pos = new Vector3(2 * Lot - 2.5f, 6, -6 + t);
            return (pos, pos + new Vector3(0.12f, -0.2f, 1));
        }

        public void Animate(int frame)
        {
            // Takes 60 frames as one second: walkers go 1.4 units and cars 9 units per second, and
            // the remainder sends them back to their start after 60 and 200 units. A car at frame
            // 1,200 has gone 180 units; at 1,400 it has wrapped to 10.
            float t = frame / 60f;
            foreach (var (tr, start, dir) in _walkers) tr.Position = start + dir * (t * 1.4f % 60f);
            foreach (var (tr, start, dir) in _drivers) tr.Position = start + dir * (t * 9f % 200f);
            var (pos, target) = CameraAt(frame);
            _camera.Position = pos;
            // Comes after the position is set, because the direction is taken from where the
            // camera stands.
            _camera.LookAt(target);
        }

        /// <summary>
        /// Takes each world matrix as it is at the time of the call, so later movement does not
        /// reach the list. Renderers without a mesh or material are left out.
        /// </summary>
        public List<Piece> Pieces() =>
            _all.Where(r => r.Mesh != null && r.Material != null).Select(r => new Piece(r.Mesh!, r.Material!, r.Transform.LocalToWorld)).ToList();
    }
}
