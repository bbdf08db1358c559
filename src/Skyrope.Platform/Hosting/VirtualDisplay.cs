using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyrope.Platform.Hosting;

/// <summary>
/// Makes sure an X display exists for drawing without a desktop (tests, bench, CI): when DISPLAY is unset and
/// Xvfb is installed, starts one on a free display number and points this process at it.
/// </summary>
public static class VirtualDisplay
{
    private static Process? _xvfb;
    private static readonly object Gate = new();

    /// <summary>The display started here, if any.</summary>
    public static string? Started { get; private set; }

    /// <summary>
    /// True when a display is available (already set, or started now). Otherwise false with the reason.
    /// Also asks Mesa for its software renderer when it starts the display.
    /// </summary>
    public static bool Ensure(out string reason)
    {
        lock (Gate)
        {
            reason = "";
            if (!OperatingSystem.IsLinux()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return true;
            var xvfb = FindOnPath("Xvfb");
            if (xvfb == null) { reason = "DISPLAY is not set and Xvfb is not installed"; return false; }
            for (int n = 90 + Environment.ProcessId % 100; n < 400; n += 7)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                var p = Process.Start(psi);
                if (p == null) continue;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                    continue;
                }
                _xvfb = p;
                Started = $":{n}";
                SetNativeEnv("DISPLAY", Started);
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"))) SetNativeEnv("LIBGL_ALWAYS_SOFTWARE", "1");
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return true;
            }
            reason = "Xvfb would not start";
            return false;
        }
    }

    /// <summary>Stops the display started here (it also stops by itself when the process ends).</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            var p = _xvfb;
            _xvfb = null;
            if (p == null) return;
            if (Environment.GetEnvironmentVariable("DISPLAY") == Started) UnsetNativeEnv("DISPLAY");
            Started = null;
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void UnsetNativeEnv(string name)
    {
        Environment.SetEnvironmentVariable(name, null);
        try { NativeUnsetEnv(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>Sets a variable for this process and for native libraries (the windowing library reads it there).</summary>
    private static void SetNativeEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        try { NativeSetEnv(name, value, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
