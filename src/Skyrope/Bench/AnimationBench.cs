/*
 * Measures what it costs to animate a crowd of humanoids, both for the animation stage alone and
 * for the whole engine frame. Run quiets the console log around Measure, which builds the crowd,
 * warms it up for 180 frames, then times the requested number of frames. The local function Drive
 * changes controller parameters before each frame, and two hooks around the animation stage pass
 * their times to the frame loop through captured variables. The character's index modulo 4 decides
 * its kind everywhere, so the setup switch, Drive and the looks must agree on it.
 */
using System.Diagnostics;
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Bench;

/// <summary>
/// `bench anim`: a crowd of procedural humanoids (civilians walking and running, heroes fighting on several layers,
/// infected shuffling) animated every frame; prints the animation cost per frame and the allocations.
/// Options: --count N (200), --frames N (600).
/// </summary>
public sealed class AnimationBench : IBench
{
    public string Name => "anim";
    public string Summary => "animation controllers posing a crowd of humanoids: ms per frame and allocations";

    public int Run(string[] args)
    {
        // the crowd has no game components, so events that reach nobody would only be noise here
        var level = Skyrope.Platform.Diagnostics.Log.ConsoleLevel;
        // The level is a static setting, so the finally block puts the old value back even when
        // Measure throws.
        Skyrope.Platform.Diagnostics.Log.ConsoleLevel = Skyrope.Platform.Diagnostics.LogLevel.Error;
        try { return Measure(args); }
        finally { Skyrope.Platform.Diagnostics.Log.ConsoleLevel = level; }
    }

    private int Measure(string[] args)
    {
        int count = IntArg(args, "--count", 200);
        int frames = IntArg(args, "--frames", 600);
        using var engine = new Engine(new EngineOptions { Seed = 7 });
        var civilian = AnimationControllerAsset.LoadNamed(engine, "civilian");
        var hero = AnimationControllerAsset.LoadNamed(engine, "hero");
        var infected = AnimationControllerAsset.LoadNamed(engine, "infected");

        var buildWatch = Stopwatch.StartNew();
        var controllers = new AnimationController[count];
        // Rows of a near-square grid, 3 units apart: 200 characters give a side of 15, so number
        // 17 stands at x = 6, z = 3.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Humanoid" + i);
            o.Transform.Position = new Vector3(i % side * 3f, 0, i / side * 3f);
            var body = o.AddComponent<Humanoid>();
            int kind = i % 4;
            body.Style = kind switch { 0 or 1 => HumanoidStyle.Civilian, 2 => GameLooks.Hero, _ => GameLooks.Infected };
            // Heights run from 1.62 to 1.91 in a fixed pattern, so runs are comparable; number 1
            // gets 1.69.
            body.Height = 1.62f + (i * 37 % 30) / 100f;
            // 13 leaves 1 when divided by 4, so this follows the kind: 0.9, 1.0, 1.1 or 1.2.
            body.Build = 0.9f + (i * 13 % 4) / 10f;
            body.LookSeed = i;
            body.BuildBody();
            var c = o.AddComponent<AnimationController>();
            c.SetController(kind switch { 0 or 1 => civilian, 2 => hero, _ => infected });
            controllers[i] = c;
        }
        buildWatch.Stop();

        // Names are hashed once here, so the frame loop passes integers instead of strings.
        int movingSpeed = AnimationController.StringToHash("movingSpeed");
        int inputMagnitude = AnimationController.StringToHash("InputMagnitude");
        int weakAttack = AnimationController.StringToHash("WeakAttack");
        int moveSet = AnimationController.StringToHash("MoveSet_ID");
        int isAiming = AnimationController.StringToHash("IsAiming");
        int animState = AnimationController.StringToHash("AnimState");
        int attack = AnimationController.StringToHash("Attack");
        var records = new List<AnimationStateRecord>[count];
        for (int i = 0; i < count; i++)
        {
            var c = controllers[i];
            switch (i % 4)
            {
                case 0: c.SetFloat(movingSpeed, 0.2f); break;
                case 1: c.SetFloat(movingSpeed, 0.7f); break;
                case 2:
                    c.SetFloat(inputMagnitude, 1f);
                    // Heroes split in two: numbers 2, 10, 18 use move set 2 and later toggle
                    // aiming, while 6, 14, 22 use move set 0 and later attack.
                    c.SetInteger(moveSet, i % 8 == 2 ? 2 : 0);
                    // Only heroes get a record list; the other entries of the array stay null.
                    records[i] = new List<AnimationStateRecord>(12);
                    c.TrackStateRecords(records[i]);
                    break;
                default: c.SetInteger(animState, 1); break;
            }
        }

        void Drive(int frame)
        {
            // change what the crowd does now and then, so transitions, blends and events keep running
            for (int i = frame % 60; i < count; i += 60)
            {
                var c = controllers[i];
                switch (i % 4)
                {
                    case 0: c.SetFloat(movingSpeed, c.GetFloat(movingSpeed) > 0.1f ? 0f : 0.2f); break;
                    case 1: c.SetFloat(movingSpeed, c.GetFloat(movingSpeed) > 0.8f ? 0.7f : 1f); break;
                    case 2:
                        if (i % 8 == 2) c.SetBool(isAiming, !c.GetBool(isAiming));
                        else c.SetTrigger(weakAttack);
                        break;
                    default:
                        // Reads the state before changing it: a nonzero AnimState becomes 0 with
                        // Attack on, and the next visit sets it back to 1 with Attack off.
                        bool fight = c.GetInteger(animState) != 0;
                        c.SetInteger(animState, fight ? 0 : 1);
                        c.SetBool(attack, fight);
                        break;
                }
            }
        }

        // Three simulated seconds, in which each character is changed three times, keep first-use
        // work out of the figures. The frame step is fixed, so the simulated time does not depend
        // on the machine's speed.
        for (int f = 0; f < 180; f++) { Drive(f); engine.Frame(1f / 60f); }

        // time the animation stage on its own, between hooks placed before and after the controllers
        long stageStart = 0;
        double stageTotal = 0;
        var stageTimes = new double[frames];
        // Slot the closing hook writes to; the loop below must set it before it calls
        // engine.Frame. At -1 the hook records nothing.
        int stageFrame = -1;
        // The lowest and highest order values put these hooks at the two ends of the stage, so the
        // controllers' work falls between them.
        engine.AddHook(FrameStage.Animation, () => stageStart = Stopwatch.GetTimestamp(), int.MinValue);
        engine.AddHook(FrameStage.Animation, () =>
        {
            if (stageFrame < 0) return;
            double ms = Stopwatch.GetElapsedTime(stageStart).TotalMilliseconds;
            stageTimes[stageFrame] = ms;
            stageTotal += ms;
        }, int.MaxValue);

        var times = new double[frames];
        // Counts this thread's allocations only. Drive runs inside this window, so what it
        // allocates is included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            Drive(f);
            stageFrame = f;
            // Taken after Drive, so the per-frame times cover engine.Frame alone, while the total
            // stopwatch also covers Drive.
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;

        // Sorting makes percentiles plain lookups: of 600 frames the median is index 300, p95 is
        // index 570 and the maximum is the last. It loses the frame order, which nothing needs
        // from here on.
        Array.Sort(times);
        Array.Sort(stageTimes);
        double stageMean = stageTotal / frames;
        double mean = total.Elapsed.TotalMilliseconds / frames;
        double p50 = times[frames / 2], p95 = times[(int)(frames * 0.95)], max = times[^1];
        // Tallies the state each character ends in on layer 0, which shows whether the crowd was
        // really spread over different states.
        var states = new Dictionary<string, int>();
        foreach (var c in controllers)
        {
            var n = c.GetCurrentStateInfo(0).Name;
            states[n] = states.TryGetValue(n, out var k) ? k + 1 : 1;
        }
        Console.WriteLine($"anim: {count} humanoids ({HumanBones.Count} bones each), {frames} frames after 180 warm-up frames");
        Console.WriteLine($"  built in {buildWatch.Elapsed.TotalMilliseconds:0} ms ({engine.AllObjects.Count()} scene objects)");
        Console.WriteLine($"  animation stage: mean {stageMean:0.000} ms, median {stageTimes[frames / 2]:0.000} ms, p95 {stageTimes[(int)(frames * 0.95)]:0.000} ms, max {stageTimes[^1]:0.000} ms");
        Console.WriteLine($"  whole frame:     mean {mean:0.000} ms, median {p50:0.000} ms, p95 {p95:0.000} ms, max {max:0.000} ms");
        // A stage mean of 0.5 ms prints as 25% of the 2 ms budget and 3.0% of a 16.67 ms frame.
        Console.WriteLine($"  budget: {stageMean / 2.0 * 100:0}% of the 2 ms animation budget ({stageMean / (1000.0 / 60) * 100:0.0}% of a 60 fps frame)");
        Console.WriteLine($"  allocations: {allocated} bytes over {frames} frames ({(double)allocated / frames:0.0} bytes/frame), {gcs} gen-0 collections");
        Console.WriteLine($"  base-layer states: {string.Join(", ", states.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}"))}");
        return 0;
    }

    /// <summary>
    /// Takes the value after the first exact match of the name. A missing, unreadable, zero or
    /// negative value gives the fallback, so "--count 0" means 200; callers can therefore divide by
    /// the result and index the last element.
    /// </summary>
    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
