using System.Diagnostics;
using Raylib_cs;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Hosting;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Bench;

/// <summary>What a run of game frames cost, split into the simulation, the drawing and the presenting.</summary>
internal readonly record struct FrameFigures(int Frames, double Mean, double P95, double P99, double Max,
    double Simulation, double Drawing, double Presenting, double DrawCalls, double Triangles)
{
    public double Fps => Mean > 0 ? 1000.0 / Mean : 0;

    public string Line =>
        $"{Mean:0.00} ms a frame ({Fps:0.0} fps), p95 {P95:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms; " +
        $"simulation {Simulation:0.00} ms, drawing {Drawing:0.00} ms, presenting {Presenting:0.00} ms; " +
        $"{DrawCalls:0} draw calls, {Triangles / 1000:0.0}k triangles";
}

/// <summary>Frame times gathered over one or more stretches of frames.</summary>
internal sealed class FrameSample
{
    private readonly List<double> _times = new();
    private double _sim, _draw, _present, _calls, _tris;

    public int Count => _times.Count;

    public void Add(double frame, double simulation, double drawing, double presenting, int drawCalls, int triangles)
    {
        _times.Add(frame);
        _sim += simulation;
        _draw += drawing;
        _present += presenting;
        _calls += drawCalls;
        _tris += triangles;
    }

    public FrameFigures Figures
    {
        get
        {
            int n = Math.Max(1, _times.Count);
            var sorted = _times.Order().ToArray();
            if (sorted.Length == 0) return default;
            return new FrameFigures(sorted.Length, _times.Average(), sorted[(int)(n * 0.95) % n], sorted[Math.Min(n - 1, (int)(n * 0.99))], sorted[^1],
                _sim / n, _draw / n, _present / n, _calls / n, _tris / n);
        }
    }
}

/// <summary>
/// Runs the game's own frames for the benches that measure the whole frame: an engine booted like the game's
/// (content, input, UI, audio, the renderer with a window), frames of a fixed 1/60 s, and timing hooks around the
/// render stage so each frame splits into simulation, drawing (the 3D pass and the UI) and presenting (the
/// buffer swap, where the software GL finishes its work).
/// </summary>
internal sealed class GameFrames : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const int Width = 1280, Height = 720;

    private readonly Action _drawStart, _drawEnd;
    private long _drawStartTicks, _drawTicks;
    private bool _windowOpen;

    public Engine Engine { get; }
    public ContentLibrary Content { get; }
    public Renderer? Renderer { get; }
    public bool Windowed => Renderer != null;

    private GameFrames(Engine engine, ContentLibrary content, bool windowOpen)
    {
        Engine = engine;
        Content = content;
        _windowOpen = windowOpen;
        InputSystem.For(engine);
        UiSystem.For(engine);
        AudioSystem.For(engine);
        if (windowOpen) Renderer = Renderer.Install(engine);
        _drawStart = () => _drawStartTicks = Stopwatch.GetTimestamp();
        _drawEnd = () => _drawTicks += Stopwatch.GetTimestamp() - _drawStartTicks;
        engine.AddHook(FrameStage.Render, _drawStart, int.MinValue);
        engine.AddHook(FrameStage.Render, _drawEnd, int.MaxValue);
    }

    /// <summary>
    /// An engine with the game's content; with <paramref name="window"/> a 1280×720 window is opened first (null
    /// with the reason when none can be had).
    /// </summary>
    public static GameFrames? Start(bool window, out string why)
    {
        why = "";
        GameHost.RegisterGame();
        var folder = ContentDirectory.Find();
        if (folder == null)
        {
            why = "the content folder was not found";
            return null;
        }
        if (window)
        {
            if (!VirtualDisplay.Ensure(out why)) return null;
            var options = new WindowOptions { Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false, Title = "Skyrope bench" };
            if (!WindowHost.Open(options, out why)) return null;
        }
        var engine = new Engine(new EngineOptions { Headless = !window, Seed = 12345 });
        Skyrope.Game.platform.GameLayers.Define();
        var content = ContentLibrary.Mount(engine, folder);
        return new GameFrames(engine, content, window);
    }

    /// <summary>One frame as the window host runs it (or a bare engine frame headless); returns its length in ms.</summary>
    public double Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        if (Windowed) Raylib.BeginDrawing();
        Engine.Frame(FrameTime);
        if (Windowed) Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Times <paramref name="frames"/> frames one by one.</summary>
    public FrameFigures Measure(int frames)
    {
        var sample = new FrameSample();
        MeasureInto(sample, frames);
        return sample.Figures;
    }

    /// <summary>Times frames into a sample that may gather several stretches (interleaved with other work).</summary>
    public void MeasureInto(FrameSample sample, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            _drawTicks = 0;
            long t0 = Stopwatch.GetTimestamp();
            if (Windowed) Raylib.BeginDrawing();
            Engine.Frame(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            if (Windowed) Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            double draw = Stopwatch.GetElapsedTime(0, _drawTicks).TotalMilliseconds;
            sample.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds - draw, draw,
                Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Renderer?.Stats.DrawCalls ?? 0, Renderer?.Stats.Triangles ?? 0);
        }
    }

    public void Dispose()
    {
        Engine.RemoveHook(FrameStage.Render, _drawStart);
        Engine.RemoveHook(FrameStage.Render, _drawEnd);
        Engine.Dispose();
        if (_windowOpen) WindowHost.Shut();
        _windowOpen = false;
    }
}
