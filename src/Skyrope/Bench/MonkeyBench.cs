using System.Globalization;
using Skyrope.Platform.Storage;

namespace Skyrope.Bench;

/// <summary>
/// `bench monkey`: the monkey plays the open-world level headless for 30 minutes of game time (--minutes N), from
/// a fresh save in memory, with the memory sampled each minute. Prints the monkey's report and the growth of the
/// resident memory after the warm-up (the first five minutes, or a sixth of a shorter run); fails on any exception.
/// </summary>
public sealed class MonkeyBench : IBench
{
    public string Name => "monkey";
    public string Summary => "the monkey for 30 minutes headless: exceptions, and the memory's growth after the warm-up";

    public int Run(string[] args)
    {
        int minutes = Math.Max(1, AnimationBench.IntArg(args, "--minutes", 30));
        int seed = AnimationBench.IntArg(args, "--seed", 1);
        var previousStore = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            using var game = GameFrames.Start(window: false, out var why);
            if (game == null)
            {
                Console.WriteLine($"monkey bench: skipped ({why})");
                return 3;
            }
            Console.WriteLine($"monkey bench: {minutes} min of game time, seed {seed}, headless");
            var report = MonkeyPlay.RunHeadless(game.Engine, minutes * 60.0, seed,
                (m, rss) => Console.WriteLine($"  minute {m}: RSS {MonkeyReport.Mb(rss)} MB, managed heap after a collection {MonkeyReport.Mb(GC.GetTotalMemory(true))} MB, " +
                                              $"{game.Engine.AllObjects.Count()} objects, scene {game.Engine.Scenes.ActiveScene.Name}"));
            report.Print(Console.Out);
            int warm = Math.Clamp(minutes / 6, 1, 5);
            var samples = report.RssEachMinute;
            if (samples.Count > warm + 1)
            {
                // one sample swings by a hundred megabytes with the managed heap flat (which scene it fell in, what
                // the allocator kept), so the growth compares the mean level over the first and the second half of
                // the minutes after the warm-up: memory kept per level shows as a rising level
                var after = samples.Skip(warm).ToList();
                int half = after.Count / 2;
                double first = after.Take(half).Average(), second = after.Skip(half).Average();
                double growth = (second - first) * 100.0 / first;
                Console.WriteLine($"RSS after the {warm}-minute warm-up: {MonkeyReport.Mb(samples[warm - 1])} MB, at the end: {MonkeyReport.Mb(samples[^1])} MB");
                Console.WriteLine($"RSS growth after the warm-up: mean {MonkeyReport.Mb((long)first)} MB over minutes {warm + 1}-{warm + half}, " +
                                  $"{MonkeyReport.Mb((long)second)} MB over minutes {warm + half + 1}-{samples.Count} " +
                                  $"({growth.ToString("+0.0;-0.0", CultureInfo.InvariantCulture)} %)");
            }
            return report.Clean ? 0 : 1;
        }
        finally { StoredSettings.Current = previousStore; }
    }
}
