using System.Collections.Concurrent;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Hosting;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

/// <summary>A test that needs a window; skipped, with the reason, only when no display can be had at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.DisplayPossible(out var why)) Skip = $"no display for drawing tests: {why}";
    }
}

/// <summary>
/// One window for a whole test class, owned by one thread: the graphics context belongs to the thread that opened
/// it, and test methods may run on any thread, so every drawing call is handed to that thread.
/// Starts its own Xvfb when DISPLAY is unset.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string? _error;

    public static bool DisplayPossible(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return true;
        why = "DISPLAY is not set and Xvfb is not installed";
        return false;
    }

    public WindowFixture()
    {
        string? error = null;
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            if (!VirtualDisplay.Ensure(out var why)) error = why;
            else if (!WindowHost.Open(new WindowOptions { Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false, Title = "Skyrope tests" }, out why))
                error = why;
            ready.Set();
            if (error != null) return;
            foreach (var job in _work.GetConsumingEnumerable()) job();
            WindowHost.Shut();
        }) { IsBackground = true, Name = "window tests" };
        _thread.Start();
        ready.Wait();
        _error = error;
    }

    /// <summary>Runs <paramref name="job"/> on the window's thread and returns its result.</summary>
    public T Invoke<T>(Func<T> job)
    {
        if (_error != null) throw new InvalidOperationException($"the test window did not open: {_error}");
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = job(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
        return result;
    }

    /// <summary>Runs <paramref name="frames"/> engine frames in the window and returns the picture of the last one.</summary>
    public Texture Draw(Engine engine, int frames = 2) => Invoke(() =>
    {
        Renderer.Install(engine);
        Texture? picture = null;
        for (int i = 0; i < frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            engine.Frame(1f / 60f);
            if (i == frames - 1) picture = ScreenCapture.Read();
            Raylib_cs.Raylib.EndDrawing();
        }
        return picture ?? throw new InvalidOperationException("the window picture could not be read");
    });

    /// <summary>Where pictures from the tests are written for people to look at.</summary>
    public static string PicturePath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_error == null) _thread.Join(TimeSpan.FromSeconds(20));
        // a display started here stays up for later window tests and stops when the test process ends
    }
}
