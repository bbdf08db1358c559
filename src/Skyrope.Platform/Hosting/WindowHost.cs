using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Hosting;

/// <summary>
/// Opens the game window and runs the engine in it: one engine frame per drawn frame, between the start and end
/// of drawing so the render hooks (world, then UI) draw into it. F11 or Alt+Enter toggles fullscreen.
/// </summary>
public static class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoWindow = 3;

    /// <summary>
    /// Runs <paramref name="engine"/> (made with <c>Headless = false</c>) in a window until the window closes or the
    /// frame count of <paramref name="options"/> is reached. Returns 0 when it ran (and saved the screenshot, if
    /// one was asked for); otherwise prints one line to standard error and returns non-zero. The engine is
    /// disposed before returning.
    /// </summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (engine.Headless)
        {
            Console.Error.WriteLine("error: the window needs an engine made with Headless = false");
            engine.Dispose();
            return ExitFailed;
        }
        if (!Open(options, out var why))
        {
            Console.Error.WriteLine($"error: cannot open the game window: {why}");
            engine.Dispose();
            return ExitNoWindow;
        }

        int code = ExitOk;
        var failure = options.BackScene != null ? new SceneFailureScreen(engine, options.BackScene) : null;
        try
        {
            var renderer = Renderer.Install(engine);
            renderer.Quality = options.Quality;
            float? fixedStep = options.FixedFrameTime ?? (options.ScreenshotPath != null ? 1f / 60f : null);
            int frame = 0;
            while (!Raylib.WindowShouldClose())
            {
                HandleFullscreenKeys();
                _failureShowing = failure?.Showing == true;
                ApplyCursorLock();
                float dt = fixedStep ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                engine.Frame(dt);
                failure?.Frame();
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (options.AfterFrame != null && options.AfterFrame()) last = true;
                if (last && options.ScreenshotPath != null && !ScreenCapture.SavePng(options.ScreenshotPath))
                {
                    Console.Error.WriteLine($"error: could not write the screenshot to {options.ScreenshotPath}");
                    code = ExitFailed;
                }
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: the game stopped: {e.Message}");
            Log.Error(e.ToString());
            code = ExitFailed;
        }
        finally
        {
            failure?.Dispose();
            Close(engine);
        }
        return code;
    }

    private static bool _cursorLocked;
    private static bool _failureShowing;

    /// <summary>Hides and locks the pointer while the game asks for mouse look, and gives it back otherwise.</summary>
    private static void ApplyCursorLock()
    {
        bool want = Skyrope.Platform.Input.CursorLock.Wanted && Raylib.IsWindowFocused() && !_failureShowing;
        if (want == _cursorLocked) return;
        _cursorLocked = want;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    /// <summary>
    /// Opens the window with the options' size, title, vsync, anti-aliasing and frame cap (the bench and the drawing
    /// tests use this directly). False with a reason when no window can be had.
    /// </summary>
    public static bool Open(WindowOptions options, out string why)
    {
        why = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display (DISPLAY is not set; run under a desktop or Xvfb)";
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Quality == RenderQuality.High) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(160, options.Width), Math.Max(120, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                why = "the display refused an OpenGL 3.3 window";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the graphics library did not load ({e.Message})";
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    private static void HandleFullscreenKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            Raylib.ToggleBorderlessWindowed();
    }

    private static void Close(Engine engine)
    {
        // the engine goes first, while the window (and its GPU objects) still exist
        try { engine.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"error: shutting the game down: {e.Message}"); }
        Shut();
    }

    /// <summary>Closes the audio device (if open) and the window.</summary>
    public static void Shut()
    {
        try
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
        catch (Exception) { /* no audio library: nothing to close */ }
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
