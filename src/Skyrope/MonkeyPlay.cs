using System.Diagnostics;
using System.Globalization;
using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Hosting;

namespace Skyrope;

/// <summary>What a monkey run saw: what the log said, the memory it took and how far the hero got.</summary>
public sealed class MonkeyReport
{
    public int Exceptions, Errors, Warnings, MissionsStarted, MissionsEnded, Acts, Frames;
    public long RssStart, RssEnd;
    public float FurthestDistance;
    /// <summary>The first few exceptions, one line each.</summary>
    public List<string> FirstExceptions { get; } = new();
    /// <summary>The process's resident memory after a full collection, sampled each minute of game time.</summary>
    public List<long> RssEachMinute { get; } = new();

    public bool Clean => Exceptions == 0;

    public void Print(TextWriter o)
    {
        o.WriteLine($"exceptions logged: {Exceptions}");
        foreach (var e in FirstExceptions) o.WriteLine("  " + e);
        o.WriteLine($"errors logged: {Errors}");
        o.WriteLine($"warnings logged: {Warnings}");
        o.WriteLine($"RSS at start: {Mb(RssStart)} MB, at end: {Mb(RssEnd)} MB");
        o.WriteLine($"furthest distance travelled: {FurthestDistance.ToString("0.0", CultureInfo.InvariantCulture)} m");
        o.WriteLine($"missions started: {MissionsStarted}, ended: {MissionsEnded}; {Acts} inputs over {Frames} frames");
    }

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>
/// `play --monkey --seconds N --seed S`: random but plausible input in the open-world level for N seconds of game
/// time, then what the log caught, the memory at start and end and the furthest the hero got. Any exception logged
/// is a failure (exit code 1).
/// </summary>
public static class MonkeyPlay
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Engine engine, double seconds, int seed, bool headless, string[] windowArgs)
    {
        Console.WriteLine($"The monkey plays for {seconds.ToString(CultureInfo.InvariantCulture)} s of game time with seed {seed}{(headless ? " (headless)" : "")}.");
        var report = headless ? RunHeadless(engine, seconds, seed) : RunWindow(engine, seconds, seed, windowArgs);
        report.Print(Console.Out);
        return report.Clean ? 0 : 1;
    }

    /// <summary>Plays headless at a fixed frame time; <paramref name="minute"/> is told of each minute's memory.</summary>
    public static MonkeyReport RunHeadless(Engine engine, double seconds, int seed, Action<int, long>? minute = null)
    {
        var (report, monkey, sink) = Start(engine, seed);
        try
        {
            int frames = (int)Math.Ceiling(seconds / FrameTime);
            int perMinute = (int)Math.Round(60 / FrameTime);
            for (int f = 1; f <= frames; f++)
            {
                Step(engine, report);
                if (f % perMinute == 0)
                {
                    long rss = RssAfterCollection();
                    report.RssEachMinute.Add(rss);
                    minute?.Invoke(f / perMinute, rss);
                }
            }
        }
        finally { Log.RemoveSink(sink); }
        return Finish(report, monkey);
    }

    private static MonkeyReport RunWindow(Engine engine, double seconds, int seed, string[] windowArgs)
    {
        if (!WindowOptions.TryParse(windowArgs, out var options, out _, out var error)) throw new UsageException(error!);
        options.Title = "Skyrope";
        var (report, monkey, sink) = Start(engine, seed);
        double until = engine.Time.RealNow + seconds;
        options.AfterFrame = () => engine.Time.RealNow >= until;
        try { WindowHost.Run(engine, options); }
        finally { Log.RemoveSink(sink); }
        return Finish(report, monkey);
    }

    private static (MonkeyReport, InputMonkey, Action<LogLevel, string>) Start(Engine engine, int seed)
    {
        var report = new MonkeyReport();
        void Sink(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) report.Warnings++;
            if (level != LogLevel.Error) return;
            if (!message.Contains("Exception", StringComparison.Ordinal)) { report.Errors++; return; }
            report.Exceptions++;
            if (report.FirstExceptions.Count < 5) report.FirstExceptions.Add(FirstLine(message));
        }
        Log.AddSink(Sink);
        engine.Scenes.LoadNow("GamePlay");
        engine.Frame(FrameTime);
        var holder = new SceneObject("Monkey");
        var monkey = holder.AddComponent<InputMonkey>();
        monkey.Seed = seed;
        monkey.Begin();
        report.RssStart = Rss();
        return (report, monkey, Sink);
    }

    /// <summary>One frame; an exception escaping the frame is counted like a logged one and the run goes on.</summary>
    private static void Step(Engine engine, MonkeyReport report)
    {
        try { engine.Frame(FrameTime); }
        catch (Exception e)
        {
            report.Exceptions++;
            if (report.FirstExceptions.Count < 5) report.FirstExceptions.Add(FirstLine(e.ToString()));
        }
        report.Frames++;
    }

    private static MonkeyReport Finish(MonkeyReport report, InputMonkey monkey)
    {
        monkey.End();
        report.RssEnd = Rss();
        report.FurthestDistance = monkey.FurthestDistance;
        report.MissionsStarted = monkey.MissionsStarted;
        report.MissionsEnded = monkey.MissionsEnded;
        report.Acts = monkey.Acts;
        return report;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }

    /// <summary>
    /// The resident memory once a full, compacting collection has run: what the game keeps, without the garbage the
    /// collector has not got round to yet (which swings the plain reading by a hundred megabytes or more).
    /// </summary>
    public static long RssAfterCollection()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return Rss();
    }

    public static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
