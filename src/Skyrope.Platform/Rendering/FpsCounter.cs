using Raylib_cs;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>Frames per second in the top-left corner, over everything else, while <see cref="Visible"/> is set.</summary>
public sealed class FpsCounter
{
    /// <summary>Draws after the UI.</summary>
    public const int HookOrder = 1000;

    private readonly Engine _engine;
    private double _since;
    private int _frames;
    private int _shown;
    private string _text = "";

    public bool Visible { get; set; }

    /// <summary>The frame rate shown last (counted over half-second spans of real time).</summary>
    public int Shown => _shown;

    private FpsCounter(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FrameStage.Render, Draw, HookOrder);
    }

    public static FpsCounter For(Engine engine) => engine.GetOrCreateService(e => new FpsCounter(e));

    private void Draw()
    {
        if (!Visible) return;
        _frames++;
        double now = _engine.Time.RealNow;
        if (now - _since >= 0.5)
        {
            _shown = (int)Math.Round(_frames / (now - _since));
            _since = now;
            _frames = 0;
            _text = _shown + " FPS";
        }
        if (_engine.Headless || !Raylib.IsWindowReady() || _text.Length == 0) return;
        int w = Raylib.MeasureText(_text, 24);
        Raylib.DrawRectangle(8, 8, w + 16, 34, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawText(_text, 16, 13, 24, new Raylib_cs.Color(120, 255, 140, 255));
    }
}
