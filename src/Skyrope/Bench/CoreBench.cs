using System.Collections;
using System.Diagnostics;
using Skyrope.Platform.Core;

namespace Skyrope.Bench;

/// <summary>The engine's own cost: many components with an empty per-frame step and many waiting routines.</summary>
public sealed class CoreBench : IBench
{
    public string Name => "";
    public string Summary => "engine core: 10,000 empty per-frame components and 5,000 waiting routines";

    private sealed class Idle : Component
    {
        protected override void OnFrame() { }
    }

    private static IEnumerator Waiting()
    {
        while (true) yield return Wait.Seconds(3600f);
    }

    public int Run(string[] args)
    {
        using var engine = new Engine();
        var holder = new SceneObject("Holder");
        Component? owner = null;
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("C" + i, holder.Transform);
            var c = o.AddComponent<Idle>();
            owner ??= c;
        }
        for (int i = 0; i < 5_000; i++) owner!.StartRoutine(Waiting());
        engine.Run(120); // warm up: first-active steps, JIT
        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"engine frame: {us:F1} us per frame ({frames} frames, 10,000 components, 5,000 routines)");
        Console.WriteLine($"allocated: {bytes / (double)frames:F1} bytes per frame");
        Console.WriteLine($"budget: {us / 1000.0 * 100:F1}% of 1 ms");
        return 0;
    }
}
