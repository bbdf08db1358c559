using System.Globalization;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Hosting;

/// <summary>How the window opens and runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window's title bar (the host names its game here).</summary>
    public string Title { get; set; } = "";
    public bool Fullscreen { get; set; }
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; } = true;
    /// <summary>Frame-rate cap; 0 runs as fast as the machine allows.</summary>
    public int TargetFps { get; set; } = 60;
    public RenderQuality Quality { get; set; } = RenderQuality.Medium;
    /// <summary>Save a PNG of the window after <see cref="Frames"/> frames, then close.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Close after this many frames (0: run until the window is closed).</summary>
    public int Frames { get; set; }

    /// <summary>
    /// The scene a scene that fails to build offers to go back to, on a screen that lists the content's errors
    /// (null: no such screen).
    /// </summary>
    public string? BackScene { get; set; }

    /// <summary>Called after each frame is drawn (before it is shown); returning true closes the window.</summary>
    public Func<bool>? AfterFrame { get; set; }
    /// <summary>Step every frame by this many seconds instead of the measured frame time (screenshots use 1/60).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>
    /// Reads the window switches out of a command line: <c>--screenshot FILE</c>, <c>--frames N</c>,
    /// <c>--quality low|medium|high</c>, <c>--fullscreen</c>, <c>--no-vsync</c>, <c>--fps N</c>, <c>--size WxH</c>.
    /// Everything else is handed back in <paramref name="rest"/>. Returns false with a one-line reason on a bad value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out WindowOptions options, out List<string> rest, out string? error)
    {
        options = new WindowOptions();
        rest = new List<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(options.ScreenshotPath)) { error = "--screenshot needs a file name"; return false; }
                    if (options.Frames == 0) options.Frames = 3;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1) { error = "--frames needs a whole number of at least 1"; return false; }
                    options.Frames = f;
                    break;
                case "--fps":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0) { error = "--fps needs a whole number (0 for no cap)"; return false; }
                    options.TargetFps = fps;
                    break;
                case "--quality":
                    if (!Enum.TryParse<RenderQuality>(Value(), true, out var q) || !Enum.IsDefined(q)) { error = "--quality is low, medium or high"; return false; }
                    options.Quality = q;
                    break;
                case "--size":
                {
                    var v = Value()?.Split('x', 'X');
                    if (v is not { Length: 2 } || !int.TryParse(v[0], out var w) || !int.TryParse(v[1], out var h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                    { error = "--size is WIDTHxHEIGHT, e.g. 1280x720"; return false; }
                    options.Width = w;
                    options.Height = h;
                    break;
                }
                case "--fullscreen": options.Fullscreen = true; break;
                case "--windowed": options.Fullscreen = false; break;
                case "--no-vsync": options.VSync = false; break;
                default: rest.Add(a); break;
            }
        }
        return true;
    }
}
