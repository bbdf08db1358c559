/*
 * Boots the headless game through Play, lets seeded random input run it for a given number of
 * seconds and checks the report that comes back. Each run has a temporary data folder of its own,
 * and Play puts the static settings back afterwards so that runs don't leak into each other.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>The monkey's minute in the open-world level, and that an exception in the game fails its run.</summary>
public sealed class MonkeyTests
{
    private static MonkeyReport Play(double seconds, int seed, Action<Engine>? before = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-monkey-" + Guid.NewGuid().ToString("N"));
        // StoredSettings.Current is static, so the instance in place before the boot is remembered
        // and restored in the finally block.
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true, Seed = seed });
            before?.Invoke(engine);
            return MonkeyPlay.RunHeadless(engine, seconds, seed);
        }
        finally
        {
            // The using declaration has already disposed the engine when this block runs.
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            // A folder that can't be deleted must not turn a finished run into a failure.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_minute_of_random_play_logs_no_exception_and_gets_the_hero_about()
    {
        var report = Play(60, seed: 1);
        Assert.True(report.Clean, $"{report.Exceptions} exceptions: {string.Join(" | ", report.FirstExceptions)}");
        // 60 seconds at 60 frames a second, so a run that stops early fails here.
        Assert.Equal(3600, report.Frames);
        Assert.True(report.Acts > 60, $"only {report.Acts} inputs");
        Assert.True(report.FurthestDistance > 5f, $"the hero got only {report.FurthestDistance} m");
        Assert.True(report.RssEnd > 0 && report.RssStart > 0);
    }

    private sealed class ThrowsOnce : Component
    {
        private bool _thrown;
        /// <summary>
        /// The component is added before the run starts, so it has to survive a scene load to reach
        /// its frame.
        /// </summary>
        protected override void OnCreated() => Object.KeepAcrossLoads();
        protected override void OnFrame()
        {
            if (_thrown) return;
            // Set before the throw, otherwise each later frame would throw again.
            _thrown = true;
            throw new InvalidOperationException("a fault in the game");
        }
    }

    [Fact]
    public void An_exception_in_the_game_fails_the_run_and_is_named()
    {
        var report = Play(1, seed: 2, e => new SceneObject("Faulty").AddComponent<ThrowsOnce>());
        Assert.False(report.Clean);
        Assert.Contains(report.FirstExceptions, line => line.Contains("a fault in the game"));
    }
}
