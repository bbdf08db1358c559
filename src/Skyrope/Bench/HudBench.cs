using System.Diagnostics;
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Bench;

/// <summary>
/// The in-game HUD's cost per frame, headless with its layout pass included: idle, while a statement is typed, and
/// with a fade running, as a share of a 60 fps frame and in bytes allocated per frame.
/// </summary>
public sealed class HudBench : IBench
{
    public string Name => "hud";
    public string Summary => "in-game HUD: frame time and allocations idle, while typing and while fading";

    private const int Frames = 600;

    public int Run(string[] args)
    {
        var previous = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            var content = ContentDirectory.Find();
            if (content == null)
            {
                Console.Error.WriteLine("bench hud: the content folder was not found");
                return 1;
            }
            double empty = Measure(null, null, out _);
            double idle = Measure(content, null, out long idleBytes);
            double typing = Measure(content, h => h.StartTypingMissionStatement(new string('x', Frames * 2)), out long typingBytes);
            double fading = Measure(content, h =>
            {
                var fade = new SceneObject("MissionsHandler").AddComponent<FadeScreen>();
                fade.FadeScreenPanel = h.Transform.Find("FadePanel")!.Object;
                fade.fadeInSpeed = 1e-4f; // still fading at the end of the run
                fade.StartFadeInScreen();
            }, out long fadeBytes);

            const double frameBudgetUs = 1e6 / 60.0;
            Report("idle HUD", idle - empty, idleBytes, frameBudgetUs);
            Report("typing a statement", typing - empty, typingBytes, frameBudgetUs);
            Report("fading to black", fading - empty, fadeBytes, frameBudgetUs);
            Console.WriteLine($"(an empty headless frame takes {empty:F1} us)");
            return 0;
        }
        finally { StoredSettings.Current = previous; }
    }

    private static void Report(string what, double us, long bytes, double budgetUs) =>
        Console.WriteLine($"{what,-20} {us,7:F1} us per frame = {us / budgetUs * 100,5:F2}% of a 60 fps frame; {bytes / (double)Frames,8:F1} bytes allocated per frame");

    private static double Measure(string? content, Action<UIManager>? setUp, out long bytesPerRun)
    {
        using var engine = new Engine();
        UIManager? hud = null;
        if (content != null)
        {
            var library = ContentLibrary.Mount(engine, content);
            hud = library.Instantiate("HUD").GetComponent<UIManager>()!;
        }
        var ui = UiSystem.For(engine);
        engine.Run(60);
        if (hud != null) setUp?.Invoke(hud);
        for (int i = 0; i < 30; i++) { engine.Frame(1f / 60f); ui.Layout(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            engine.Frame(1f / 60f);
            ui.Layout();
        }
        sw.Stop();
        bytesPerRun = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds * 1000.0 / Frames;
    }
}
