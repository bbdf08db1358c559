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
            if (samples.Count > warm)
            {
                // each end is the middle of three minutes' samples, so that which scene a sample fell in (the menu
                // or the level) does not decide the figure
                long after = Middle(samples, warm - 1), end = Middle(samples, samples.Count - 3);
                double growth = after > 0 ? (end - after) * 100.0 / after : 0;
                Console.WriteLine($"RSS growth after the {warm}-minute warm-up: {MonkeyReport.Mb(after)} MB -> {MonkeyReport.Mb(end)} MB " +
                                  $"({growth.ToString("+0.0;-0.0", CultureInfo.InvariantCulture)} %)");
            }
            return report.Clean ? 0 : 1;
        }
        finally { StoredSettings.Current = previousStore; }
    }

    /// <summary>The median of up to three samples from <paramref name="from"/> on (fewer at the end of the list).</summary>
    private static long Middle(List<long> samples, int from)
    {
        from = Math.Clamp(from, 0, samples.Count - 1);
        var three = samples.Skip(from).Take(3).OrderBy(x => x).ToList();
        return three[three.Count / 2];
    }
}
