using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Xunit;

namespace Skyrope.Platform.Tests.UI;

/// <summary>
/// One Raylib window for the UI drawing tests (Raylib's state is process-wide, so it is opened once). Without a
/// display it starts a virtual X server with software GL, and stops it again at the end.
/// </summary>
public sealed class UiWindowFixture : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;
    private const string VirtualDisplay = ":98";
    private Process? _xvfb;

    public UiWindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!DisplayRunning())
            {
                _xvfb = Process.Start(new ProcessStartInfo(WindowFactAttribute.XvfbPath!, $"{VirtualDisplay} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                for (int i = 0; i < 100 && !DisplayRunning(); i++) Thread.Sleep(50);
            }
            SetEnv("DISPLAY", VirtualDisplay);
            SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui drawing test");
        Raylib.SetTargetFPS(0);
    }

    public bool Ready => Raylib.IsWindowReady();

    /// <summary>An X server holds the display's lock and is still alive.</summary>
    private static bool DisplayRunning()
    {
        var lockFile = $"/tmp/.X{VirtualDisplay[1..]}-lock";
        if (!File.Exists(lockFile) || !File.Exists($"/tmp/.X11-unix/X{VirtualDisplay[1..]}")) return false;
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return false; }
    }

    /// <summary>The native environment, which child libraries read (the managed one does not reach them).</summary>
    private static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        setenv(name, value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        if (_xvfb is { HasExited: false })
        {
            kill(_xvfb.Id, 15); // a polite stop lets the server remove its lock and socket
            if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
        }
        _xvfb?.Dispose();
    }
}

/// <summary>A test that needs a window: skipped, with the reason, when there is no display and no virtual X server to start.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static readonly string? XvfbPath = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XvfbPath == null)
            Skip = "no X display (DISPLAY is unset) and no Xvfb to start one";
    }
}
