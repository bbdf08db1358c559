using System.Diagnostics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;
using Camera = Skyrope.Platform.Rendering.Camera;

namespace Skyrope.Bench;

/// <summary>
/// `bench render`: the renderer's own cost in the game's city. GamePlay is loaded in the 1280×720 window, the
/// camera held at a viewpoint (the street view by default) with the city's civilians and traffic about and the HUD
/// hidden, so both sides draw the same picture. The renderer draws its frames; then the draws it kept (after
/// culling, merging and instancing) are recorded and drawn again straight with the same shader, the "raw" frame a
/// plain program would need for the same picture. The two take turns, and the ratio of their frame times is what
/// the renderer's bookkeeping costs. Options: --view street|rooftop|high|X,Y,Z:X,Y,Z, --frames N (160),
/// --quality low|medium|high, --screenshot FILE.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Summary => "renderer frame against the same kept draws replayed straight with the same shader, in GamePlay's street view";

    public const double RatioAim = 1.2;

    public int Run(string[] args)
    {
        int frames = AnimationBench.IntArg(args, "--frames", 160);
        string view = CommandLine.Option(args, "--view") ?? "street";
        string? shot = CommandLine.Option(args, "--screenshot");
        var quality = Enum.TryParse<RenderQuality>(CommandLine.Option(args, "--quality") ?? "medium", true, out var q) ? q : RenderQuality.Medium;
        if (view is not ("street" or "rooftop" or "high") && !SceneBench.TryParseCamera(view, out _, out _))
        {
            Console.Error.WriteLine("--view is street, rooftop, high or X,Y,Z:X,Y,Z (a camera position and the point it looks at)");
            return 2;
        }
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            using var game = GameFrames.Start(window: true, out var why);
            if (game == null)
            {
                Console.Error.WriteLine($"error: bench render needs a window: {why}");
                return 3;
            }
            var engine = game.Engine;
            var renderer = game.Renderer!;
            renderer.Quality = quality;
            engine.Scenes.LoadNow("GamePlay");
            if (engine.Scenes.LastFailure != null)
            {
                Console.Error.WriteLine($"error: GamePlay did not load: {engine.Scenes.LastFailure}");
                return 1;
            }
            var cam = Camera.Main;
            if (cam == null)
            {
                Console.Error.WriteLine("error: GamePlay has no main camera");
                return 1;
            }
            void Hold() => SceneBench.PlaceCamera(engine, cam, view);
            for (int i = 0; i < 600 && !PopulationView.Loaded; i++) { Hold(); game.Frame(); }
            PopulationView.Show(true);
            HideScreenUi(engine);
            for (int i = 0; i < 30; i++) { Hold(); game.Frame(); }

            // the two sides take turns, so a busy machine slows both alike
            const int rounds = 4;
            int per = Math.Max(10, frames / rounds);
            var layered = new List<double>();
            var raw = new List<double>();
            double whole = 0, drawCalls = 0, triangles = 0, rawCalls = 0, rawTriangles = 0;
            for (int round = 0; round < rounds; round++)
            {
                for (int i = 0; i < per; i++)
                {
                    Hold();
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    engine.Frame(GameFrames.FrameTime);
                    long t1 = Stopwatch.GetTimestamp();
                    if (shot != null && round == rounds - 1 && i == per - 1 && !ScreenCapture.SavePng(shot)) Console.Error.WriteLine($"could not save {shot}");
                    long t2 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    long t3 = Stopwatch.GetTimestamp();
                    // the renderer's own pass and the present that finishes its drawing
                    layered.Add(renderer.LastFrameMilliseconds + Ms(t2, t3));
                    whole += Ms(t0, t1) + Ms(t2, t3);
                    drawCalls += renderer.Stats.DrawCalls;
                    triangles += renderer.Stats.Triangles;
                }
                // the picture as it stands now (people walk, cars drive): recorded in one frame, replayed in the next ones
                Hold();
                var recording = renderer.RecordNextFrame();
                game.Frame();
                if (!recording.Complete)
                {
                    Console.Error.WriteLine("error: the renderer did not record the camera's picture");
                    return 1;
                }
                for (int i = 0; i < per; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Stats.Reset();
                    renderer.Replay(recording);
                    Raylib.EndDrawing();
                    raw.Add(Ms(t0, Stopwatch.GetTimestamp()));
                    rawCalls += renderer.Stats.DrawCalls;
                    rawTriangles += renderer.Stats.Triangles;
                }
            }
            int n = layered.Count;
            double layer = Median(layered), plain = Median(raw);
            Console.WriteLine($"render bench ({quality} quality, GamePlay's {view} view with the civilians and traffic about, HUD hidden, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {rounds} rounds of {per} frames a side):");
            Console.WriteLine($"  renderer: {layer:F2} ms a frame (median; its own pass and the present), {drawCalls / n:F0} draw calls, {triangles / n / 1000:F1}k triangles; the whole game frame {whole / n:F2} ms (mean)");
            Console.WriteLine($"  raw:      {plain:F2} ms a frame (median; the kept draws replayed straight with the same shader, and the present), {rawCalls / raw.Count:F0} draw calls, {rawTriangles / raw.Count / 1000:F1}k triangles");
            Console.WriteLine($"  renderer frame / raw frame = {layer / plain:F2} (aim: at most {RatioAim:F2})");
            if (shot != null) Console.WriteLine($"  picture: {shot}");
            return 0;
        }
        finally { StoredSettings.Current = previousStore; }
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Switches the screen's canvases off, so the frame is the world alone.</summary>
    private static void HideScreenUi(Engine engine)
    {
        foreach (var o in engine.AllObjects.ToList())
            if (o.GetComponent<Canvas>() is { Mode: CanvasMode.ScreenSpace } canvas) canvas.Enabled = false;
    }
}
